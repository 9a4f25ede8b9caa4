/*
 * Checks the board model that Walls.Prepare builds for the 36 maps, six types in six sizes,
 * against the cell masks of Maps.CellMask. Grid turns a mask into zeros and ones, and the main
 * test works out each line, corner and cell from its neighbours there, then compares the totals
 * with the tables below. OpenNames, CountCode and CountPillars read the finished model, so the
 * smaller tests can check order, names and single spots by hand. Tests write into the model's
 * arrays to mark played walls, which is why each one prepares its own board.
 */
using Quendal.Shared;

namespace Quendal.Tests;

public class RulesBoardTests
{
    // The board the checks look at; each test prepares its own.
    private Walls board = new();

    // Published per-map counts, rows = map type 1..6, columns = map size 1..6.
    private static readonly int[,] Cells =
    {
        { 25, 41, 61, 85, 113, 145 },
        { 37, 57, 81, 109, 141, 177 },
        { 49, 81, 121, 169, 225, 289 },
        { 41, 69, 105, 149, 201, 261 },
        { 40, 68, 104, 148, 200, 260 },
        { 40, 68, 104, 148, 200, 260 },
    };

    /// <summary>
    /// Lines between two cells. A full square of n × n cells has 2 · n · (n − 1) of them: type 3,
    /// size 1 has n = 7 and so 84. The four tables hang together, since each cell has four sides
    /// and an open line is shared by two: 4 · cells = 2 · open + fixed, for type 1, size 1 that is
    /// 100 = 72 + 28. A change to one table must keep this true.
    /// </summary>
    private static readonly int[,] OpenLines =
    {
        { 36, 64, 100, 144, 196, 256 },
        { 60, 96, 140, 192, 252, 320 },
        { 84, 144, 220, 312, 420, 544 },
        { 60, 108, 172, 252, 348, 460 },
        { 60, 108, 172, 252, 348, 460 },
        { 60, 108, 172, 252, 348, 460 },
    };

    /// <summary>
    /// Lines with a cell on one side only, along the outline and around holes. Types 1 to 3 share
    /// their numbers because the outline of each is as long as that of the full square, 4 · n, or
    /// 28 for n = 7.
    /// </summary>
    private static readonly int[,] FixedWalls =
    {
        { 28, 36, 44, 52, 60, 68 },
        { 28, 36, 44, 52, 60, 68 },
        { 28, 36, 44, 52, 60, 68 },
        { 44, 60, 76, 92, 108, 124 },
        { 40, 56, 72, 88, 104, 120 },
        { 40, 56, 72, 88, 104, 120 },
    };

    /// <summary>
    /// Corners that touch at least one cell. For a full square that is (n + 1) · (n + 1), so 64 for
    /// n = 7. Types 5 and 6 have a hole in the middle, which shows in corners − lines + cells: 60 −
    /// 100 + 40 = 0 for size 1, against 40 − 64 + 25 = 1 for the diamond.
    /// </summary>
    private static readonly int[,] Pillars =
    {
        { 40, 60, 84, 112, 144, 180 },
        { 52, 76, 104, 136, 172, 212 },
        { 64, 100, 144, 196, 256, 324 },
        { 64, 100, 144, 196, 256, 324 },
        { 60, 96, 140, 192, 252, 320 },
        { 60, 96, 140, 192, 252, 320 },
    };

    public static TheoryData<byte, byte> AllMaps()
    {
        var data = new TheoryData<byte, byte>();
        for (byte t = 1; t <= 6; t++)
        {
            for (byte s = 1; s <= 6; s++)
            {
                data.Add(t, s);
            }
        }
        return data;
    }

    /// <summary>
    /// A position outside the grid counts as no cell, so the lines on the border come out as fixed
    /// walls. The range checks have to stand before the lookup, since callers pass −1 and n.
    /// </summary>
    private static bool IsCell(byte[,] map, int r, int q) =>
        r >= 0 && q >= 0 && r < map.GetLength(0) && q < map.GetLength(1) && map[r, q] == 1;

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void Board_follows_the_neighbours_of_every_line_and_corner(byte type, byte size)
    {
        byte[,] map = Grid(type, size);
        int n = 2 * size + 5;
        Assert.Equal(n, map.GetLength(0));
        Assert.Equal(n, map.GetLength(1));

        board = Walls.Prepare(type, size);
        Walls w = board;
        // n cells in a row lie between n + 1 lines, so each array is one longer in the direction
        // in which its lines are stacked, and the corners are one longer in both.
        Assert.Equal((n + 1, n + 1), (w.Pillars.GetLength(0), w.Pillars.GetLength(1)));
        Assert.Equal((n + 1, n), (w.Horizontal.GetLength(0), w.Horizontal.GetLength(1)));
        Assert.Equal((n, n + 1), (w.Vertical.GetLength(0), w.Vertical.GetLength(1)));
        Assert.Equal((n, n), (w.Cells.GetLength(0), w.Cells.GetLength(1)));

        int cells = 0, open = 0, fixedWalls = 0, pillars = 0;
        for (int r = 0; r < n; r++)
        {
            for (int q = 0; q < n; q++)
            {
                Assert.True(map[r, q] is 0 or 1);
                cells += map[r, q];
                // A cell starts as 99, nobody's yet, and a position without a cell as 100.
                Assert.Equal(map[r, q] == 1 ? 99 : 100, w.Cells[r, q]);
            }
        }
        // Each line's code is the number of cells it lies between.
        for (int i = 0; i <= n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                int hCode = (IsCell(map, i - 1, j) ? 1 : 0) + (IsCell(map, i, j) ? 1 : 0);
                Assert.Equal(hCode, w.Horizontal[i, j]);
                // The vertical case swaps the indices: here i is the line's column and j its row,
                // so one pair of loops covers both arrays, each n + 1 by n in its own direction.
                int vCode = (IsCell(map, j, i - 1) ? 1 : 0) + (IsCell(map, j, i) ? 1 : 0);
                Assert.Equal(vCode, w.Vertical[j, i]);
                open += (hCode == 2 ? 1 : 0) + (vCode == 2 ? 1 : 0);
                fixedWalls += (hCode == 1 ? 1 : 0) + (vCode == 1 ? 1 : 0);
            }
        }
        for (int i = 0; i <= n; i++)
        {
            for (int j = 0; j <= n; j++)
            {
                bool touchesCell = IsCell(map, i - 1, j - 1) || IsCell(map, i - 1, j) || IsCell(map, i, j - 1) || IsCell(map, i, j);
                Assert.Equal(touchesCell ? 1 : 0, w.Pillars[i, j]);
                pillars += w.Pillars[i, j];
            }
        }

        Assert.Equal(Cells[type - 1, size - 1], cells);
        Assert.Equal(OpenLines[type - 1, size - 1], open);
        Assert.Equal(FixedWalls[type - 1, size - 1], fixedWalls);
        Assert.Equal(Pillars[type - 1, size - 1], pillars);
        // Counts the open lines a second way, through the model's own code for them, which ties
        // Walls.OpenLine to the lines between two cells.
        Assert.Equal(open, OpenNames(board).Count);
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void Maps_are_symmetric_with_corners_and_centre_by_type(byte type, byte size)
    {
        byte[,] map = Grid(type, size);
        int n = map.GetLength(0);
        // The middle index: n = 2 · size + 5, so (n − 1) / 2 = size + 2, for example 3 on a grid
        // of 7.
        int c = size + 2;
        for (int r = 0; r < n; r++)
        {
            for (int q = 0; q < n; q++)
            {
                Assert.Equal(map[r, q], map[r, n - 1 - q]);
                Assert.Equal(map[r, q], map[n - 1 - r, q]);
                // Mirroring left to right, top to bottom and along the diagonal together gives the
                // quarter turns as well, so one eighth of a map settles the rest.
                Assert.Equal(map[r, q], map[q, r]);
            }
        }
        bool cornersAreCells = type is 3 or 4;
        Assert.Equal(cornersAreCells ? 1 : 0, map[0, 0]);
        Assert.Equal(type <= 4 ? 1 : 0, map[c, c]);
    }

    // A map of the catalogue as a grid: 1 a cell, 0 a position without one.
    private static byte[,] Grid(int type, int size)
    {
        bool[,] mask = Maps.CellMask(type, size);
        var grid = new byte[mask.GetLength(0), mask.GetLength(1)];
        for (int r = 0; r < grid.GetLength(0); r++)
        {
            for (int q = 0; q < grid.GetLength(1); q++)
            {
                grid[r, q] = mask[r, q] ? (byte)1 : (byte)0;
            }
        }
        return grid;
    }

    // The open lines' names: every horizontal one (rows, then columns ascending) before every vertical one.
    private static List<string> OpenNames(Walls w)
    {
        var names = new List<string>();
        for (int i = 0; i < w.Horizontal.GetLength(0); i++)
        {
            for (int j = 0; j < w.Horizontal.GetLength(1); j++)
            {
                // Fixed walls, played walls and places without a line carry other codes and are
                // left out.
                if (w.Horizontal[i, j] == Walls.OpenLine)
                {
                    names.Add(Line.Horizontal(i, j).ToString());
                }
            }
        }
        for (int i = 0; i < w.Vertical.GetLength(0); i++)
        {
            for (int j = 0; j < w.Vertical.GetLength(1); j++)
            {
                if (w.Vertical[i, j] == Walls.OpenLine)
                {
                    names.Add(Line.Vertical(i, j).ToString());
                }
            }
        }
        return names;
    }

    /// <summary>
    /// Writes each row as a string of digits, so that a whole map can be read and compared at a
    /// glance: the middle row of the smallest diamond is 1111111.
    /// </summary>
    private static string[] Rows(byte[,] map) =>
        Enumerable.Range(0, map.GetLength(0))
            .Select(r => string.Concat(Enumerable.Range(0, map.GetLength(1)).Select(q => map[r, q].ToString())))
            .ToArray();

    [Fact]
    public void Example_grids_match()
    {
        Assert.Equal(["000010000", "000111000", "001111100", "011111110", "111111111", "011111110", "001111100", "000111000", "000010000"], Rows(Grid(1, 2)));
        Assert.Equal(["000111000", "001111100", "011111110", "111111111", "111111111", "111111111", "011111110", "001111100", "000111000"], Rows(Grid(2, 2)));
        Assert.All(Rows(Grid(3, 2)), row => Assert.Equal("111111111", row));
        Assert.Equal(["111101111", "111101111", "111101111", "111111111", "000111000", "111111111", "111101111", "111101111", "111101111"], Rows(Grid(4, 2)));
        Assert.Equal(["011101110", "111101111", "111111111", "111111111", "001101100", "111111111", "111111111", "111101111", "011101110"], Rows(Grid(5, 2)));
        Assert.Equal(["011111110", "111111111", "111101111", "111101111", "110000011", "111101111", "111101111", "111111111", "011111110"], Rows(Grid(6, 2)));
        Assert.Equal(["0110110", "1111111", "1111111", "0110110", "1111111", "1111111", "0110110"], Rows(Grid(5, 1)));
        Assert.Equal(["0111110", "1111111", "1110111", "1100011", "1110111", "1111111", "0111110"], Rows(Grid(6, 1)));
        Assert.Equal("0011100", Rows(Grid(4, 1))[3]);
        string[] diamond = Rows(Grid(1, 1));
        Assert.Equal(("0001000", "1111111", "0001000"), (diamond[0], diamond[3], diamond[6]));
    }

    [Fact]
    public void Full_square_lists_open_lines_horizontal_first_in_reading_order()
    {
        board = Walls.Prepare(3, 1);
        List<string> names = OpenNames(board);
        Assert.Equal(84, names.Count);
        Assert.Equal("h_1_0_", names[0]);
        Assert.Equal("h_6_6_", names[41]);
        Assert.Equal("v_0_1_", names[42]);
        Assert.Equal("v_6_6_", names[^1]);
        var expected = new List<string>();
        for (int i = 1; i <= 6; i++)
        {
            for (int j = 0; j < 7; j++)
            {
                expected.Add($"h_{i}_{j}_");
            }
        }
        for (int i = 0; i < 7; i++)
        {
            for (int j = 1; j <= 6; j++)
            {
                expected.Add($"v_{i}_{j}_");
            }
        }
        Assert.Equal(expected, names);
        Assert.Equal(28, CountCode(board, Walls.FixedWall));
        Assert.Equal(64, CountPillars(board));

        // Only open lines are listed: a played wall drops out.
        board.Horizontal[6, 6] = Walls.PlayedWall;
        board.Vertical[0, 1] = Walls.PlayedWall;
        names = OpenNames(board);
        // The two walls just played are gone from the 84.
        Assert.Equal(82, names.Count);
        Assert.DoesNotContain("h_6_6_", names);
        Assert.DoesNotContain("v_0_1_", names);
    }

    [Fact]
    public void Diamond_tip_has_one_open_side_and_bare_corners_get_no_pillar()
    {
        board = Walls.Prepare(1, 1);
        Walls w = board;
        // The tip is cell (0, 3), alone in its row: above, left and right of it there is no cell,
        // which gives 1, and below lies cell (1, 3), which gives 2.
        Assert.Equal((1, 1, 1, 2), (w.Horizontal[0, 3], w.Vertical[0, 3], w.Vertical[0, 4], w.Horizontal[1, 3]));
        Assert.Equal("h_1_3_", Line.Horizontal(1, 3).ToString());
        Assert.Equal(0, w.Pillars[0, 0]);
        Assert.Equal((36, 28, 40), (OpenNames(board).Count, CountCode(w, Walls.FixedWall), CountPillars(w)));
    }

    [Fact]
    public void Missing_corner_of_type_five_has_no_lines_and_fixed_walls_to_its_neighbours()
    {
        board = Walls.Prepare(5, 1);
        Walls w = board;
        Assert.Equal(100, w.Cells[0, 0]);
        Assert.Equal((0, 0), (w.Horizontal[0, 0], w.Vertical[0, 0]));
        // Cells (0, 1) and (1, 0) exist, so the lines between them and the missing corner have one
        // cell beside them. The corner's outer two lines have none and stay 0.
        Assert.Equal((1, 1), (w.Vertical[0, 1], w.Horizontal[1, 0]));
        Assert.Equal(0, w.Pillars[0, 0]);
        Assert.Equal(0, w.Pillars[7, 7]);
    }

    [Fact]
    public void Line_names_have_a_trailing_underscore()
    {
        Assert.Equal("h_3_4_", Line.Horizontal(3, 4).ToString());
        Assert.Equal("v_0_12_", Line.Vertical(0, 12).ToString());
        Assert.Equal("v_40_2_", Line.Vertical(40, 2).ToString());
        // The closing underscore ends the last number, so v_0_1_ is no prefix of v_0_12_. Code
        // that splits a name gets four parts, with the row at 1 and the column at 2.
        Assert.Equal(["h", "3", "4", ""], Line.Horizontal(3, 4).ToString().Split('_'));
    }

    [Fact]
    public void Each_prepare_builds_a_new_model()
    {
        board = Walls.Prepare(2, 3);
        Walls first = board;
        // Marks the first model before the second is prepared: with shared arrays, the marks would
        // show up in the second one. The spot is the centre of an 11 × 11 map, where type 2 has a
        // cell and an open line above it.
        first.Horizontal[5, 5] = Walls.PlayedWall;
        first.Cells[5, 5] = 0;
        board = Walls.Prepare(2, 3);
        Walls second = board;
        Assert.NotSame(first, second);
        Assert.NotSame(first.Cells, second.Cells);
        Assert.Equal(Walls.OpenLine, second.Horizontal[5, 5]);
        Assert.Equal(Walls.OpenCell, second.Cells[5, 5]);
    }

    /// <summary>
    /// Cast walks a two-dimensional array as one sequence, which LINQ cannot do with it directly. A
    /// line sits in just one of the two arrays, so none is counted twice.
    /// </summary>
    private static int CountCode(Walls w, byte code) =>
        w.Horizontal.Cast<byte>().Count(b => b == code) + w.Vertical.Cast<byte>().Count(b => b == code);

    private static int CountPillars(Walls w) => w.Pillars.Cast<byte>().Count(b => b == 1);
}
