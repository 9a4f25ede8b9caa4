/*
 * Holds whole matches to the rules. The first test reads the counts of a SoakCheck run; the second
 * drives a MatchFixture itself, plants one fault by name and calls Observe after each move until
 * the referee objects or the match ends. A fault is planted either before Begin or between a move
 * and its Observe.
 */
using Quendal.Proof;
using Quendal.Shared;
using Quendal.Tests.Match;

namespace Quendal.Tests.Proof;

/// <summary>The soak check at a small size, and the referee it relies on catching planted faults.</summary>
[Collection(ProcessWide.Name)]
public class SoakTests
{
    [Fact]
    public void Matches_one_after_another_keep_every_rule()
    {
        // 150 matches make 2 worlds (100 and 50) and, with every 75th framed, 2 matches through
        // the frame loop.
        ProofRun run = ProofRun.Of(new SoakCheck { FramedEvery = 75, MatchesPerWorld = 100 }, 150, seed: 6);

        Assert.True(run.FailureCount == 0, $"{run.FailureCount} failures:\n" + string.Join("\n", run.Failures));
        Assert.Equal(2, run.CountOf("matches through the frame loop"));
        Assert.Equal(2, run.CountOf("worlds"));
        Assert.True(run.CountOf("taps on markers") > 0 && run.CountOf("drags of the board") > 0);
        foreach (string outcome in new[] { "single: won by the human", "single: won by the computer", "multi: one winner", "moves claiming two cells" })
        {
            Assert.True(run.CountOf(outcome) > 0, "never seen: " + outcome);
        }
    }

    public static TheoryData<string, string> PlantedFaults() => new()
    {
        { "block left from an earlier match", "no cell there" },
        { "cell claimed that the move did not close", "but it closes" },
        { "turn kept after a move that claimed nothing", "is to move, expected" },
        { "a point too many at the end", "points" },
    };

    [Theory]
    [MemberData(nameof(PlantedFaults))]
    public void The_referee_catches_a_planted_fault(string fault, string report)
    {
        using var m = new MatchFixture(new ScriptedSource(8));
        var g = m.Game;
        var run = new ProofRun(1, 0);
        m.StartMulti(type: 3, size: 1, players: 2);
        if (fault == "block left from an earlier match")
        {
            var stale = m.Shared.Pool.GetPooledObject(PooledObjectType.cube)!;
            stale.SetParent(g.Map, keepWorld: false);
            stale.LocalPosition = new System.Numerics.Vector3(-g.HalfSize, 0f, -g.HalfSize);
            stale.SetActive(true);
        }
        // Is given the points held now as the starting figure, so it must come before the first
        // move.
        var referee = MatchReferee.Begin(run, g, fault, m.Store.Record.points);

        // Stops at the first failure, which keeps the final count at 1; a missed fault plays on to
        // the end and leaves it at 0.
        while (!g.IsOver && run.FailureCount == 0)
        {
            int mover = g.CurrentPlayerId;
            g.TriggerAction(m.Marker(m.Wise()));
            bool passed = g.CurrentPlayerId != mover && !g.IsOver;
            switch (fault)
            {
                case "cell claimed that the move did not close" when passed:
                    // The lens hands the referee a board with an extra claim, made in the name of
                    // the player who just moved.
                    referee.Lens = board => ClaimAnOpenCell(board, (byte)mover);
                    break;
                case "turn kept after a move that claimed nothing" when passed:
                    g.Match.GiveTurnTo(mover);
                    break;
                case "a point too many at the end" when g.IsOver:
                    // Added after the last move but before Observe, so the store disagrees with
                    // the total the referee expects.
                    m.Store.Record.points++;
                    break;
            }
            referee.Observe();
        }

        Assert.Equal(1, run.FailureCount);
        Assert.Contains(report, run.Failures[0]);
    }

    /// <summary>
    /// Gives the first open cell to player, scanning the second index fastest; a board with no open
    /// cell comes back as it was.
    /// </summary>
    private static Walls ClaimAnOpenCell(Walls board, byte player)
    {
        var cubes = board.Cells;
        for (int i = 0; i < cubes.GetLength(0); i++)
        {
            for (int j = 0; j < cubes.GetLength(1); j++)
            {
                if (cubes[i, j] == Walls.OpenCell)
                {
                    cubes[i, j] = player;
                    return board;
                }
            }
        }
        return board;
    }
}
