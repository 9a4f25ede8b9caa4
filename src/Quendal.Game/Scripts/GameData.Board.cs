/*
 * Turns six shape rules into the catalogue of boards and makes playable board models from it.
 * Static initialisers run BuildMap, which asks IsCell about each position, and Maps lines up the
 * resulting grids. PrepareMap only reads a catalogue grid and writes its walls, pillars and cells
 * into new arrays, so changes to a board don't reach the catalogue. FillAllTriggers then reads
 * such a board and lists its open lines by name, in an order the computer's move choice also
 * counts through. The names come from tables in LineNames and carry direction, row and column.
 */
using System.Globalization;

namespace Quendal.Scripts;

// The map catalogue and the board model built from it.
public static partial class GameData
{
    // The 36 maps, generated once from the shape rules: 1 marks a cell, 0 a position without one.
    public static readonly byte[,] Map1Size1 = BuildMap(1, 1);
    /// <summary>
    /// Static initialisers run in the order they are written, so these fields must stay above Maps,
    /// which would otherwise collect nulls.
    /// </summary>
    public static readonly byte[,] Map1Size2 = BuildMap(1, 2);
    public static readonly byte[,] Map1Size3 = BuildMap(1, 3);
    public static readonly byte[,] Map1Size4 = BuildMap(1, 4);
    public static readonly byte[,] Map1Size5 = BuildMap(1, 5);
    public static readonly byte[,] Map1Size6 = BuildMap(1, 6);
    public static readonly byte[,] Map2Size1 = BuildMap(2, 1);
    public static readonly byte[,] Map2Size2 = BuildMap(2, 2);
    public static readonly byte[,] Map2Size3 = BuildMap(2, 3);
    public static readonly byte[,] Map2Size4 = BuildMap(2, 4);
    public static readonly byte[,] Map2Size5 = BuildMap(2, 5);
    public static readonly byte[,] Map2Size6 = BuildMap(2, 6);
    public static readonly byte[,] Map3Size1 = BuildMap(3, 1);
    public static readonly byte[,] Map3Size2 = BuildMap(3, 2);
    public static readonly byte[,] Map3Size3 = BuildMap(3, 3);
    public static readonly byte[,] Map3Size4 = BuildMap(3, 4);
    public static readonly byte[,] Map3Size5 = BuildMap(3, 5);
    public static readonly byte[,] Map3Size6 = BuildMap(3, 6);
    public static readonly byte[,] Map4Size1 = BuildMap(4, 1);
    public static readonly byte[,] Map4Size2 = BuildMap(4, 2);
    public static readonly byte[,] Map4Size3 = BuildMap(4, 3);
    public static readonly byte[,] Map4Size4 = BuildMap(4, 4);
    public static readonly byte[,] Map4Size5 = BuildMap(4, 5);
    public static readonly byte[,] Map4Size6 = BuildMap(4, 6);
    public static readonly byte[,] Map5Size1 = BuildMap(5, 1);
    public static readonly byte[,] Map5Size2 = BuildMap(5, 2);
    public static readonly byte[,] Map5Size3 = BuildMap(5, 3);
    public static readonly byte[,] Map5Size4 = BuildMap(5, 4);
    public static readonly byte[,] Map5Size5 = BuildMap(5, 5);
    public static readonly byte[,] Map5Size6 = BuildMap(5, 6);
    public static readonly byte[,] Map6Size1 = BuildMap(6, 1);
    public static readonly byte[,] Map6Size2 = BuildMap(6, 2);
    public static readonly byte[,] Map6Size3 = BuildMap(6, 3);
    public static readonly byte[,] Map6Size4 = BuildMap(6, 4);
    public static readonly byte[,] Map6Size5 = BuildMap(6, 5);
    public static readonly byte[,] Map6Size6 = BuildMap(6, 6);

    /// <summary>The 36 maps, type-major, sizes ascending: type t, size s is at t·6 + s − 7.</summary>
    public static readonly IReadOnlyList<byte[,]> Maps = new[]
    {
        Map1Size1, Map1Size2, Map1Size3, Map1Size4, Map1Size5, Map1Size6,
        Map2Size1, Map2Size2, Map2Size3, Map2Size4, Map2Size5, Map2Size6,
        Map3Size1, Map3Size2, Map3Size3, Map3Size4, Map3Size5, Map3Size6,
        Map4Size1, Map4Size2, Map4Size3, Map4Size4, Map4Size5, Map4Size6,
        Map5Size1, Map5Size2, Map5Size3, Map5Size4, Map5Size5, Map5Size6,
        Map6Size1, Map6Size2, Map6Size3, Map6Size4, Map6Size5, Map6Size6,
    };

    /// <summary>Builds a fresh board model for map type and size 1..6.</summary>
    public static Walls PrepareMap(byte type, byte size)
    {
        // Type 2, size 3 gives 12 + 3 - 7 = 8, which is Map2Size3. Both values must be in 1..6:
        // type 1 with size 7 would give index 6 and so pick Map2Size1 without an error.
        byte[,] map = Maps[type * 6 + size - 7];
        int rows = map.GetLength(0);
        int cols = map.GetLength(1);

        // Lines lie between and around the cells, so there is one more row of horizontal lines
        // than of cells, one more column of vertical lines, and one more of both for the pillars
        // where lines meet.
        var walls = new Walls
        {
            horizontal = EmptyArray(new byte[rows + 1, cols]),
            vertical = EmptyArray(new byte[rows, cols + 1]),
            pillars = EmptyArray(new byte[rows + 1, cols + 1]),
            cubes = EmptyArray(new byte[rows, cols]),
        };
        byte[,] h = walls.horizontal;
        byte[,] v = walls.vertical;
        byte[,] p = walls.pillars;

        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                bool isCell = map[i, j] == 1;
                walls.cubes[i, j] = isCell ? Walls.OpenCell : Walls.NoCell;
                // Only cells write lines, so a line with no cell on either side keeps the 0 it was
                // cleared to. On the 7 × 7 map of type 1, cell (0, 3) gets fixed walls at the top,
                // left and right, and an open line below, because (1, 3) is a cell.
                if (isCell)
                {
                    // A side is a fixed wall when the neighbour beyond it is missing, else open.
                    if (j == 0 || map[i, j - 1] == 0)
                    {
                        v[i, j] = Walls.FixedWall;
                    }
                    // The border test must come first: it keeps the lookup of the neighbour inside
                    // the grid.
                    if (j == cols - 1 || map[i, j + 1] == 0)
                    {
                        v[i, j + 1] = Walls.FixedWall;
                    }
                    // Fixed sides are settled before open ones, so this cannot turn a wall into an
                    // open line. A line between two cells is written by both, with the same code.
                    if (v[i, j] != Walls.FixedWall)
                    {
                        v[i, j] = Walls.OpenLine;
                    }
                    if (v[i, j + 1] != Walls.FixedWall)
                    {
                        v[i, j + 1] = Walls.OpenLine;
                    }
                    if (i == 0 || map[i - 1, j] == 0)
                    {
                        h[i, j] = Walls.FixedWall;
                    }
                    if (i == rows - 1 || map[i + 1, j] == 0)
                    {
                        h[i + 1, j] = Walls.FixedWall;
                    }
                    if (h[i, j] != Walls.FixedWall)
                    {
                        h[i, j] = Walls.OpenLine;
                    }
                    if (h[i + 1, j] != Walls.FixedWall)
                    {
                        h[i + 1, j] = Walls.OpenLine;
                    }
                }

                // Pillars: every line these tests add up already has its final code, because
                // the positions are visited row by row.
                if (i == 0 && j == 0)
                {
                    // These tests stand outside the cell branch because a missing position can
                    // still hold the corner of a neighbouring cell. On the 7 × 7 map of type 1,
                    // the top right corner of cell (0, 3) is point (0, 4), tested while visiting
                    // (0, 4), which is no cell. Together the tests take each point of the pillar
                    // grid once: two lines meet at an outer corner, three along an edge, four
                    // inside.
                    SetPillar(p, 0, 0, h[0, 0] + v[0, 0]);
                }
                if (i == 0 && j == cols - 1)
                {
                    SetPillar(p, 0, cols, h[0, cols - 1] + v[0, cols]);
                }
                if (i == rows - 1 && j == 0)
                {
                    SetPillar(p, rows, 0, h[rows, 0] + v[rows - 1, 0]);
                }
                if (i == rows - 1 && j == cols - 1)
                {
                    SetPillar(p, rows, cols, h[rows, cols - 1] + v[rows - 1, cols]);
                }
                if (i > 0 && j == 0)
                {
                    SetPillar(p, i, 0, v[i - 1, 0] + v[i, 0] + h[i, 0]);
                }
                if (i > 0 && j == cols - 1)
                {
                    SetPillar(p, i, cols, v[i - 1, cols] + v[i, cols] + h[i, cols - 1]);
                }
                if (i == 0 && j > 0)
                {
                    SetPillar(p, 0, j, h[0, j - 1] + h[0, j] + v[0, j]);
                }
                if (i == rows - 1 && j > 0)
                {
                    SetPillar(p, rows, j, h[rows, j - 1] + h[rows, j] + v[rows - 1, j]);
                }
                if (i > 0 && j > 0)
                {
                    // Needs the lines of the current position as well as those above and to the
                    // left, so it has to follow the wall code of this same pass.
                    SetPillar(p, i, j, h[i, j - 1] + h[i, j] + v[i - 1, j] + v[i, j]);
                }
            }
        }
        return walls;
    }

    /// <summary>
    /// Sets a pillar where the codes of the lines meeting at a point add up to at least 2; other
    /// points keep their 0. The sum is of codes, not a count of walls, so changing the numeric
    /// value of a line constant in Walls can move pillars.
    /// </summary>
    private static void SetPillar(byte[,] pillars, int row, int col, int sum)
    {
        if (sum >= 2)
        {
            pillars[row, col] = 1;
        }
    }

    /// <summary>Clears every entry of the grid to 0 and returns the same grid.</summary>
    private static byte[,] EmptyArray(byte[,] array)
    {
        Array.Clear(array);
        return array;
    }

    /// <summary>
    /// Names of all open lines of the current board: every horizontal one (rows, then
    /// columns ascending) before every vertical one.
    /// </summary>
    internal static List<string> GetAllTriggers(Walls walls)
    {
        var names = new List<string>();
        FillAllTriggers(walls, names);
        return names;
    }

    /// <summary>Appends the names of the open lines, as <see cref="GetAllTriggers"/> lists them.</summary>
    internal static void FillAllTriggers(Walls walls, List<string> names)
    {
        // The pillar grid is one larger than the cells both ways, which gives back the cell
        // counts.
        int rows = walls.pillars.GetLength(0) - 1;
        int cols = walls.pillars.GetLength(1) - 1;
        // SafeLine walks the open lines in this same order, and RandomTurn indexes this list.
        // Another order here would make the same random number pick another line.
        for (int i = 0; i <= rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                if (walls.horizontal[i, j] == Walls.OpenLine)
                {
                    names.Add(HorizontalName(i, j));
                }
            }
        }
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j <= cols; j++)
            {
                if (walls.vertical[i, j] == Walls.OpenLine)
                {
                    names.Add(VerticalName(i, j));
                }
            }
        }
    }

    /// <summary>The name of horizontal line (row, col), e.g. "h_3_5_".</summary>
    public static string HorizontalName(int row, int col) => LineNames.Get(LineNames.horizontal, 'h', row, col);

    /// <summary>The name of vertical line (row, col), e.g. "v_0_12_".</summary>
    public static string VerticalName(int row, int col) => LineNames.Get(LineNames.vertical, 'v', row, col);

    /// <summary>
    /// Decides whether position (r, q) of an n × n map is a cell, from its distances to the middle
    /// row and column.
    /// </summary>
    private static bool IsCell(int type, int n, int r, int q)
    {
        // Exact because n is odd, so there is a single middle row and column: n = 7 gives 3.
        int c = (n - 1) / 2;
        int dr = Math.Abs(r - c);
        int dq = Math.Abs(q - c);
        bool isCorner = (r == 0 || r == n - 1) && (q == 0 || q == n - 1);
        // With n = 7, type 1 is a diamond with rows of 1, 3, 5, 7, 5, 3, 1 cells, and type 2
        // widens it to 3, 5, 7, 7, 7, 5, 3. Type 3 is the full square. Type 4 removes the middle
        // row and column except the centre and its four neighbours, which join the four rooms.
        // Types 5 and 6 lose their corners; 5 also loses the centre and the middle lines from
        // distance 3 outwards, 6 a central cross that stops two positions short of each edge.
        return type switch
        {
            1 => dr + dq <= c,
            2 => dr + dq <= c + 1,
            3 => true,
            4 => !((q == c && dr >= 2) || (r == c && dq >= 2)),
            5 => !isCorner && !((q == c && (dr == 0 || dr >= 3)) || (r == c && (dq == 0 || dq >= 3))),
            6 => !isCorner && !((q == c && dr <= c - 2) || (r == c && dq <= c - 2)),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
    }

    private static byte[,] BuildMap(int type, int size)
    {
        // Sizes 1 to 6 give sides of 7, 9, 11, 13, 15 and 17.
        int n = 2 * size + 5;
        var map = new byte[n, n];
        for (int r = 0; r < n; r++)
        {
            for (int q = 0; q < n; q++)
            {
                map[r, q] = IsCell(type, n, r, q) ? (byte)1 : (byte)0;
            }
        }
        return map;
    }

    // Line names are asked for on every computer move; each text is built once, for every
    // line a board of the catalogue has, so those calls allocate nothing.
    private static class LineNames
    {
        /// <summary>
        /// The largest map has 17 cells a side and so line indices 0 to 17. A larger map would
        /// still get its names, but Get would build them anew on each call.
        /// </summary>
        private const int Side = 18;
        internal static readonly string[,] horizontal = Build('h');
        internal static readonly string[,] vertical = Build('v');

        internal static string Get(string[,] table, char letter, int row, int col)
        {
            // Checked here so that a negative index is reported by parameter name; when both are
            // negative, row is named.
            if (row < 0 || col < 0)
            {
                throw new ArgumentOutOfRangeException(row < 0 ? nameof(row) : nameof(col));
            }
            // The fallback must use the same format as Build, so that a line's name doesn't depend
            // on whether it came from the table.
            return row < Side && col < Side ? table[row, col] : string.Create(CultureInfo.InvariantCulture, $"{letter}_{row}_{col}_");
        }

        private static string[,] Build(char letter)
        {
            var table = new string[Side, Side];
            for (int i = 0; i < Side; i++)
            {
                for (int j = 0; j < Side; j++)
                {
                    table[i, j] = string.Create(CultureInfo.InvariantCulture, $"{letter}_{i}_{j}_");
                }
            }
            return table;
        }
    }
}
