using Quendal.Engine;

namespace Quendal.Scripts;

// The computer opponent: one move deep, greedy, with no memory between calls.
public static partial class GameData
{
    /// <summary>A uniformly random open line of the current board.</summary>
    public static string RandomTurn(Walls walls, IRandomSource random)
    {
        var allLines = new List<string>();
        FillAllTriggers(walls, allLines);
        return allLines[random.Range(0, allLines.Count)];
    }

    /// <summary>
    /// The greedy choice: a line that completes a cell (weighted by how many it completes),
    /// else a line that gives no cell its third side, else any open line.
    /// </summary>
    public static string WiseTurn(Walls walls, IRandomSource random)
    {
        byte[,] h = walls.horizontal;
        byte[,] v = walls.vertical;
        byte[,] cubes = walls.cubes;
        int rows = walls.pillars.GetLength(0) - 1;
        int cols = walls.pillars.GetLength(1) - 1;

        var candidates = new List<string>();
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                if (cubes[i, j] != Walls.OpenCell)
                {
                    continue;
                }
                // Sides in the order left, right, top, bottom; the last open one is kept, and
                // named only when it is the cell's last.
                int closed = 0;
                bool openVertical = false;
                int oi = 0, oj = 0;
                if (IsClosed(v[i, j])) { closed++; } else { (openVertical, oi, oj) = (true, i, j); }
                if (IsClosed(v[i, j + 1])) { closed++; } else { (openVertical, oi, oj) = (true, i, j + 1); }
                if (IsClosed(h[i, j])) { closed++; } else { (openVertical, oi, oj) = (false, i, j); }
                if (IsClosed(h[i + 1, j])) { closed++; } else { (openVertical, oi, oj) = (false, i + 1, j); }
                if (closed == 3)
                {
                    candidates.Add(openVertical ? VerticalName(oi, oj) : HorizontalName(oi, oj));
                }
            }
        }
        if (candidates.Count > 0)
        {
            return candidates[random.Range(0, candidates.Count)];
        }

        int safe = MarkUnsafeLines(walls, rows, cols, out bool[,] unsafeH, out bool[,] unsafeV);
        if (safe == 0)
        {
            // Any open line, drawn as from a list of one.
            string any = RandomTurn(walls, random);
            random.Range(0, 1);
            return any;
        }
        return SafeLine(walls, rows, cols, random.Range(0, safe), unsafeH, unsafeV);
    }

    // Marks every side of an open cell that already has two closed sides (playing it would hand
    // that cell over) and counts the open lines left.
    private static int MarkUnsafeLines(Walls walls, int rows, int cols, out bool[,] unsafeHorizontal, out bool[,] unsafeVertical)
    {
        byte[,] h = walls.horizontal;
        byte[,] v = walls.vertical;
        byte[,] cubes = walls.cubes;
        var unsafeH = unsafeHorizontal = new bool[rows + 1, cols];
        var unsafeV = unsafeVertical = new bool[rows, cols + 1];
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                if (cubes[i, j] != Walls.OpenCell)
                {
                    continue;
                }
                int closed = (IsClosed(v[i, j]) ? 1 : 0) + (IsClosed(v[i, j + 1]) ? 1 : 0)
                    + (IsClosed(h[i, j]) ? 1 : 0) + (IsClosed(h[i + 1, j]) ? 1 : 0);
                if (closed == 2)
                {
                    unsafeV[i, j] = true;
                    unsafeV[i, j + 1] = true;
                    unsafeH[i, j] = true;
                    unsafeH[i + 1, j] = true;
                }
            }
        }

        int safe = 0;
        for (int i = 0; i <= rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                if (h[i, j] == Walls.OpenLine && !unsafeH[i, j])
                {
                    safe++;
                }
            }
        }
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j <= cols; j++)
            {
                if (v[i, j] == Walls.OpenLine && !unsafeV[i, j])
                {
                    safe++;
                }
            }
        }
        return safe;
    }

    // The name of the safe line at that place in the order of GetAllTriggers.
    private static string SafeLine(Walls walls, int rows, int cols, int index, bool[,] unsafeHorizontal, bool[,] unsafeVertical)
    {
        byte[,] h = walls.horizontal;
        byte[,] v = walls.vertical;
        for (int i = 0; i <= rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                if (h[i, j] == Walls.OpenLine && !unsafeHorizontal[i, j] && index-- == 0)
                {
                    return HorizontalName(i, j);
                }
            }
        }
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j <= cols; j++)
            {
                if (v[i, j] == Walls.OpenLine && !unsafeVertical[i, j] && index-- == 0)
                {
                    return VerticalName(i, j);
                }
            }
        }
        // Not reached: the count found at least index + 1 of them.
        return "";
    }

    private static bool IsClosed(byte line) => line is Walls.FixedWall or Walls.PlayedWall;
}
