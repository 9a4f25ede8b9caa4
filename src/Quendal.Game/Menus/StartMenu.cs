/*
 * Turns a tap on a control of the start menu into a menu change, the quit question or the end of
 * the program. The frame step inherited from TapMenu finds the object tapped, or takes
 * EscapeControl when Escape is pressed, and hands it to Act, which compares it with each control
 * in turn. Quitting takes two taps: the first only shows the answers, and this menu stays the
 * current one until one is chosen.
 */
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
    private SceneObject singleButton = null!;
    private SceneObject multiButton = null!;
    private SceneObject helpButton = null!;
    private SceneObject quitButton = null!;
    private SceneObject yesButton = null!;
    private SceneObject noButton = null!;
    private SceneObject? continueButton;

    public SceneObject SingleButton { get => singleButton; init => singleButton = value; }
    public SceneObject MultiButton { get => multiButton; init => multiButton = value; }
    public SceneObject HelpButton { get => helpButton; init => helpButton = value; }
    public SceneObject QuitButton { get => quitButton; init => quitButton = value; }

    /// <summary>The answers to the quit question, shown below the menu once quit is tapped.</summary>
    public SceneObject YesButton { get => yesButton; init => yesButton = value; }
    public SceneObject NoButton { get => noButton; init => noButton = value; }

    /// <summary>"Continue", shown while an unfinished match waits; absent in scenes without it.</summary>
    public SceneObject? ContinueButton { get => continueButton; init => continueButton = value; }

    /// <summary>
    /// Whether noButton shows is what tells that the question is open, so Escape pressed twice asks
    /// and then takes it back. It never stands for yesButton.
    /// </summary>
    protected override SceneObject? EscapeControl => noButton.ActiveInScene ? noButton : quitButton;

    protected override void OnCopied(CopyMap copies)
    {
        // The base call moves the turning body over to the copy; the lines below do the same for
        // the buttons, since Act would otherwise compare hits with the source menu's objects.
        base.OnCopied(copies);
        singleButton = copies.Of(singleButton);
        multiButton = copies.Of(multiButton);
        helpButton = copies.Of(helpButton);
        quitButton = copies.Of(quitButton);
        yesButton = copies.Of(yesButton);
        noButton = copies.Of(noButton);
        continueButton = copies.Of(continueButton);
    }

    protected override void Act(SceneObject go)
    {
        var gm = World.Session().Manager;
        // OnFrame passes no null, so an unset continueButton matches nothing.
        if (go == continueButton)
        {
            ContinueChoice.Choose(World, go);
        }
        if (go == singleButton)
        {
            gm.ChooseMode(GameMode.single);
            gm.InitMenuChanging(Menu.start, Menu.gameType, true, 1.0f);
            gm.ShowEffect(Effect.Single, go, Vector3.Zero, 2f);
            gm.PlaySound(Sound.Choice);
        }
        if (go == multiButton)
        {
            gm.ChooseMode(GameMode.multi);
            gm.InitMenuChanging(Menu.start, Menu.gameType, true, 1.0f);
            gm.ShowEffect(Effect.Multi, go, Vector3.Zero, 2f);
            gm.PlaySound(Sound.Choice);
        }
        if (go == helpButton)
        {
            gm.InitMenuChanging(Menu.start, Menu.help, false, 1.0f);
            gm.ShowEffect(Effect.Neutral, go, Vector3.Zero, 2f);
            gm.PlaySound(Sound.Choice);
        }
        if (go == quitButton)
        {
            // No menu change starts here: the camera moves to the answers, and this menu goes on
            // taking their taps.
            World.MainCamera!.Owner.PlayClip("CameraToConfirmationButtons");
            noButton.SetActive(true);
            yesButton.SetActive(true);
            gm.PlaySound(Sound.Back);
        }
        if (go == noButton)
        {
            // Switching it off also gives Escape back to quitButton.
            noButton.SetActive(false);
            gm.ShowEffect(Effect.Neutral, go, Vector3.Zero, 2f);
            gm.PlaySound(Sound.Choice);
            World.MainCamera!.Owner.PlayClip("CameraBackToPreviousScene");
        }
        if (go == yesButton)
        {
            yesButton.SetActive(false);
            gm.ShowEffect(Effect.Yes, go, Vector3.Zero, 2f);
            gm.PlaySound(Sound.Choice);
            World.Quit();
        }
    }
}
