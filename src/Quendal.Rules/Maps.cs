namespace Quendal.Rules;

/// <summary>The 36 boards: six shapes, each in six sizes from 7 × 7 to 17 × 17 positions.</summary>
public static class Maps
{
    public const int Types = 6;
    public const int Sizes = 6;

    // Built once: every board of a shape and size has the same cells.
    private static readonly bool[][,] Table = BuildAll();

    /// <summary>Positions along each side of a board of size 1..6: 7, 9, … 17.</summary>
    public static int Side(int size) => 2 * CheckSize(size) + 5;

    /// <summary>Whether position (row, col) of board type, size (both 1..6) is a cell.</summary>
    public static bool IsCell(int type, int size, int row, int col) => Cells(type, size)[row, col];

    /// <summary>The cell mask of a board, rows first; a fresh copy the caller may keep.</summary>
    public static bool[,] CellMask(int type, int size) => (bool[,])Cells(type, size).Clone();

    /// <summary>The number of cells of a board.</summary>
    public static int CellCount(int type, int size)
    {
        int count = 0;
        foreach (bool cell in Cells(type, size))
        {
            count += cell ? 1 : 0;
        }
        return count;
    }

    private static bool[,] Cells(int type, int size)
    {
        if (type is < 1 or > Types)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "A board type is 1 to 6.");
        }
        return Table[(type - 1) * Sizes + CheckSize(size) - 1];
    }

    private static int CheckSize(int size) => size is >= 1 and <= Sizes
        ? size
        : throw new ArgumentOutOfRangeException(nameof(size), size, "A board size is 1 to 6.");

    private static bool[][,] BuildAll()
    {
        var table = new bool[Types * Sizes][,];
        for (int type = 1; type <= Types; type++)
        {
            for (int size = 1; size <= Sizes; size++)
            {
                int n = 2 * size + 5;
                var mask = new bool[n, n];
                for (int r = 0; r < n; r++)
                {
                    for (int q = 0; q < n; q++)
                    {
                        mask[r, q] = Shape(type, n, r, q);
                    }
                }
                table[(type - 1) * Sizes + size - 1] = mask;
            }
        }
        return table;
    }

    // 1 diamond, 2 octagon, 3 square, 4 four rooms, 5 four gates, 6 hollow cross.
    private static bool Shape(int type, int n, int r, int q)
    {
        int c = (n - 1) / 2;
        int dr = Math.Abs(r - c);
        int dq = Math.Abs(q - c);
        bool isCorner = (r == 0 || r == n - 1) && (q == 0 || q == n - 1);
        return type switch
        {
            1 => dr + dq <= c,
            2 => dr + dq <= c + 1,
            3 => true,
            4 => !((q == c && dr >= 2) || (r == c && dq >= 2)),
            5 => !isCorner && !((q == c && (dr == 0 || dr >= 3)) || (r == c && (dq == 0 || dq >= 3))),
            _ => !isCorner && !((q == c && dr <= c - 2) || (r == c && dq <= c - 2)),
        };
    }
}
