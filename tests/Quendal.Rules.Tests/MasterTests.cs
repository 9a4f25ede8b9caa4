/*
 * Checks the master opponent on positions met in matches played out on each map type and size. An
 * iterator plays the matches and yields clones at randomly picked counts of open lines. One test
 * holds the master's move against the scores of an exhaustive search, the other holds a search cut
 * into small node budgets against one run at once. Fixed seeds make a failing position come back
 * on the next run.
 */
using Quendal.Rules.Master;

namespace Quendal.Rules.Tests;

public class MasterTests
{
    // Positions from all 36 boards, a few from each match played down by a mix of random and
    // greedy moves (greedy play reaches the chain endings, random play the scattered ones).
    private static IEnumerable<Board> Positions(int perBoard, int minOpen, int maxOpen, int seed)
    {
        const int PerMatch = 9;
        var random = new Random(seed);
        var greedy = new Opponent((min, max) => max <= min ? min : random.Next(min, max));
        for (int type = 1; type <= Maps.Types; type++)
        {
            for (int size = 1; size <= Maps.Sizes; size++)
            {
                for (int k = 0; k < perBoard / PerMatch; k++)
                {
                    var board = Board.Create(type, size);
                    // Each line played lowers the count by one, so a stop is met at most once;
                    // stops above the board's starting count yield nothing.
                    var stops = Enumerable.Range(minOpen, maxOpen - minOpen + 1).OrderBy(_ => random.Next()).Take(PerMatch).ToHashSet();
                    // Ten matches on a board make four random ones (k = 0, 3, 6, 9), three at
                    // level 6 and three at level 3.
                    int level = k % 3 == 0 ? 0 : k % 3 == 1 ? 6 : 3;
                    int player = 0;
                    while (!board.IsOver)
                    {
                        if (stops.Contains(board.OpenLineCount))
                        {
                            // The match plays on after the yield, so the caller needs its own
                            // copy.
                            yield return board.Clone();
                        }
                        var line = level == 0 ? greedy.RandomTurn(board) : greedy.ChooseLine(board, level);
                        player = board.Play(line, player).Closed > 0 ? player : 1 - player;
                    }
                }
            }
        }
    }

    [Fact]
    public void With_up_to_fourteen_open_lines_the_master_plays_a_move_a_plain_search_scores_best()
    {
        var master = new MasterOpponent();
        int checkedPositions = 0;
        foreach (var board in Positions(perBoard: 90, minOpen: 1, maxOpen: 14, seed: 11))
        {
            var line = master.ChooseLine(board);
            var (best, byLine) = new PlainSearch(board).Score();
            // Scores are compared, not lines, since several lines can share the best margin.
            Assert.True(byLine[line] == best,
                $"The master played {line} for {byLine[line]}, the best is {best}:\n{board}");
            checkedPositions++;
        }
        // At most 36 · 90 = 3240 positions can come, so nearly all the stops must be met.
        Assert.True(checkedPositions > 3000, $"Only {checkedPositions} positions.");
    }

    [Fact]
    public void A_search_cut_into_slices_ends_with_the_move_of_one_that_runs_at_once()
    {
        var whole = new MasterOpponent();
        var sliced = new MasterOpponent();
        int longSearches = 0;
        foreach (var board in Positions(perBoard: 9, minOpen: 20, maxOpen: MasterOpponent.ExactLines, seed: 5))
        {
            var expected = whole.ChooseLine(board);
            long nodes = whole.Nodes;
            sliced.Begin(board);
            int slices = 1;
            while (!sliced.Think(nodeBudget: 7))
            {
                slices++;
            }
            Assert.Equal(expected, sliced.Move);
            // Both opponents see the same boards in the same order, so their node counts must
            // agree after each one.
            Assert.Equal(nodes, sliced.Nodes);
            longSearches += slices > 10 ? 1 : 0;
        }
        Assert.True(longSearches > 20, $"Only {longSearches} searches took more than ten slices.");
    }
}
