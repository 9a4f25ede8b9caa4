namespace Quendal.Rules.Master;

/// <summary>
/// A board reduced to what the search needs: for every line index its two cells, for every
/// cell its four sides and its degree (how many of its sides are still open). Playing and
/// taking back are a few array writes; nothing is allocated after construction.
/// </summary>
internal sealed class Position
{
    public const int NoCell = -1;

    private readonly int[] cellA;
    private readonly int[] cellB;
    private readonly int[] sides;
    private readonly bool[] open;
    private readonly int[] degree;
    private readonly int[] played;
    private int playedCount;

    public Position(Board board)
    {
        ArgumentNullException.ThrowIfNull(board);
        LineCount = board.LineCount;
        int rows = board.Rows;
        int cols = board.Cols;
        var cellIndex = new int[rows * cols];
        int cells = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                cellIndex[r * cols + c] = board.Owner(r, c) == Board.Unclaimed ? cells++ : NoCell;
            }
        }
        CellCount = cells;
        CellRow = new int[cells];
        CellCol = new int[cells];
        sides = new int[cells * 4];
        degree = new int[cells];
        cellA = new int[LineCount];
        cellB = new int[LineCount];
        open = new bool[LineCount];
        played = new int[LineCount];
        for (int i = 0; i < LineCount; i++)
        {
            cellA[i] = cellB[i] = NoCell;
            if (board.StateAt(i) != LineState.Open)
            {
                continue;
            }
            var (before, after) = board.SidesOf(board.LineAt(i));
            // An open line always lies between two unclaimed cells.
            cellA[i] = cellIndex[before.Row * cols + before.Col];
            cellB[i] = cellIndex[after.Row * cols + after.Col];
            open[i] = true;
            OpenCount++;
        }
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                int cell = cellIndex[r * cols + c];
                if (cell == NoCell)
                {
                    continue;
                }
                CellRow[cell] = r;
                CellCol[cell] = c;
                int left = board.HorizontalCount + r * (cols + 1) + c;
                int k = 0;
                foreach (int side in (ReadOnlySpan<int>)[left, left + 1, r * cols + c, (r + 1) * cols + c])
                {
                    sides[cell * 4 + k++] = side;
                    degree[cell] += open[side] ? 1 : 0;
                }
            }
        }
        Unclaimed = cells;
    }

    public int LineCount { get; }

    public int CellCount { get; }

    public int[] CellRow { get; }

    public int[] CellCol { get; }

    public int OpenCount { get; private set; }

    /// <summary>Cells not yet closed.</summary>
    public int Unclaimed { get; private set; }

    public bool IsOpen(int line) => open[line];

    public int Degree(int cell) => degree[cell];

    public int A(int line) => cellA[line];

    public int B(int line) => cellB[line];

    /// <summary>The cell on the other side of a line from this one.</summary>
    public int Other(int line, int cell) => cellA[line] == cell ? cellB[line] : cellA[line];

    /// <summary>Side k (0..3: left, right, top, bottom) of a cell, as a line index.</summary>
    public int Side(int cell, int k) => sides[cell * 4 + k];

    /// <summary>The first open side of a cell other than the one given (−1 for none).</summary>
    public int OpenSide(int cell, int except = -1)
    {
        for (int k = 0; k < 4; k++)
        {
            int side = sides[cell * 4 + k];
            if (side != except && open[side])
            {
                return side;
            }
        }
        return -1;
    }

    /// <summary>Whether playing the line gives no cell its third side.</summary>
    public bool IsSafe(int line) => open[line] && degree[cellA[line]] >= 3 && degree[cellB[line]] >= 3;

    /// <summary>Plays an open line; returns how many cells it closed.</summary>
    public int Play(int line)
    {
        open[line] = false;
        played[playedCount++] = line;
        OpenCount--;
        int closed = (--degree[cellA[line]] == 0 ? 1 : 0) + (--degree[cellB[line]] == 0 ? 1 : 0);
        Unclaimed -= closed;
        return closed;
    }

    /// <summary>Takes back the last line played here.</summary>
    public void Undo()
    {
        int line = played[--playedCount];
        open[line] = true;
        OpenCount++;
        Unclaimed += (degree[cellA[line]]++ == 0 ? 1 : 0) + (degree[cellB[line]]++ == 0 ? 1 : 0);
    }

    /// <summary>The line played as the i-th since construction.</summary>
    public int PlayedAt(int i) => played[i];

    /// <summary>How many lines have been played here since construction.</summary>
    public int Depth => playedCount;

    /// <summary>Takes back lines until only the given number played here remain.</summary>
    public void UndoTo(int depth)
    {
        while (playedCount > depth)
        {
            Undo();
        }
    }
}
