using System.Numerics;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Shared;

namespace Quendal.Tests.Match;

/// <summary>Whole matches through the real frame loop, with taps where a player would tap.</summary>
public sealed class MatchFlowTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Single_mode_diamond_runs_from_the_opening_moves_to_the_winner_s_points()
    {
        // Draws: the human's colour (first of 0, 1, 2, 4), the human starts; seed 2 lets the human win.
        using var m = new MatchFixture(new ScriptedSource(2, 0, 1));
        m.StartSingle(type: 1, size: 1, difficulty: 6);
        var g = m.Game;

        // Set-up: the computer is player 0 in colour 3 with avatar 5, the human player 1 with avatar 1.
        Assert.Equal(new byte[] { 3, 0 }, g.Players.Select(p => p.ColorId));
        Assert.Equal(new[] { false, true, false, false, false, true }, g.Avatars.Objects.Select(a => a.ActiveSelf));
        Assert.Equal(new[] { true, true, false, false, false }, g.Hud.Scores.Select(l => l.ActiveSelf));
        // The four tips went out two each, and the starting player moves first.
        Assert.Equal(1, g.CurrentPlayerId);
        Assert.Equal(new[] { 2, 2 }, g.Players.Select(p => p.Points));
        Assert.Equal(new[] { "   : 2", "   : 2" }, g.Hud.Scores.Take(2).Select(l => l.Label!.Text));
        Assert.Equal(2, m.ActiveUnder(g.Map, "cube_0").Count);
        Assert.Equal(2, m.ActiveUnder(g.Map, "cube_1").Count);

        // The glide-in ignores taps.
        string early = m.OpenNames()[0];
        m.TapLine(early);
        Assert.NotNull(m.World.FindActive(early));
        int frames = 3 + m.WaitUntilHumanMayAct();
        Assert.InRange(frames * Frame, 2.5f, 3.5f);
        float slope = MathF.Tan(35f * MathX.Deg2Rad);
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, 116f + 2f * slope), g.Camera.Field.Position) < 0.05f);

        bool sawHumanExtraTurn = false, sawComputerExtraTurn = false;
        int guard = 0;
        while (!g.IsOver)
        {
            Assert.True(guard++ < 100, "the match did not end");
            int mover = g.CurrentPlayerId;
            int ownedBefore = MatchFixture.Count(m.Board.Cells, (byte)mover);
            string line = mover == 1 ? HumanMove(m) : ComputerMove(m);
            Assert.Null(m.World.FindActive(line));
            Assert.Equal(Walls.PlayedWall, LineCode(m.Board, line));
            if (g.IsOver)
            {
                break;
            }
            bool claimed = MatchFixture.Count(m.Board.Cells, (byte)mover) > ownedBefore;
            Assert.Equal(claimed ? mover : 1 - mover, g.CurrentPlayerId);
            // Whoever moved, the computer then waits one delay before it chooses.
            if (g.CurrentPlayerId == 0)
            {
                Assert.Equal(1f, g.ComputerWait);
            }
            sawHumanExtraTurn |= claimed && mover == 1;
            sawComputerExtraTurn |= claimed && mover == 0;
        }
        Assert.True(sawHumanExtraTurn && sawComputerExtraTurn);

        // The human won: 1 + 6 + 1·6 points, shown, kept and saved.
        Assert.True(g.Players[1].Points > g.Players[0].Points);
        Assert.Equal(1, g.CurrentPlayerId);
        var flying = m.Manager.FlyingPoints!;
        Assert.True(flying.ActiveSelf);
        Assert.Equal("+13", flying.Label!.Text);
        Assert.Equal(13, m.Store.Record.points);
        Assert.Equal("Points: 13", m.Manager.Points!.Label!.Text);
        Assert.Contains("earned", m.Audio.Played);
        m.Store.Load();
        Assert.Equal(13, m.Store.Record.points);

        // The winner's blocks bob between -0.2 and 0.2 together; only the winner's avatar spins.
        Assert.Equal(g.Players[1].Points, g.Avatars.WinnerBlocks.Count);
        Assert.All(g.Avatars.WinnerBlocks, c => Assert.Equal("cube_1", c.Name));
        var spin = g.Avatars.Objects[1].Rotation;
        m.Driver.Frames(60); // the last blocks finish rising
        var (low, high) = m.HeightRange(g.Avatars.WinnerBlocks, 240);
        Assert.Equal(-0.2f, low, 4);
        Assert.Equal(0.2f, high, 4);
        Assert.NotEqual(spin, g.Avatars.Objects[1].Rotation);
        Assert.Equal(Quaternion.Identity, g.Avatars.Objects[5].Rotation);
    }

    // The human's turn: greedy like the computer, tapped where the marker shows.
    private static string HumanMove(MatchFixture m)
    {
        m.WaitUntilHumanMayAct();
        string line = m.Wise();
        m.TapLine(line);
        return line;
    }

    // The computer's turn: it waits out its delay, pans the field towards its line, then plays it.
    private static string ComputerMove(MatchFixture m)
    {
        var g = m.Game;
        float delay = g.ComputerWait;
        int waited = 0;
        string? decoy = null;
        while (g.ComputerLine == null)
        {
            Assert.True(waited < 200, "the computer never chose");
            if (waited == 10)
            {
                // A tap while the computer is to move plays nothing.
                decoy = m.OpenNames()[0];
                m.TapLine(decoy);
                waited += 3;
                Assert.NotNull(m.World.FindActive(decoy));
                continue;
            }
            m.Driver.Step();
            waited++;
        }
        if (delay > 0f)
        {
            int delayFrames = (int)MathF.Round(delay / Frame);
            Assert.InRange(waited, delayFrames, delayFrames + 2);
        }

        string line = g.ComputerLine!.Value.ToString();
        var place = m.Marker(line).LocalPosition;
        Assert.Equal(Math.Clamp(-place.X, -9f, 9f), g.Camera.WantedPosition.X);
        Assert.Equal(Math.Clamp(-place.Z, -9f, 9f), g.Camera.WantedPosition.Y);
        Assert.False(g.Camera.IsSteeredByPlayer);

        int frames = 0;
        while (m.World.FindActive(line) != null)
        {
            Assert.True(frames++ < 600, "the computer never played its line");
            m.Driver.Step();
        }
        // It plays only once the field has come close to where it was heading.
        var f = g.Camera.Field.Position;
        if (!g.IsOver)
        {
            Assert.True(MathF.Abs(f.X - Math.Clamp(-place.X, -9f, 9f)) < 0.3f);
        }
        return line;
    }

    private static byte LineCode(Walls walls, string name)
    {
        var parts = name.Split('_');
        int a = int.Parse(parts[1]), b = int.Parse(parts[2]);
        return parts[0] == "h" ? walls.Horizontal[a, b] : walls.Vertical[a, b];
    }

    [Fact]
    public void A_drawn_two_player_match_bobs_both_players_blocks_and_earns_one_point()
    {
        using var m = new MatchFixture(new ScriptedSource(5));
        m.StartMulti(type: 5, size: 1, players: 2);
        var g = m.Game;
        int guard = 0;
        while (!g.IsOver)
        {
            Assert.True(guard++ < 200);
            m.WaitUntilHumanMayAct();
            m.TapLine(m.Wise());
        }

        Assert.Equal(g.Players[0].Points, g.Players[1].Points);
        Assert.Equal(Game.NoPlayer, g.CurrentPlayerId);
        Assert.Equal(g.Players[0].Points, g.Avatars.WinnerBlocks.Count(c => c.Name == "cube_0"));
        Assert.Equal(g.Players[1].Points, g.Avatars.WinnerBlocks.Count(c => c.Name == "cube_1"));
        // Player 0's blocks first, then player 1's.
        Assert.Equal("cube_0", g.Avatars.WinnerBlocks[0].Name);
        Assert.Equal("cube_1", g.Avatars.WinnerBlocks[^1].Name);
        Assert.Equal(1, m.Store.Record.points);
        Assert.Equal("+1", m.Manager.FlyingPoints!.Label!.Text);

        var rest = g.Avatars.Objects.Select(a => a.Rotation).ToArray();
        m.Driver.Frames(60); // the last blocks finish rising
        var (low, high) = m.HeightRange(g.Avatars.WinnerBlocks, 240);
        Assert.Equal(-0.2f, low, 4);
        Assert.Equal(0.2f, high, 4);
        Assert.Equal(rest, g.Avatars.Objects.Select(a => a.Rotation));
    }

    [Fact]
    public void Three_players_on_the_diamond_get_tips_two_one_one_and_then_take_turns_in_order()
    {
        // Colours drawn first (three draws), then player 2 starts.
        using var m = new MatchFixture(new ScriptedSource(3, 0, 0, 0, 2));
        m.StartMulti(type: 1, size: 1, players: 3);
        var g = m.Game;

        Assert.Equal(new[] { 1, 1, 2 }, g.Players.Select(p => p.Points));
        Assert.Equal(new[] { "   : 1", "   : 1", "   : 2" }, g.Hud.Scores.Take(3).Select(l => l.Label!.Text));
        Assert.Equal(3, g.Players.Select(p => p.ColorId).Distinct().Count());
        Assert.Equal(new[] { true, true, true, false, false, false }, g.Avatars.Objects.Select(a => a.ActiveSelf));

        var order = new List<int> { g.CurrentPlayerId };
        for (int move = 0; move < 3; move++)
        {
            m.WaitUntilHumanMayAct();
            m.TapLine(m.Wise());
            order.Add(g.CurrentPlayerId);
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, order);
        Assert.Equal(0f, g.ComputerWait);
    }

    [Fact]
    public void A_second_match_leaves_no_piece_of_the_first_active()
    {
        using var m = new MatchFixture(new ScriptedSource(4));
        m.StartMulti(type: 3, size: 6, players: 4);
        var g = m.Game;
        m.WaitUntilHumanMayAct();
        for (int move = 0; move < 6; move++)
        {
            m.TapLine(m.AnyOpen());
        }

        // The menus' previews leave pieces scaled and marked as standing still.
        foreach (var piece in m.Shared.Pool.CubePieces.Concat(m.Shared.Pool.PillarPieces).Concat(m.Shared.Pool.Wall1Pieces))
        {
            piece.LocalScale = new Vector3(0.5f);
            piece.IsStatic = true;
        }

        m.StartMulti(type: 1, size: 1, players: 2);
        var walls = m.Board;
        var onBoard = m.World.ActiveObjects().Where(o => o.Parent == g.Map).ToList();
        int pillars = MatchFixture.Count(walls.Pillars, 1);
        int fixedWalls = MatchFixture.Count(walls.Horizontal, Walls.FixedWall) + MatchFixture.Count(walls.Vertical, Walls.FixedWall);
        int open = MatchFixture.Count(walls.Horizontal, Walls.OpenLine) + MatchFixture.Count(walls.Vertical, Walls.OpenLine);

        // Exactly what this board needs: pillars, fixed walls, markers, the four tips with their
        // walls, and one plate.
        Assert.Equal(pillars, onBoard.Count(o => o.Name == "pillar"));
        Assert.Equal(open, onBoard.Count(o => o.Tag == "Trigger"));
        Assert.Equal(fixedWalls + 4, onBoard.Count(o => o.Name is "wall1" or "wall2"));
        Assert.Equal(4, onBoard.Count(o => o.Name.StartsWith("cube_", StringComparison.Ordinal)));
        // Each tip carries its owner's emblem, and only that one.
        Assert.All(onBoard.Where(o => o.Name.StartsWith("cube_", StringComparison.Ordinal)),
            cube => Assert.Equal(g.Players[cube.Name[^1] - '0'].ColorId, CellEmblems.Shown(cube)));
        Assert.Equal(4, m.World.ActiveObjects().Count(o => o.Name.StartsWith(CellEmblems.Prefix, StringComparison.Ordinal) && o.IsUnder(g.Map)));
        Assert.Single(onBoard, o => o.Name == "plate");
        Assert.Equal(pillars + open + fixedWalls + 4 + 4 + 1, onBoard.Count);
        // Every marker is an open line of this board, at its place.
        foreach (var marker in onBoard.Where(o => o.Tag == "Trigger"))
        {
            Assert.Equal(Walls.OpenLine, LineCode(walls, marker.Name));
        }
        Assert.All(onBoard.Where(o => o.Name != "plate"), o => Assert.True(o.LocalScale == Shape(g, o) && !o.IsStatic, o.Name));
        // Nothing left switched on anywhere else in the pool.
        Assert.DoesNotContain(m.World.ActiveObjects(), o => o.Parent == m.Shared.PoolObject);
    }

    // The scale a piece takes on the board: markers are shaped for the match, the rest as made.
    private static Vector3 Shape(Game g, SceneObject o) => o.Tag != "Trigger"
        ? Vector3.One
        : o.Name.StartsWith("h_", StringComparison.Ordinal) ? g.HorizontalMarkerScale : g.VerticalMarkerScale;
}
