using System.Globalization;
using Quendal.Engine;
using Quendal.Match;

namespace Quendal.Tests.Match;

/// <summary>Take-backs through the match as it runs: the scene returns exactly, piece by piece.</summary>
public sealed class TakeBackFlowTests
{
    // Long frames settle every rise and glide in a frame or two; nothing here depends on timing.
    private const float Settle = 1f;

    [Fact]
    public void Random_matches_on_every_board_are_taken_back_move_by_move_to_the_start()
    {
        var random = new Random(11);
        for (byte type = 1; type <= 6; type++)
        {
            for (byte size = 1; size <= 6; size++)
            {
                using var m = new MatchFixture(new ScriptedSource(type * 10 + size));
                m.Driver.FrameTime = Settle;
                m.StartMulti(type, size, players: (byte)random.Next(2, 6));
                m.WaitUntilHumanMayAct();
                var g = m.Game;

                // Forward: the scene before every move, up to the last move that leaves the match on.
                var before = new List<string>();
                while (NextLine(g, random) is { } line)
                {
                    before.Add(Scene(m));
                    g.TriggerAction(line);
                    m.Driver.Step();
                }
                Assert.False(g.IsOver);

                string where = $"map {type} size {size}";
                for (int back = before.Count - 1; back >= 0; back--)
                {
                    TakeBack(m);
                    Assert.Equal(before[back], Scene(m));
                }
                Assert.Equal(g.Match.OpeningMoves, g.Match.History.Count);
                Assert.False(g.Match.CanTakeBack);
            }
        }
    }

    [Fact]
    public void Against_the_computer_a_take_back_returns_to_the_human_s_last_turn_and_asks_once()
    {
        var random = new Random(3);
        using var m = new MatchFixture(new ScriptedSource(4, 0, 1));
        m.Driver.FrameTime = Settle;
        m.StartSingle(type: 2, size: 4, difficulty: 6);
        var g = m.Game;

        var before = new List<string>();
        for (int n = 0; n < 12 && !g.IsOver; n++)
        {
            m.WaitUntilHumanMayAct();
            if (g.IsOver)
            {
                break;
            }
            before.Add(Scene(m));
            var open = g.Match.Board.OpenLines();
            g.TriggerAction(open[random.Next(open.Count)]);
        }
        Assert.False(g.IsOver);
        m.WaitUntilHumanMayAct();
        Assert.False(g.AssistedLabel!.ActiveSelf);

        // The first asks; "No" changes nothing, "Yes" takes back.
        string now = Scene(m);
        m.Driver.Key(Keys.Backspace);
        Assert.True(g.IsHelpQuestionShown);
        m.Driver.Tap(g.HelpNoButton!);
        Assert.False(g.IsHelpQuestionShown);
        Assert.Equal(now, Scene(m));
        Assert.False(g.Match.IsAssisted);

        m.Driver.Step(s => { s.KeysPressed |= Keys.Z; s.ControlHeld = true; });
        Assert.True(g.IsHelpQuestionShown);
        m.Driver.Tap(g.HelpYesButton!);
        Assert.True(g.Match.IsAssisted);
        Assert.True(g.AssistedLabel.ActiveSelf);
        Assert.Equal(before[^1], Scene(m));
        Assert.Equal(Quendal.Rules.Match.Human, g.CurrentPlayerId);

        // From then on no question: the Undo button goes straight back.
        for (int back = before.Count - 2; back >= 0; back--)
        {
            TakeBack(m, tap: true);
            Assert.False(g.IsHelpQuestionShown);
            Assert.Equal(before[back], Scene(m));
        }
        Assert.False(g.Match.CanTakeBack);
    }

    // A random open line that does not end the match; null when every one would.
    private static Line? NextLine(Game g, Random random)
    {
        var board = g.Match.Board;
        var open = board.OpenLines();
        if (board.UnclaimedCount <= 2)
        {
            open.RemoveAll(line =>
            {
                var b = board.Clone();
                b.Play(line, 0);
                return b.IsOver;
            });
        }
        return open.Count == 0 ? null : open[random.Next(open.Count)];
    }

    // Asks for a take-back as soon as the match allows one (the last pieces must have risen).
    private static void TakeBack(MatchFixture m, bool tap = false)
    {
        int count = m.Game.Match.History.Count;
        for (int tries = 0; m.Game.Match.History.Count == count; tries++)
        {
            Assert.True(tries < 20, "the take-back was never allowed");
            if (tap)
            {
                m.Driver.Tap(m.Game.UndoButton!);
            }
            else
            {
                m.Driver.Key(Keys.Backspace);
            }
        }
        m.Driver.Step();
    }

    // What a player sees of the match: every active piece of the board by name, place and look,
    // the scores, the turn and the pieces left in the pool.
    private static string Scene(MatchFixture m)
    {
        var g = m.Game;
        var pieces = m.World.ActiveObjects()
            .Where(o => o != g.Map && o.IsUnder(g.Map) && o.Renderer != null)
            .Select(o => string.Create(CultureInfo.InvariantCulture,
                $"{o.Name} {o.LocalPosition.X:F2} {o.LocalPosition.Y:F2} {o.LocalPosition.Z:F2} {o.Renderer!.SharedMaterial.Name}"))
            .Order(StringComparer.Ordinal);
        var scores = g.Hud.Scores.Where(l => l.ActiveSelf).Select(l => l.Label!.Text);
        int inPool = m.Session.Pool.CubePieces.Concat(m.Session.Pool.Wall1Pieces).Concat(m.Session.Pool.Wall2Pieces)
            .Count(o => !o.ActiveInScene);
        return $"turn {g.CurrentPlayerId}; {string.Join(" | ", scores)}; free {inPool}\n{string.Join("\n", pieces)}";
    }
}
