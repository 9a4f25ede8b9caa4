namespace Quendal.Shared;

/// <summary>
/// The board model of one map: corner pillars, the horizontal and vertical lines between
/// positions, and the state of every cell. First index is the row, second the column.
/// </summary>
/// <remarks>
/// Line codes: 0 no line, 1 fixed wall, 2 open line, 3 played wall.
/// Cell codes: 99 open cell, 100 no cell, 0..4 claimed by that player, 101/102 digit cells of
/// the difficulty preview. A fresh instance is an empty board (no rows, no columns) until
/// <see cref="Prepare"/> fills it.
/// </remarks>
public class Walls
{
    public const byte NoLine = 0;
    public const byte FixedWall = 1;
    public const byte OpenLine = 2;
    public const byte PlayedWall = 3;
    public const byte OpenCell = 99;
    public const byte NoCell = 100;

    /// <summary>(R + 1) × (C + 1): 1 where a pillar stands.</summary>
    public byte[,] Pillars { get; init; } = new byte[1, 1];

    /// <summary>(R + 1) × C: horizontal line (i, j) is the top side of cell (i, j).</summary>
    public byte[,] Horizontal { get; init; } = new byte[1, 0];

    /// <summary>R × (C + 1): vertical line (i, j) is the left side of cell (i, j).</summary>
    public byte[,] Vertical { get; init; } = new byte[0, 1];

    /// <summary>R × C: the cell codes.</summary>
    public byte[,] Cells { get; init; } = new byte[0, 0];

    // The 36 fresh boards of the catalogue, worked out once; only copies leave this class.
    private static readonly Walls[] Fresh = [.. Enumerable.Range(0, Maps.Types * Maps.Sizes).Select(k => From(Board.Create(k / Maps.Sizes + 1, k % Maps.Sizes + 1)))];

    /// <summary>A fresh board model of map type and size 1..6, for the menus' previews: a copy of its own.</summary>
    public static Walls Prepare(byte type, byte size)
    {
        if (type is < 1 or > Maps.Types || size is < 1 or > Maps.Sizes)
        {
            throw new ArgumentOutOfRangeException(type is < 1 or > Maps.Types ? nameof(type) : nameof(size));
        }
        var fresh = Fresh[(type - 1) * Maps.Sizes + size - 1];
        return new Walls
        {
            Pillars = (byte[,])fresh.Pillars.Clone(),
            Horizontal = (byte[,])fresh.Horizontal.Clone(),
            Vertical = (byte[,])fresh.Vertical.Clone(),
            Cells = (byte[,])fresh.Cells.Clone(),
        };
    }

    /// <summary>The codes of <paramref name="board"/> as it stands: a copy, for checks that read grids.</summary>
    public static Walls From(Board board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var w = new Walls
        {
            Pillars = new byte[board.Rows + 1, board.Cols + 1],
            Horizontal = new byte[board.Rows + 1, board.Cols],
            Vertical = new byte[board.Rows, board.Cols + 1],
            Cells = new byte[board.Rows, board.Cols],
        };
        for (int i = 0; i <= board.Rows; i++)
        {
            for (int j = 0; j <= board.Cols; j++)
            {
                w.Pillars[i, j] = board.HasPost(i, j) ? (byte)1 : (byte)0;
                if (j < board.Cols)
                {
                    w.Horizontal[i, j] = Code(board[Line.Horizontal(i, j)]);
                }
                if (i < board.Rows)
                {
                    w.Vertical[i, j] = Code(board[Line.Vertical(i, j)]);
                }
                if (i < board.Rows && j < board.Cols)
                {
                    int owner = board.Owner(i, j);
                    w.Cells[i, j] = owner switch { Board.NoCell => NoCell, Board.Unclaimed => OpenCell, _ => (byte)owner };
                }
            }
        }
        return w;
    }

    private static byte Code(LineState state) => state switch
    {
        LineState.Fixed => FixedWall,
        LineState.Open => OpenLine,
        LineState.Played => PlayedWall,
        _ => NoLine,
    };
}
