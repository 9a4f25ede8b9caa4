using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Match;

/// <summary>
/// Leaving a match under way: the Menu button turns the camera to a yes/no question; yes goes
/// to the start menu and forgets the match, no turns back to the board. Escape presses Menu,
/// or answers no while the question shows.
/// </summary>
public sealed class LeaveDialog : Behaviour
{
    private SceneObject menuButton = null!;
    private SceneObject yesButton = null!;
    private SceneObject noButton = null!;

    /// <summary>The match's Menu button.</summary>
    public SceneObject MenuButton { get => menuButton; init => menuButton = value; }

    /// <summary>Yes, leave the match.</summary>
    public SceneObject YesButton { get => yesButton; init => yesButton = value; }

    /// <summary>No, back to the board.</summary>
    public SceneObject NoButton { get => noButton; init => noButton = value; }

    /// <summary>The question is on screen (or on its way).</summary>
    public bool IsShown { get; private set; }

    protected override void OnCopied(CopyMap copies)
    {
        menuButton = copies.Of(menuButton);
        yesButton = copies.Of(yesButton);
        noButton = copies.Of(noButton);
    }

    /// <summary>Acts on a tap of one of the dialog's buttons; false for anything else.</summary>
    public bool ActOn(SceneObject hit)
    {
        var gm = World.Session().Manager;
        var cameraObject = World.MainCamera!.Owner;
        if (hit == menuButton)
        {
            noButton.SetActive(true);
            yesButton.SetActive(true);
            cameraObject.PlayClip("CameraToConfirmationButtons");
            gm.PlaySound(Sound.Back);
            IsShown = true;
            return true;
        }
        if (hit == noButton)
        {
            cameraObject.PlayClip("CameraBackToPreviousScene");
            noButton.SetActive(false);
            gm.ShowEffect(Effect.Neutral, noButton, Vector3.Zero, 2f);
            gm.PlaySound(Sound.Choice);
            IsShown = false;
            return true;
        }
        if (hit == yesButton)
        {
            cameraObject.PlayClip("CameraBackToPreviousScene");
            gm.InitMenuChanging(Menu.game, Menu.start, true, 1f);
            // Left on purpose: nothing to continue.
            World.Session().Kept.Forget();
            yesButton.SetActive(false);
            gm.ShowEffect(Effect.Yes, yesButton, Vector3.Zero, 2f);
            gm.PlaySound(Sound.Choice);
            IsShown = false;
            return true;
        }
        return false;
    }

    /// <summary>What Escape presses: no while the question shows, else the Menu button.</summary>
    public SceneObject EscapeTarget => IsShown ? noButton : menuButton;
}
