/*
 * Plays two matches from the start menu and then quits, all through key presses, to show that no
 * step on the way needs the mouse. Choose is the building block: it tabs to a control, waits,
 * presses Enter and, unless told otherwise, runs the menu switch to its end. The steps build on
 * one another in a single world, so a missed choice makes a later one fail.
 */
using Quendal.Engine;
using Quendal.Menus;

namespace Quendal.Tests.Menus;

/// <summary>The whole game with the keys alone, through the real frame loop: no pointer event at all.</summary>
public class KeyboardJourneyTests
{
    /// <summary>
    /// Fails on the spot if 40 presses do not reach the target, so Choose never presses Enter on
    /// the wrong control.
    /// </summary>
    private static void TabTo(MenuWorld w, SceneObject target)
    {
        for (int i = 0; i < 40 && w.Focus.Focused != target; i++)
        {
            w.Driver.Key(Keys.Tab);
        }
        Assert.Same(target, w.Focus.Focused);
    }

    /// <summary>
    /// Pass finish: false where Enter opens a question, quits or leaves the match, since those do
    /// not go straight into an ordinary menu switch.
    /// </summary>
    private static void Choose(MenuWorld w, SceneObject target, bool finish = true)
    {
        TabTo(w, target);
        // A face turns to the front first, as a player waits for it.
        w.Driver.Seconds(1f);
        w.Driver.Key(Keys.Enter);
        w.Driver.Step();
        if (finish)
        {
            w.FinishSwitch();
        }
    }

    [Fact]
    public void Start_menu_to_a_finished_single_match_and_back_then_a_multi_match_then_quit()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;

        Choose(w, w.Menus.Start.SingleButton);
        Choose(w, w.Menus.GameType.Previews[0]);
        Choose(w, w.Menus.GameSize.Previews[0]);
        Choose(w, w.Menus.GameDifficulty.Previews[0]);
        Assert.True(gm.MatchScene!.ActiveInScene);

        Assert.True(w.PlayOutByKeys() > 0);

        w.Driver.Seconds(3f);
        Choose(w, w.Game.Result.MenuButton!, finish: false);
        w.FinishLeavePhase();
        w.FinishSwitch();
        Assert.True(gm.Menus.Start!.ActiveInScene);

        Choose(w, w.Menus.Start.MultiButton);
        Choose(w, w.Menus.GameType.Previews[0]);
        Choose(w, w.Menus.GameSize.Previews[0]);
        Choose(w, w.Menus.PlayerNumber.Panels[0]);
        Assert.True(gm.MatchScene!.ActiveInScene);
        Assert.Equal(GameMode.multi, gm.Mode);

        // Started: one line played by the keys, then out through the match's confirmation.
        w.Driver.Seconds(2f);
        int open = w.Game.Match.Board.OpenLineCount;
        w.Driver.Key(Keys.Left);
        w.Driver.Key(Keys.Enter);
        w.Driver.Seconds(1f);
        // One line fewer is open, so Left found a marker and Enter played it.
        Assert.Equal(open - 1, w.Game.Match.Board.OpenLineCount);
        // Zooming in lowers the wanted Z; one Minus must undo one Plus, to three decimals.
        float depth = w.Game.Camera.WantedPosition.Z;
        w.Driver.Key(Keys.Plus);
        Assert.True(w.Game.Camera.WantedPosition.Z < depth, "+ did not zoom in");
        w.Driver.Key(Keys.Minus);
        Assert.Equal(depth, w.Game.Camera.WantedPosition.Z, 3);

        Choose(w, w.Game.Leave.MenuButton, finish: false);
        w.Driver.Seconds(1f);
        Choose(w, w.Game.Leave.YesButton, finish: false);
        w.FinishLeavePhase();
        w.FinishSwitch();
        Assert.True(gm.Menus.Start!.ActiveInScene);

        Choose(w, w.Menus.Start.QuitButton, finish: false);
        w.Driver.Seconds(1f);
        // The quit button only opens the question; Yes is what requests the quit.
        Assert.False(w.World.QuitRequested);
        Choose(w, w.Menus.Start.YesButton, finish: false);
        w.Driver.Seconds(1f);
        Assert.True(w.World.QuitRequested);
    }
}
