using Quendal.Engine;

namespace Quendal.Scripts;

// The computer opponent: one move deep, greedy, with no memory between calls.
public static partial class GameData
{
    /// <summary>A uniformly random open line of the current board.</summary>
    public static string RandomTurn()
    {
        allLines.Clear();
        FillAllTriggers(allLines);
        return allLines[Chance.Range(0, allLines.Count)];
    }

    // Lists the opponent fills afresh on every call, kept so that a move allocates nothing: the
    // game runs on one thread and no call keeps them.
    private static readonly List<string> allLines = new();
    private static readonly List<string> cellLines = new();
    private static readonly List<string> safeLines = new();
    private static bool[,] unsafeHorizontal = new bool[0, 0];
    private static bool[,] unsafeVertical = new bool[0, 0];

    /// <summary>
    /// The greedy choice: a line that completes a cell (weighted by how many it completes),
    /// else a line that gives no cell its third side, else any open line.
    /// </summary>
    public static string WiseTurn()
    {
        Walls walls = currentMap;
        byte[,] h = walls.horizontal;
        byte[,] v = walls.vertical;
        byte[,] cubes = walls.cubes;
        int rows = walls.pillars.GetLength(0) - 1;
        int cols = walls.pillars.GetLength(1) - 1;

        var candidates = cellLines;
        candidates.Clear();
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                if (cubes[i, j] != Walls.OpenCell)
                {
                    continue;
                }
                // Sides in the order left, right, top, bottom; the last open one is kept.
                int closed = 0;
                string? open = null;
                if (IsClosed(v[i, j])) { closed++; } else { open = VerticalName(i, j); }
                if (IsClosed(v[i, j + 1])) { closed++; } else { open = VerticalName(i, j + 1); }
                if (IsClosed(h[i, j])) { closed++; } else { open = HorizontalName(i, j); }
                if (IsClosed(h[i + 1, j])) { closed++; } else { open = HorizontalName(i + 1, j); }
                if (closed == 3)
                {
                    candidates.Add(open!);
                }
            }
        }

        if (candidates.Count == 0)
        {
            candidates = SafeLines(walls, rows, cols);
            if (candidates.Count == 0)
            {
                candidates.Add(RandomTurn());
            }
        }
        return candidates[Chance.Range(0, candidates.Count)];
    }

    // All open lines, in the order of GetAllTriggers, less every side of an open cell that
    // already has two closed sides (playing it would hand that cell over).
    private static List<string> SafeLines(Walls walls, int rows, int cols)
    {
        byte[,] h = walls.horizontal;
        byte[,] v = walls.vertical;
        byte[,] cubes = walls.cubes;
        if (unsafeHorizontal.GetLength(0) != rows + 1 || unsafeHorizontal.GetLength(1) != cols)
        {
            unsafeHorizontal = new bool[rows + 1, cols];
            unsafeVertical = new bool[rows, cols + 1];
        }
        var unsafeH = unsafeHorizontal;
        var unsafeV = unsafeVertical;
        Array.Clear(unsafeH);
        Array.Clear(unsafeV);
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

        var safe = safeLines;
        safe.Clear();
        for (int i = 0; i <= rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                if (h[i, j] == Walls.OpenLine && !unsafeH[i, j])
                {
                    safe.Add(HorizontalName(i, j));
                }
            }
        }
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j <= cols; j++)
            {
                if (v[i, j] == Walls.OpenLine && !unsafeV[i, j])
                {
                    safe.Add(VerticalName(i, j));
                }
            }
        }
        return safe;
    }

    private static bool IsClosed(byte line) => line is Walls.FixedWall or Walls.PlayedWall;
}
