using System.Numerics;
using Quendal.Engine;
using Quendal.Resume;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>
/// The first menu: single player, multiplayer, help, and quit after a yes/no confirmation.
/// Escape stands for the quit button, and for "no" while the confirmation shows.
/// </summary>
public sealed class StartMenu : TapMenu
{
    public SceneObject singleMenuObject = null!;
    public SceneObject multiMenuObject = null!;
    public SceneObject helpMenuObject = null!;
    public SceneObject quitGameObject = null!;
    public SceneObject buttonYesObject = null!;
    public SceneObject buttonNoObject = null!;

    /// <summary>"Continue", shown while an unfinished match waits; absent in scenes without it.</summary>
    public SceneObject? continueMenuObject;

    protected override SceneObject? EscapeControl => buttonNoObject.ActiveInScene ? buttonNoObject : quitGameObject;

    protected override void Act(SceneObject hit) => HandleClickAction(hit);

    protected override void OnCopied(CopyMap copies)
    {
        base.OnCopied(copies);
        singleMenuObject = copies.Of(singleMenuObject);
        multiMenuObject = copies.Of(multiMenuObject);
        helpMenuObject = copies.Of(helpMenuObject);
        quitGameObject = copies.Of(quitGameObject);
        buttonYesObject = copies.Of(buttonYesObject);
        buttonNoObject = copies.Of(buttonNoObject);
        continueMenuObject = copies.Of(continueMenuObject);
    }

    private void HandleClickAction(SceneObject go)
    {
        var gm = World.Session().Manager;
        if (go == continueMenuObject)
        {
            ContinueChoice.Choose(World, go);
        }
        if (go == singleMenuObject)
        {
            gm.gameMode = GameMode.single;
            gm.InitMenuChanging(Menu.start, Menu.gameType, true, 1.0f);
            gm.ShowEffect(Effect.Single, go, Vector3.Zero, 2f);
            gm.Vibrosound(Sound.Choice);
        }
        if (go == multiMenuObject)
        {
            gm.gameMode = GameMode.multi;
            gm.InitMenuChanging(Menu.start, Menu.gameType, true, 1.0f);
            gm.ShowEffect(Effect.Multi, go, Vector3.Zero, 2f);
            gm.Vibrosound(Sound.Choice);
        }
        if (go == helpMenuObject)
        {
            gm.InitMenuChanging(Menu.start, Menu.help, false, 1.0f);
            gm.ShowEffect(Effect.Neutral, go, Vector3.Zero, 2f);
            gm.Vibrosound(Sound.Choice);
        }
        if (go == quitGameObject)
        {
            World.MainCamera!.Owner.PlayClip("CameraToConfirmationButtons");
            buttonNoObject.SetActive(true);
            buttonYesObject.SetActive(true);
            gm.Vibrosound(Sound.Back);
        }
        if (go == buttonNoObject)
        {
            buttonNoObject.SetActive(false);
            gm.ShowEffect(Effect.Neutral, go, Vector3.Zero, 2f);
            gm.Vibrosound(Sound.Choice);
            World.MainCamera!.Owner.PlayClip("CameraBackToPreviousScene");
        }
        if (go == buttonYesObject)
        {
            buttonYesObject.SetActive(false);
            gm.ShowEffect(Effect.Yes, go, Vector3.Zero, 2f);
            gm.Vibrosound(Sound.Choice);
            World.Quit();
        }
    }
}
