/*
 * Plays whole matches on a MatchFixture and checks what follows the last move: the result panel,
 * the points earned, playing again and the ways back to the start menu. A test starts a match with
 * a fixed seed, lets PlayToTheEnd trigger moves until the match is over, then uses WaitForResult
 * to step frames until the panel shows. The panel ignores clicks while it is settling, so a test
 * that taps one of its buttons first waits with settled set to true. After a tap that starts a
 * menu switch, StepUntilSwitched runs the frames until the switch has ended.
 */
using System.Numerics;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Tests.Match;

/// <summary>The end of a match: the result panel, playing again, and leaving without a question.</summary>
public sealed class MatchResultTests
{
    /// <summary>
    /// Leaders are zero-based ids. In single mode 0 is the computer and 1 the human; in multi mode
    /// id 2 reads as "Player 3". The sharing line is filled only when some but not all players tie:
    /// leaders 0 and 2 of four are named, while 0, 1 and 2 of three leave it empty.
    /// </summary>
    [Theory]
    [InlineData(GameMode.single, new[] { 1 }, 2, "You win", "")]
    [InlineData(GameMode.single, new[] { 0 }, 2, "The computer wins", "")]
    [InlineData(GameMode.single, new[] { 0, 1 }, 2, "Draw", "")]
    [InlineData(GameMode.multi, new[] { 2 }, 3, "Player 3 wins", "")]
    [InlineData(GameMode.multi, new[] { 0, 1, 2 }, 3, "Draw", "")]
    [InlineData(GameMode.multi, new[] { 0, 2 }, 4, "Draw", "Player 1 and Player 3 share it")]
    [InlineData(GameMode.multi, new[] { 0, 1, 3 }, 5, "Draw", "Player 1, Player 2 and Player 4 share it")]
    public void The_headline_names_the_winner_or_who_shares_a_draw(GameMode mode, int[] leaders, int players, string headline, string sharedBy)
    {
        Assert.Equal(headline, MatchTexts.Headline(mode, leaders));
        Assert.Equal(sharedBy, MatchTexts.SharedBy(mode, leaders, players));
    }

    [Fact]
    public void A_single_mode_match_ends_on_a_panel_once_the_field_has_settled()
    {
        using var m = new MatchFixture(new ScriptedSource(3));
        m.StartSingle(type: 2, size: 1, difficulty: 1);
        var g = m.Game;
        m.WaitUntilHumanMayAct();
        PlayToTheEnd(m);

        // The field glides back first; the blocks bob and the points fly meanwhile.
        m.Driver.Step();
        Assert.False(g.Result.IsShown);
        Assert.False(g.Result.Panel!.ActiveSelf);
        Assert.True(m.Manager.FlyingPoints!.ActiveSelf);
        int frames = WaitForResult(m);
        // The count starts after the single step taken above, so at 60 frames a second the panel
        // may come no sooner than 90 further steps.
        Assert.True(frames / 60f >= 1.5f, "the panel came before the points had flown");
        Assert.True(m.HumanMayAct);
        Assert.True(g.Result.Panel.ActiveInScene);

        // True only when the human leads alone. A tie gives two leaders and so counts as no win,
        // for the headline and for the points alike.
        var leaders = MatchTexts.Leaders(g.Players);
        bool humanWon = leaders.SequenceEqual(new[] { 1 });
        Assert.Equal(humanWon ? "You win" : leaders.Count > 1 ? "Draw" : "The computer wins", g.Result.Headline!.Text);
        // There are five rows, and only as many as there are players are switched on. Rows follow
        // player ids, so the computer comes first.
        Assert.Equal(new[] { true, true, false, false, false }, g.Result.Rows.Select(r => r.ActiveSelf));
        Assert.Equal(new[] { "Computer", "You" }, g.Result.Rows.Take(2).Select(r => r.Label!.Text));
        Assert.Equal(g.Players.Select(p => MatchTexts.Cells(p.Points)), g.Result.Rows.Take(2).Select(Cells));
        int earned = humanWon ? 3 : 1;
        Assert.Equal("Points earned: +" + earned, g.Result.Points!.Text);
        // The stored total equals what this one match earned, which holds only because the record
        // starts at zero and the award is made once.
        Assert.Equal(earned, m.Store.Record.points);
        // Both choices are on screen and can be tapped.
        Assert.Same(g.Result.PlayAgainButton, m.World.RaycastObject(m.ScreenPoint(g.Result.PlayAgainButton!)));
        Assert.Same(g.Result.MenuButton, m.World.RaycastObject(m.ScreenPoint(g.Result.MenuButton!)));
    }

    [Fact]
    public void Play_again_starts_the_same_set_up_afresh()
    {
        using var m = new MatchFixture(new ScriptedSource(5));
        m.StartMulti(type: 4, size: 1, players: 3);
        var g = m.Game;
        // A known text, set by hand so that the check after the restart can tell that playing
        // again leaves the line as it was.
        m.Manager.SummaryLine!.Text = "Map:4   Size:1   Players:3";
        m.WaitUntilHumanMayAct();
        // The raycast must hit the button itself, which shows that it is visible and not covered.
        // The same list is checked again once the match is over and after the restart.
        SceneObject[] help = [g.HintButton!, g.UndoButton!];
        Assert.All(help, b => Assert.Same(b, m.World.RaycastObject(m.ScreenPoint(b))));
        PlayToTheEnd(m);
        WaitForResult(m, settled: true);
        // Read after the award for the first match, so that the later comparison shows that
        // starting again neither adds points nor clears them.
        int pointsAfterFirst = m.Store.Record.points;
        // Over, the match has nothing to hint at nor take back: its help buttons are gone.
        Assert.All(help, b => Assert.False(b.ActiveInScene, b.Name));
        Assert.All(help, b => Assert.NotSame(b, m.World.RaycastObject(m.ScreenPoint(b))));

        m.Driver.Tap(g.Result.PlayAgainButton!);
        Assert.True(m.Manager.IsSwitching);
        // Current and next menu are both the game: playing again runs a full switch from the game
        // to itself, and the new match is checked only after that has ended.
        Assert.Equal((Menu.game, Menu.game), (m.Manager.CurrentMenu, m.Manager.NextMenu));
        // The finished board goes while the scene turns, and a second tap asks nothing more.
        m.Driver.Step();
        Assert.False(m.Manager.MatchScene!.ActiveSelf);
        StepUntilSwitched(m);

        Assert.True(m.Manager.MatchScene!.ActiveSelf);
        Assert.False(g.IsOver);
        Assert.False(g.Result.Panel!.ActiveSelf);
        Assert.Equal((GameMode.multi, (byte)4, (byte)1, (byte)3), (m.Manager.Mode, m.Manager.MapType, m.Manager.MapSize, m.Manager.PlayerCount));
        Assert.Equal(3, g.Players.Count);
        Assert.All(g.Players, p => Assert.Equal(0, p.Points));
        // Every cell that exists must be open again. Places marked NoCell are not part of the
        // board, so a board of 25 places with 4 of them missing needs 21 open cells.
        Assert.Equal(MatchFixture.Count(m.Board.Cells, Walls.OpenCell), m.Board.Cells.Length - MatchFixture.Count(m.Board.Cells, Walls.NoCell));
        Assert.Empty(m.ActiveUnder(g.Map, "cube_"));
        Assert.Equal("Map:4   Size:1   Players:3", m.Manager.SummaryLine!.Text);
        Assert.Equal(pointsAfterFirst, m.Store.Record.points);
        Assert.All(help, b => Assert.Same(b, m.World.RaycastObject(m.ScreenPoint(b))));
    }

    /// <summary>
    /// These strings pick the case in the switch of the test below. A string without a case of its
    /// own falls to the default, which presses Escape.
    /// </summary>
    public static TheoryData<string> WaysOut => new() { "menu button", "panel menu", "escape" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void After_the_end_menu_goes_straight_to_the_start_menu(string way)
    {
        using var m = new MatchFixture(new ScriptedSource(7));
        m.StartSingle(type: 3, size: 1, difficulty: 2);
        var g = m.Game;
        m.WaitUntilHumanMayAct();
        PlayToTheEnd(m);
        WaitForResult(m, settled: true);

        switch (way)
        {
            case "menu button":
                m.Driver.Tap(g.Leave.MenuButton);
                break;
            case "panel menu":
                m.Driver.Tap(g.Result.MenuButton!);
                break;
            default:
                m.Driver.Key(Keys.Escape);
                break;
        }

        // Neither answer button may appear: with the match over, leaving starts the switch at
        // once, unlike during play, where the same menu button brings up the question.
        Assert.False(g.Leave.YesButton.ActiveSelf);
        Assert.False(g.Leave.NoButton.ActiveSelf);
        Assert.True(m.Manager.IsSwitching);
        Assert.Equal((Menu.game, Menu.start), (m.Manager.CurrentMenu, m.Manager.NextMenu));
        StepUntilSwitched(m);
        Assert.False(m.Manager.MatchScene!.ActiveSelf);
    }

    /// <summary>
    /// In each case the press begins before the panel's guard has run out, so the click must do
    /// nothing even when its release comes later. "Held from before" presses before the panel
    /// shows, "at once" taps inside the guard, and "pressed in its guard" presses inside it and
    /// releases after it.
    /// </summary>
    [Theory]
    [InlineData("held from before")]
    [InlineData("at once")]
    [InlineData("pressed in its guard")]
    public void Clicks_as_the_panel_comes_are_not_its_own_and_then_they_are(string click)
    {
        // Where the panel's Menu button shows for two players, learnt from a match played out before.
        Vector2 menu;
        // The number of steps from the last move to the panel. It can be used for the second match
        // because both come from EndedSingleMatch, with the same seed, set-up and moves.
        int toPanel;
        using (var before = EndedSingleMatch())
        {
            toPanel = WaitForResult(before);
            menu = before.ScreenPoint(before.Game.Result.MenuButton!);
        }
        using var m = EndedSingleMatch();
        var result = m.Game.Result;
        if (click == "held from before")
        {
            // Pressed on the settled field a few frames before the panel comes.
            m.Driver.Frames(toPanel - 4);
            m.Driver.Press(menu);
            Assert.False(result.IsShown);
        }
        WaitForResult(m);
        // Confirms that the second match puts the button where the first one did. Otherwise the
        // clicks would miss it, and the checks that nothing happens would pass for the wrong
        // reason.
        Assert.Equal(menu, m.ScreenPoint(result.MenuButton!));
        switch (click)
        {
            case "held from before":
                // The release has to come after the guard ends, so that only the early press can
                // be the reason for ignoring the click.
                Assert.True(m.Driver.StepUntil(() => !result.IsSettling, 60), "the panel's guard never ran out");
                m.Driver.Release();
                break;
            case "at once":
                m.Driver.Tap(menu);
                // The guard must still be running after the tap, or this case would not have
                // tested a click inside it.
                Assert.True(result.IsSettling);
                break;
            default:
                m.Driver.Press(menu);
                Assert.True(m.Driver.StepUntil(() => !result.IsSettling, 60), "the panel's guard never ran out");
                // Two further frames put the release clearly past the guard, leaving only the
                // press within it.
                m.Driver.Frames(2);
                m.Driver.Release();
                break;
        }
        Assert.False(m.Manager.IsSwitching);

        // Once it has settled a click is the panel's.
        WaitForResult(m, settled: true);
        // The same point as before, now with press and release both after the guard, so the
        // earlier clicks failed because of their timing and not their place.
        m.Driver.Tap(menu);
        Assert.True(m.Manager.IsSwitching);
        Assert.Equal((Menu.game, Menu.start), (m.Manager.CurrentMenu, m.Manager.NextMenu));
    }

    /// <summary>
    /// Returns a match that is over but whose panel has not been waited for. The caller owns the
    /// fixture and must dispose of it.
    /// </summary>
    private static MatchFixture EndedSingleMatch()
    {
        var m = new MatchFixture(new ScriptedSource(7));
        m.StartSingle(type: 3, size: 1, difficulty: 2);
        m.WaitUntilHumanMayAct();
        PlayToTheEnd(m);
        return m;
    }

    [Fact]
    public void Before_the_end_menu_still_asks()
    {
        using var m = new MatchFixture(new ScriptedSource(7));
        m.StartSingle(type: 3, size: 1, difficulty: 2);
        var g = m.Game;
        m.WaitUntilHumanMayAct();
        m.Driver.Tap(g.Leave.MenuButton);
        Assert.True(g.Leave.YesButton.ActiveSelf);
        Assert.False(m.Manager.IsSwitching);
    }

    [Fact]
    public void A_draw_among_some_players_names_them_and_marks_nobody()
    {
        // This seed ends the four-player match with players 1 and 3 level at the top.
        using var m = new MatchFixture(new ScriptedSource(DrawSeed));
        m.StartMulti(type: 3, size: 1, players: 4);
        var g = m.Game;
        m.WaitUntilHumanMayAct();
        PlayToTheEnd(m);
        WaitForResult(m);

        var leaders = MatchTexts.Leaders(g.Players);
        // Both bounds matter: one leader would be a win, and four of four would leave the sharing
        // line empty.
        Assert.True(leaders.Count is > 1 and < 4, "the seed no longer gives a draw among some players");
        // A tie leaves nobody as the current player, so the turn frame is off and the turn line
        // empty.
        Assert.Equal(Game.NoPlayer, g.CurrentPlayerId);
        Assert.Equal("Draw", g.Result.Headline!.Text);
        Assert.Equal(MatchTexts.SharedBy(GameMode.multi, leaders, 4), g.Result.SharedBy!.Text);
        Assert.EndsWith("share it", g.Result.SharedBy.Text);
        Assert.False(g.Hud.TurnFrame!.ActiveSelf);
        Assert.Equal("", g.Hud.TurnLine!.Label!.Text);
        Assert.Equal("Points earned: +1", g.Result.Points!.Text);
    }

    /// <summary>
    /// The outcome hangs on the seed together with the board, the player count and the moves
    /// PlayToTheEnd picks. Changing any of these can turn the draw into a win, which the leader
    /// count check in the test reports.
    /// </summary>
    internal const int DrawSeed = 53;

    // Greedy moves for whoever is to move, played as the rules do; the computer's turns too.
    internal static void PlayToTheEnd(MatchFixture m)
    {
        // Takes the marker Wise names, or any open one when Wise gives null or an empty name. The
        // loop has no limit of its own and ends only when the match is over.
        var g = m.Game;
        while (!g.IsOver)
        {
            g.TriggerAction(m.Marker(m.Wise() is { Length: > 0 } wise ? wise : m.AnyOpen()));
        }
    }

    /// <summary>Steps until the result shows (and, when <paramref name="settled"/>, takes clicks); the frames it took.</summary>
    internal static int WaitForResult(MatchFixture m, bool settled = false)
    {
        // Counts steps and fails after 1200 of them instead of hanging. It returns 0 without
        // stepping when the wanted state is already reached.
        int frames = 0;
        while (!m.Game.Result.IsShown || (settled && m.Game.Result.IsSettling))
        {
            Assert.True(frames++ < 1200, "the result never showed");
            m.Driver.Step();
        }
        return frames;
    }

    private static void StepUntilSwitched(MatchFixture m)
    {
        // Returns at once when no switch is running, so callers first assert that one has begun.
        for (int i = 0; m.Manager.IsSwitching; i++)
        {
            Assert.True(i < 600, "the switch never ended");
            m.Driver.Step();
        }
    }

    private static string Cells(SceneObject row) => row.Children.First(c => c.Name == "cells").Label!.Text;
}
