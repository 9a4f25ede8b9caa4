/*
 * Checks how the match presents its players, first through the text functions alone and then on
 * matches started by a MatchFixture with a scripted or seeded random source. The match tests step
 * a frame after the start, compare names, shapes, turn line and frame with the game's state, and
 * two of them then play one line that passes the turn and compare again. That line is found by
 * reading the wall grids for one that would not complete a cell, because completing one lets the
 * same player move again.
 */
using Quendal.Match;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Tests.Match;

/// <summary>Who is who: the names in the players' column, the turn line, the frame and the shapes.</summary>
public sealed class MatchHudTests
{
    /// <summary>
    /// Player ids count from zero and the shown numbers from one, so id 4 in multi mode reads
    /// "Player 5". In single mode id 0 is the computer and id 1 the human.
    /// </summary>
    [Theory]
    [InlineData(GameMode.single, 0, "Computer", "The computer's turn")]
    [InlineData(GameMode.single, 1, "You", "Your turn")]
    [InlineData(GameMode.multi, 0, "Player 1", "Player 1's turn")]
    [InlineData(GameMode.multi, 1, "Player 2", "Player 2's turn")]
    [InlineData(GameMode.multi, 4, "Player 5", "Player 5's turn")]
    public void Each_player_has_a_name_and_a_turn_line(GameMode mode, int player, string name, string turn)
    {
        Assert.Equal(name, MatchTexts.PlayerName(mode, player));
        Assert.Equal(turn, MatchTexts.TurnLine(mode, player));
    }

    [Fact]
    public void Single_mode_names_you_and_the_computer_and_follows_the_turn()
    {
        // The human's colour is the first of 0, 1, 2, 4; the human starts.
        using var m = new MatchFixture(new ScriptedSource(2, 0, 1));
        m.StartSingle(type: 3, size: 1, difficulty: 1);
        var g = m.Game;
        m.Driver.Step();

        Assert.Equal(new[] { true, true, false, false, false }, g.Hud.Names.Select(n => n.ActiveSelf));
        Assert.Equal(new[] { "Computer", "You" }, g.Hud.Names.Take(2).Select(n => n.Label!.Text));
        Assert.Equal("Your turn", TurnLine(g));
        AssertFrameOn(g, 1);
        // The human takes the shape of its colour; the computer keeps its own piece.
        Assert.Same(g.Avatars.Bodies[0], g.Avatars.Objects[1].Renderer!.Mesh);
        // Object 5 is the computer's avatar, and its mesh must be none of the colour shapes a
        // human can get.
        Assert.DoesNotContain(g.Avatars.Objects[5].Renderer!.Mesh, g.Avatars.Bodies);

        m.WaitUntilHumanMayAct();
        PlayPassingLine(m);
        Assert.Equal(0, g.CurrentPlayerId);
        m.Driver.Step();
        Assert.Equal("The computer's turn", TurnLine(g));
        // The text is checked after one frame, but the frame's position only after 30 more.
        m.Driver.Frames(30);
        AssertFrameOn(g, 0);
    }

    [Fact]
    public void Five_players_are_numbered_in_turn_order_each_with_its_own_shape()
    {
        using var m = new MatchFixture(new ScriptedSource(9));
        m.StartMulti(type: 3, size: 2, players: 5);
        var g = m.Game;
        m.Driver.Step();

        Assert.Equal(Enumerable.Range(1, 5).Select(k => "Player " + k), g.Hud.Names.Select(n => n.Label!.Text));
        Assert.All(g.Hud.Names, n => Assert.True(n.ActiveSelf));
        var bodies = g.Avatars.Objects.Take(5).Select(a => a.Renderer!.Mesh).ToList();
        Assert.Equal(5, bodies.Distinct().Count());
        // Shapes are looked up by colour, not by player number: a player 0 in colour 3 wears body
        // 3.
        Assert.Equal(g.Players.Select(p => g.Avatars.Bodies[p.ColorId]), bodies);
        // The cross's bar shows only on the player in colour 2.
        for (int k = 0; k < 5; k++)
        {
            // Single also demands that each avatar has exactly one such part, whether it is
            // switched on or not.
            var bar = g.Avatars.Objects[k].Children.Single(c => c.Name == PlayerAvatars.PartPrefix + "2");
            Assert.Equal(g.Players[k].ColorId == 2, bar.ActiveSelf);
        }

        int first = g.CurrentPlayerId;
        Assert.Equal("Player " + (first + 1) + "'s turn", TurnLine(g));
        Assert.Equal(g.Hud.TextColours[g.Players[first].ColorId].ToVector4(), g.Hud.TurnLine!.Label!.Color);
        AssertFrameOn(g, first);

        m.WaitUntilHumanMayAct();
        PlayPassingLine(m);
        // Wraps after the last player: if player 4 starts, (4 + 1) % 5 gives player 0.
        int next = (first + 1) % 5;
        Assert.Equal(next, g.CurrentPlayerId);
        m.Driver.Frames(30);
        Assert.Equal("Player " + (next + 1) + "'s turn", TurnLine(g));
        AssertFrameOn(g, next);
    }

    [Fact]
    public void A_smaller_match_after_a_larger_one_hides_the_unused_names()
    {
        using var m = new MatchFixture(new ScriptedSource(4));
        m.StartMulti(type: 3, size: 1, players: 5);
        m.Driver.Step();
        // Started on top of the running five-player match, so rows 2 to 4 were showing and have to
        // be switched off.
        m.StartMulti(type: 3, size: 1, players: 2);
        m.Driver.Step();
        Assert.Equal(new[] { true, true, false, false, false }, m.Game.Hud.Names.Select(n => n.ActiveSelf));
    }

    private static string TurnLine(Game g) => g.Hud.TurnLine!.Label!.Text;

    // The frame is shown around the row of that player: level with its score label.
    private static void AssertFrameOn(Game g, int player)
    {
        var frame = g.Hud.TurnFrame!;
        Assert.True(frame.ActiveInScene);
        // Only the height is compared, to two decimals.
        Assert.Equal(g.Hud.Scores[player].LocalPosition.Y + g.Hud.TurnFrameOffset.Y, frame.LocalPosition.Y, 2);
    }

    // Taps an open line that closes no cell, so the turn passes.
    private static void PlayPassingLine(MatchFixture m)
    {
        // Call only once a human may act, since earlier taps play nothing.
        var walls = m.Board;
        foreach (string line in m.OpenNames())
        {
            if (!ClosesACell(walls, line))
            {
                m.TapLine(line);
                return;
            }
        }
        Assert.Fail("no open line that passes the turn");
    }

    // The cells on either side of the line, closed once it is played.
    private static bool ClosesACell(Walls walls, string line)
    {
        // "h_3_4_" splits into "h", "3", "4" and an empty end. That line borders cells (3, 4) and
        // (2, 4), while "v_3_4_" borders (3, 4) and (3, 3).
        var parts = line.Split('_');
        int a = int.Parse(parts[1]), b = int.Parse(parts[2]);
        var beside = parts[0] == "h" ? new[] { (a, b), (a - 1, b) } : new[] { (a, b), (a, b - 1) };
        foreach (var (i, j) in beside)
        {
            // A line on the rim has a neighbour outside the grid, such as row -1 for "h_0_4_", so
            // the bounds are tested before the cell is read. Cells that are not open cannot be
            // claimed and are skipped too.
            if (i < 0 || j < 0 || i >= walls.Cells.GetLength(0) || j >= walls.Cells.GetLength(1) || walls.Cells[i, j] != Walls.OpenCell)
            {
                continue;
            }
            // The line itself is still open and counts here, so a result of 1 means the other
            // three sides are closed and playing it completes the cell. With 2, one side stays
            // open and the turn passes.
            int open = new[] { walls.Horizontal[i, j], walls.Horizontal[i + 1, j], walls.Vertical[i, j], walls.Vertical[i, j + 1] }.Count(c => !Closed(c));
            if (open == 1)
            {
                return true;
            }
        }
        return false;
    }

    private static bool Closed(byte code) => code is Walls.FixedWall or Walls.PlayedWall;
}
