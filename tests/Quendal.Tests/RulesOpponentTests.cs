using Quendal.Engine;
using Quendal.Scripts;

namespace Quendal.Tests;

public class RulesOpponentTests
{
    private const int Draws = 40_000;

    // The board the moves look at; each test prepares its own.
    private Walls board = new();

    private static Dictionary<string, int> Tally(Func<IRandomSource, string> move, int draws, int seed)
    {
        var random = new SystemRandomSource(seed);
        var counts = new Dictionary<string, int>();
        for (int k = 0; k < draws; k++)
        {
            string name = move(random);
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        return counts;
    }

    // A binomial count lies within five standard deviations of its mean; with a fixed seed the
    // check is repeatable, and a real bias of a few percent still falls far outside it.
    private static void AssertShare(int count, int draws, double p)
    {
        double mean = draws * p;
        double sd = Math.Sqrt(draws * p * (1 - p));
        Assert.InRange(count, mean - 5 * sd, mean + 5 * sd);
    }

    /// <summary>Every name the move can give, found by making each possible final draw.</summary>
    private static List<string> Outcomes(Func<IRandomSource, string> move)
    {
        var probe = new FixedSource(0);
        move(probe);
        int choices = probe.Asked[^1].Max;
        var names = new List<string>();
        for (int k = 0; k < choices; k++)
        {
            names.Add(move(new FixedSource(k)));
        }
        return names;
    }

    [Fact]
    public void Diamond_tips_are_taken_first_in_cell_order_and_evenly()
    {
        board = GameData.PrepareMap(1, 1);
        Assert.Equal(["h_1_3_", "v_3_1_", "v_3_6_", "h_6_3_"], Outcomes(r => GameData.WiseTurn(board, r)));

        Dictionary<string, int> counts = Tally((r => GameData.WiseTurn(board, r)), Draws, seed: 11);
        Assert.Equal(4, counts.Count);
        foreach (int count in counts.Values)
        {
            AssertShare(count, Draws, 0.25);
        }

        // Once the top tip is played and claimed, the other three remain.
        board.horizontal[1, 3] = Walls.PlayedWall;
        board.cubes[0, 3] = 1;
        Assert.Equal(["v_3_1_", "v_3_6_", "h_6_3_"], Outcomes(r => GameData.WiseTurn(board, r)));
    }

    [Fact]
    public void Full_square_plays_uniformly_among_lines_that_give_no_third_side()
    {
        board = GameData.PrepareMap(3, 1);
        string[] cornerSides = ["h_1_0_", "v_0_1_", "h_1_6_", "v_0_6_", "h_6_0_", "v_6_1_", "h_6_6_", "v_6_6_"];
        List<string> outcomes = Outcomes(r => GameData.WiseTurn(board, r));
        Assert.Equal(GameData.GetAllTriggers(board).Except(cornerSides), outcomes);

        int draws = 76 * 600;
        Dictionary<string, int> counts = Tally((r => GameData.WiseTurn(board, r)), draws, seed: 5);
        Assert.Equal(76, counts.Count);
        foreach (int count in counts.Values)
        {
            AssertShare(count, draws, 1.0 / 76);
        }
    }

    [Fact]
    public void Line_closing_two_cells_is_twice_as_likely()
    {
        board = GameData.PrepareMap(3, 1);
        Walls w = board;
        // Cells (3, 2) and (3, 3) each lack only their shared side v_3_3_.
        w.vertical[3, 2] = w.horizontal[3, 2] = w.horizontal[4, 2] = Walls.PlayedWall;
        w.vertical[3, 4] = w.horizontal[3, 3] = w.horizontal[4, 3] = Walls.PlayedWall;
        // Corner cell (0, 0) lacks only its bottom, h_1_0_.
        w.vertical[0, 1] = Walls.PlayedWall;

        Assert.Equal(["h_1_0_", "v_3_3_", "v_3_3_"], Outcomes(r => GameData.WiseTurn(board, r)));
        Dictionary<string, int> counts = Tally((r => GameData.WiseTurn(board, r)), Draws, seed: 3);
        Assert.Equal(2, counts.Count);
        AssertShare(counts["v_3_3_"], Draws, 2.0 / 3);
    }

    [Fact]
    public void Falls_back_to_any_open_line_when_every_line_is_unsafe()
    {
        // A fresh 2 × 2 board: every cell is a corner with two fixed walls, so each of the
        // four open lines would give two cells their third side.
        board = new Walls
        {
            pillars = new byte[,] { { 1, 1, 1 }, { 1, 1, 1 }, { 1, 1, 1 } },
            horizontal = new byte[,] { { 1, 1 }, { 2, 2 }, { 1, 1 } },
            vertical = new byte[,] { { 1, 2, 1 }, { 1, 2, 1 } },
            cubes = new byte[,] { { 99, 99 }, { 99, 99 } },
        };
        List<string> open = GameData.GetAllTriggers(board);
        Assert.Equal(["h_1_0_", "h_1_1_", "v_0_1_", "v_1_1_"], open);

        // The pick is RandomTurn's own draw, then a draw among that one candidate.
        var probe = new FixedSource(2);
        Assert.Equal("v_0_1_", GameData.WiseTurn(board, probe));
        Assert.Equal([(0, 4), (0, 1)], probe.Asked);

        Dictionary<string, int> counts = Tally((r => GameData.WiseTurn(board, r)), Draws, seed: 9);
        Assert.Equal(open, counts.Keys.Order());
        foreach (int count in counts.Values)
        {
            AssertShare(count, Draws, 0.25);
        }
    }

    [Theory]
    [InlineData(Walls.OpenCell, true)]
    [InlineData((byte)0, false)]
    [InlineData((byte)4, false)]
    [InlineData(Walls.NoCell, false)]
    public void Only_open_cells_are_examined(byte cube, bool completes)
    {
        board = GameData.PrepareMap(3, 1);
        Walls w = board;
        w.vertical[3, 3] = w.vertical[3, 4] = w.horizontal[3, 3] = Walls.PlayedWall;
        w.cubes[3, 3] = cube;

        List<string> outcomes = Outcomes(r => GameData.WiseTurn(board, r));
        if (completes)
        {
            Assert.Equal(["h_4_3_"], outcomes);
        }
        else
        {
            // Not a cell to take, nor one whose third side makes its last side unsafe.
            Assert.Contains("h_4_3_", outcomes);
            Assert.True(outcomes.Count > 1);
        }
    }

    [Fact]
    public void Random_turn_is_uniform_over_open_lines()
    {
        board = GameData.PrepareMap(1, 1);
        List<string> open = GameData.GetAllTriggers(board);
        Assert.Equal(open, Outcomes(r => GameData.RandomTurn(board, r)));
        int draws = 36 * 600;
        Dictionary<string, int> counts = Tally((r => GameData.RandomTurn(board, r)), draws, seed: 1);
        Assert.Equal(36, counts.Count);
        foreach (int count in counts.Values)
        {
            AssertShare(count, draws, 1.0 / 36);
        }
    }
}
