using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Match;

// What a tap acts on: the result panel, the menu button and its yes/no dialog, a marker.
public sealed partial class Game
{
    // The four things a tap can hit, tested one after the other.
    private void ActOn(SceneObject hit)
    {
        var gm = Manager;
        var cameraObject = World.MainCamera!.Owner;
        if (ActOnResult(hit) || ActOnHelp(hit))
        {
            return;
        }
        if (hit == buttonMenuObject)
        {
            buttonNoObject.SetActive(true);
            buttonYesObject.SetActive(true);
            cameraObject.PlayClip("CameraToConfirmationButtons");
            gm.Vibrosound(Sound.Back);
            isConfirmationShown = true;
        }
        if (hit == buttonNoObject)
        {
            cameraObject.PlayClip("CameraBackToPreviousScene");
            buttonNoObject.SetActive(false);
            gm.ShowEffect(Effect.Neutral, buttonNoObject, Vector3.Zero, 2f);
            gm.Vibrosound(Sound.Choice);
            isConfirmationShown = false;
        }
        if (hit == buttonYesObject)
        {
            cameraObject.PlayClip("CameraBackToPreviousScene");
            gm.InitMenuChanging(Menu.game, Menu.start, true, 1f);
            // Left on purpose: nothing to continue.
            Session.Kept.Forget();
            buttonYesObject.SetActive(false);
            gm.ShowEffect(Effect.Yes, buttonYesObject, Vector3.Zero, 2f);
            gm.Vibrosound(Sound.Choice);
            isConfirmationShown = false;
        }
        if (hit.Tag == "Trigger")
        {
            TriggerAction(hit);
        }
    }
}
