using System.Text;

namespace Quendal.Rules;

/// <summary>What a line of a board is now.</summary>
public enum LineState : byte
{
    /// <summary>No cell on either side: nothing stands here.</summary>
    None,

    /// <summary>The edge of the board or of a hole: closed from the start, never played.</summary>
    Fixed,

    /// <summary>Free to be played.</summary>
    Open,

    /// <summary>Played by someone.</summary>
    Played,
}

/// <summary>A cell of a board by row and column.</summary>
public readonly record struct Cell(int Row, int Col);

/// <summary>What one played line did: who played it and the cells (none, one or two) it closed.</summary>
public readonly record struct Move(Line Line, int Player, int Closed, Cell First, Cell Second)
{
    /// <summary>The cells the line closed, in the order they were found.</summary>
    public IEnumerable<Cell> ClosedCells()
    {
        if (Closed > 0)
        {
            yield return First;
        }
        if (Closed > 1)
        {
            yield return Second;
        }
    }
}

/// <summary>
/// A board: which positions are cells, the state of every line and who owns every cell, with
/// the moves played on it so that each can be taken back. Copy it with <see cref="Clone"/>.
/// </summary>
/// <remarks>
/// Lines have dense indices: the horizontal ones row by row (Rows + 1 rows of Cols), then the
/// vertical ones row by row (Rows rows of Cols + 1). <see cref="OpenLines"/> lists them in that
/// order, which the computer's seeded choices depend on.
/// </remarks>
public sealed class Board
{
    /// <summary>The owner code of a position that is not a cell.</summary>
    public const int NoCell = -2;

    /// <summary>The owner code of a cell nobody has closed yet.</summary>
    public const int Unclaimed = -1;

    private readonly LineState[] lines;
    private readonly sbyte[] owners;
    private readonly List<Move> history;

    private Board(int rows, int cols)
    {
        Rows = rows;
        Cols = cols;
        HorizontalCount = (rows + 1) * cols;
        lines = new LineState[HorizontalCount + rows * (cols + 1)];
        owners = new sbyte[rows * cols];
        history = new List<Move>();
    }

    private Board(Board other)
    {
        Rows = other.Rows;
        Cols = other.Cols;
        HorizontalCount = other.HorizontalCount;
        lines = (LineState[])other.lines.Clone();
        owners = (sbyte[])other.owners.Clone();
        history = new List<Move>(other.history);
        OpenLineCount = other.OpenLineCount;
        UnclaimedCount = other.UnclaimedCount;
    }

    public int Rows { get; }

    public int Cols { get; }

    /// <summary>How many line indices there are, horizontal and vertical.</summary>
    public int LineCount => lines.Length;

    /// <summary>The number of horizontal line indices; vertical ones follow.</summary>
    public int HorizontalCount { get; }

    public int OpenLineCount { get; private set; }

    public int UnclaimedCount { get; private set; }

    /// <summary>True once no line is left to play.</summary>
    public bool IsOver => OpenLineCount == 0;

    /// <summary>Every move played on this board, oldest first.</summary>
    public IReadOnlyList<Move> History => history;

    /// <summary>A fresh board of type and size 1..6.</summary>
    public static Board Create(int type, int size) => FromMask(Maps.CellMask(type, size));

    /// <summary>
    /// A fresh board from a cell mask: every side of a cell is open, unless there is no cell on
    /// its other side, which makes it a fixed wall.
    /// </summary>
    public static Board FromMask(bool[,] mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        int rows = mask.GetLength(0);
        int cols = mask.GetLength(1);
        var board = new Board(rows, cols);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                board.owners[r * cols + c] = (sbyte)(mask[r, c] ? Unclaimed : NoCell);
                board.UnclaimedCount += mask[r, c] ? 1 : 0;
            }
        }
        for (int i = 0; i < board.lines.Length; i++)
        {
            var (a, b) = board.SidesOf(board.LineAt(i));
            int cells = (board.IsCell(a) ? 1 : 0) + (board.IsCell(b) ? 1 : 0);
            board.lines[i] = cells switch { 2 => LineState.Open, 1 => LineState.Fixed, _ => LineState.None };
            board.OpenLineCount += cells == 2 ? 1 : 0;
        }
        return board;
    }

    /// <summary>An independent copy, history included.</summary>
    public Board Clone() => new(this);

    public int IndexOf(Line line)
    {
        if (!Contains(line))
        {
            throw new ArgumentOutOfRangeException(nameof(line), line, "The line is not on this board.");
        }
        return line.IsHorizontal
            ? line.Row * Cols + line.Col
            : HorizontalCount + line.Row * (Cols + 1) + line.Col;
    }

    public Line LineAt(int index)
    {
        if ((uint)index >= (uint)lines.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        return index < HorizontalCount
            ? Line.Horizontal(index / Cols, index % Cols)
            : Line.Vertical((index - HorizontalCount) / (Cols + 1), (index - HorizontalCount) % (Cols + 1));
    }

    /// <summary>Whether the line's row and column lie within this board.</summary>
    public bool Contains(Line line) => line.IsHorizontal
        ? (uint)line.Row <= (uint)Rows && (uint)line.Col < (uint)Cols
        : (uint)line.Row < (uint)Rows && (uint)line.Col <= (uint)Cols;

    public LineState this[Line line] => lines[IndexOf(line)];

    public LineState StateAt(int index) => lines[index];

    public bool IsOpen(Line line) => Contains(line) && lines[IndexOf(line)] == LineState.Open;

    public bool IsCell(int row, int col) => Owner(row, col) != NoCell;

    public bool IsCell(Cell cell) => IsCell(cell.Row, cell.Col);

    /// <summary>The player who closed the cell, <see cref="Unclaimed"/>, or <see cref="NoCell"/> (also off the board).</summary>
    public int Owner(int row, int col) =>
        (uint)row < (uint)Rows && (uint)col < (uint)Cols ? owners[row * Cols + col] : NoCell;

    public int Owner(Cell cell) => Owner(cell.Row, cell.Col);

    /// <summary>How many sides of the cell are closed, fixed or played.</summary>
    public int ClosedSides(int row, int col)
    {
        int closed = 0;
        foreach (var side in SidesOfCell(row, col))
        {
            closed += this[side] is LineState.Fixed or LineState.Played ? 1 : 0;
        }
        return closed;
    }

    /// <summary>The four sides of a cell: left, right, top, bottom.</summary>
    public static Line[] SidesOfCell(int row, int col) =>
        [Line.Vertical(row, col), Line.Vertical(row, col + 1), Line.Horizontal(row, col), Line.Horizontal(row + 1, col)];

    /// <summary>
    /// The two positions a line separates: above and below a horizontal one, left and right of
    /// a vertical one. Either may lie off the board.
    /// </summary>
    public (Cell Before, Cell After) SidesOf(Line line) => line.IsHorizontal
        ? (new Cell(line.Row - 1, line.Col), new Cell(line.Row, line.Col))
        : (new Cell(line.Row, line.Col - 1), new Cell(line.Row, line.Col));

    /// <summary>Whether a post stands at corner (row, col): where any cell touches it.</summary>
    public bool HasPost(int row, int col) =>
        IsCell(row - 1, col - 1) || IsCell(row - 1, col) || IsCell(row, col - 1) || IsCell(row, col);

    /// <summary>Appends the open lines: horizontal ones row by row, then vertical ones row by row.</summary>
    public void FillOpenLines(List<Line> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i] == LineState.Open)
            {
                into.Add(LineAt(i));
            }
        }
    }

    public List<Line> OpenLines()
    {
        var open = new List<Line>(OpenLineCount);
        FillOpenLines(open);
        return open;
    }

    /// <summary>How many cells the player owns.</summary>
    public int CellsOwnedBy(int player)
    {
        int count = 0;
        foreach (sbyte owner in owners)
        {
            count += owner == player ? 1 : 0;
        }
        return count;
    }

    /// <summary>
    /// Plays an open line for a player (0..4) and gives them every cell it closes: the one
    /// before it first, then the one after.
    /// </summary>
    public Move Play(Line line, int player)
    {
        if (player is < 0 or > sbyte.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(player));
        }
        int index = IndexOf(line);
        if (lines[index] != LineState.Open)
        {
            throw new InvalidOperationException($"Line {line} is {lines[index]}, not open.");
        }
        lines[index] = LineState.Played;
        OpenLineCount--;
        var (before, after) = SidesOf(line);
        int closed = 0;
        Cell first = default, second = default;
        foreach (var cell in (ReadOnlySpan<Cell>)[before, after])
        {
            if (Owner(cell) == Unclaimed && ClosedSides(cell.Row, cell.Col) == 4)
            {
                owners[cell.Row * Cols + cell.Col] = (sbyte)player;
                UnclaimedCount--;
                if (closed++ == 0)
                {
                    first = cell;
                }
                else
                {
                    second = cell;
                }
            }
        }
        var move = new Move(line, player, closed, first, second);
        history.Add(move);
        return move;
    }

    /// <summary>Takes back the last move played on this board and returns it.</summary>
    public Move Undo()
    {
        if (history.Count == 0)
        {
            throw new InvalidOperationException("No move to take back.");
        }
        var move = history[^1];
        history.RemoveAt(history.Count - 1);
        lines[IndexOf(move.Line)] = LineState.Open;
        OpenLineCount++;
        foreach (var cell in move.ClosedCells())
        {
            owners[cell.Row * Cols + cell.Col] = Unclaimed;
            UnclaimedCount++;
        }
        return move;
    }

    /// <summary>
    /// Draws the board as text, 2·Rows + 1 lines of 2·Cols + 1 characters: '+' a post; on lines
    /// ' ' open (or nothing), '-' and '|' played, '=' and '!' fixed; in cells ' ' unclaimed,
    /// '#' no cell, '0'..'9' the owner.
    /// </summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        for (int y = 0; y <= 2 * Rows; y++)
        {
            for (int x = 0; x <= 2 * Cols; x++)
            {
                text.Append(Glyph(y, x));
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    private char Glyph(int y, int x)
    {
        int r = y / 2;
        int c = x / 2;
        return (y % 2, x % 2) switch
        {
            (0, 0) => HasPost(r, c) ? '+' : ' ',
            (0, _) => this[Line.Horizontal(r, c)] switch { LineState.Played => '-', LineState.Fixed => '=', _ => ' ' },
            (_, 0) => this[Line.Vertical(r, c)] switch { LineState.Played => '|', LineState.Fixed => '!', _ => ' ' },
            _ => Owner(r, c) switch { NoCell => '#', Unclaimed => ' ', int o => (char)('0' + o) },
        };
    }

    /// <summary>
    /// Reads a board drawn as <see cref="ToString"/> draws it (lines may be cut short; posts
    /// are not read). Any of '-', '=', '|', '!' on a line between two cells means it was played;
    /// a closed cell must show its owner and an owner only stands in a closed cell. The board
    /// read has no history.
    /// </summary>
    public static Board Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] rowsOfText = text.Replace("\r", "", StringComparison.Ordinal).TrimEnd('\n').Split('\n');
        if (rowsOfText.Length < 3 || rowsOfText.Length % 2 == 0)
        {
            throw new FormatException("A board is drawn in an odd number of lines, at least three.");
        }
        int rows = rowsOfText.Length / 2;
        int width = rowsOfText.Max(l => l.Length);
        int cols = width / 2;
        char At(int y, int x) => x < rowsOfText[y].Length ? rowsOfText[y][x] : ' ';

        var mask = new bool[rows, cols];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                mask[r, c] = At(2 * r + 1, 2 * c + 1) != '#';
            }
        }
        var board = FromMask(mask);
        for (int i = 0; i < board.lines.Length; i++)
        {
            var line = board.LineAt(i);
            char glyph = line.IsHorizontal ? At(2 * line.Row, 2 * line.Col + 1) : At(2 * line.Row + 1, 2 * line.Col);
            if (board.lines[i] == LineState.Open && glyph is '-' or '=' or '|' or '!')
            {
                board.lines[i] = LineState.Played;
                board.OpenLineCount--;
            }
        }
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                char glyph = At(2 * r + 1, 2 * c + 1);
                if (!mask[r, c])
                {
                    continue;
                }
                bool closed = board.ClosedSides(r, c) == 4;
                bool owned = glyph is >= '0' and <= '9';
                if (closed != owned)
                {
                    throw new FormatException(closed
                        ? $"Cell ({r}, {c}) is closed but shows no owner."
                        : $"Cell ({r}, {c}) shows an owner but is not closed.");
                }
                if (owned)
                {
                    board.owners[r * cols + c] = (sbyte)(glyph - '0');
                    board.UnclaimedCount--;
                }
            }
        }
        return board;
    }
}
