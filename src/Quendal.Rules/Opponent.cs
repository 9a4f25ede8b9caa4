namespace Quendal.Rules;

/// <summary>
/// The computer of levels 1 to 6: one move deep and greedy, mixed with random lines at the lower
/// levels. It keeps no state between calls apart from scratch lists, so one instance serves a
/// whole match but not two threads at once.
/// </summary>
/// <remarks>
/// Every draw goes through the range function given to the constructor (a uniform integer in
/// [min, max)), in the same order and with the same bounds as the game has always drawn them,
/// so a seeded match replays move for move.
/// </remarks>
public sealed class Opponent
{
    private readonly Func<int, int, int> range;
    private readonly List<Line> open = [];
    private readonly List<Line> completing = [];
    private bool[] unsafeLines = [];

    public Opponent(Func<int, int, int> range)
    {
        ArgumentNullException.ThrowIfNull(range);
        this.range = range;
    }

    /// <summary>The share, out of 0..100, of the level's moves that are greedy; 100 outside 1..5.</summary>
    public static int GreedyPercent(int difficulty) => difficulty is >= 1 and <= 5 ? 70 + 5 * difficulty : 100;

    /// <summary>
    /// The computer's move at a difficulty: greedy when a draw in 0..100 is at most the level's
    /// share, else a random open line. The board must have an open line.
    /// </summary>
    public Line ChooseLine(Board board, int difficulty)
    {
        int d = range(0, 101);
        return d > GreedyPercent(difficulty) ? RandomTurn(board) : WiseTurn(board);
    }

    /// <summary>A uniformly random open line.</summary>
    public Line RandomTurn(Board board)
    {
        ArgumentNullException.ThrowIfNull(board);
        RequireOpenLine(board);
        open.Clear();
        board.FillOpenLines(open);
        return open[range(0, open.Count)];
    }

    /// <summary>
    /// The greedy choice: a line that closes a cell (weighted by how many it closes), else a line
    /// that gives no cell its third side, else any open line.
    /// </summary>
    public Line WiseTurn(Board board)
    {
        ArgumentNullException.ThrowIfNull(board);
        RequireOpenLine(board);
        completing.Clear();
        for (int r = 0; r < board.Rows; r++)
        {
            for (int c = 0; c < board.Cols; c++)
            {
                if (board.Owner(r, c) != Board.Unclaimed)
                {
                    continue;
                }
                // Sides in the order left, right, top, bottom; the last open one is the cell's
                // only one when three are closed. A line that is the last of two cells is listed
                // twice, so it is drawn twice as often.
                int closed = 0;
                int last = -1;
                foreach (int side in Sides(board, r, c))
                {
                    if (IsClosed(board.StateAt(side)))
                    {
                        closed++;
                    }
                    else
                    {
                        last = side;
                    }
                }
                if (closed == 3)
                {
                    completing.Add(board.LineAt(last));
                }
            }
        }
        if (completing.Count > 0)
        {
            return completing[range(0, completing.Count)];
        }

        int safe = MarkUnsafeLines(board);
        if (safe == 0)
        {
            // Any open line, then a draw from a list of one: the game has always drawn twice here.
            var any = RandomTurn(board);
            range(0, 1);
            return any;
        }
        return SafeLine(board, range(0, safe));
    }

    // Marks every side of an open cell with two closed sides (playing one hands that cell over)
    // and counts the open lines left unmarked.
    private int MarkUnsafeLines(Board board)
    {
        if (unsafeLines.Length != board.LineCount)
        {
            unsafeLines = new bool[board.LineCount];
        }
        Array.Clear(unsafeLines);
        for (int r = 0; r < board.Rows; r++)
        {
            for (int c = 0; c < board.Cols; c++)
            {
                if (board.Owner(r, c) != Board.Unclaimed)
                {
                    continue;
                }
                var sides = Sides(board, r, c);
                int closed = 0;
                foreach (int side in sides)
                {
                    closed += IsClosed(board.StateAt(side)) ? 1 : 0;
                }
                if (closed == 2)
                {
                    foreach (int side in sides)
                    {
                        unsafeLines[side] = true;
                    }
                }
            }
        }
        int safe = 0;
        for (int i = 0; i < board.LineCount; i++)
        {
            safe += board.StateAt(i) == LineState.Open && !unsafeLines[i] ? 1 : 0;
        }
        return safe;
    }

    // The safe line at that place in index order, the order of the open-line list.
    private Line SafeLine(Board board, int place)
    {
        for (int i = 0; i < board.LineCount; i++)
        {
            if (board.StateAt(i) == LineState.Open && !unsafeLines[i] && place-- == 0)
            {
                return board.LineAt(i);
            }
        }
        throw new InvalidOperationException("The count of safe lines and the lines disagree.");
    }

    // Line indices of a cell's sides: left, right, top, bottom.
    private static SideIndices Sides(Board board, int r, int c)
    {
        int left = board.HorizontalCount + r * (board.Cols + 1) + c;
        return new SideIndices(left, left + 1, r * board.Cols + c, (r + 1) * board.Cols + c);
    }

    private static bool IsClosed(LineState state) => state is LineState.Fixed or LineState.Played;

    private static void RequireOpenLine(Board board)
    {
        if (board.IsOver)
        {
            throw new InvalidOperationException("The board has no open line to play.");
        }
    }

    private readonly record struct SideIndices(int Left, int Right, int Top, int Bottom)
    {
        public Enumerator GetEnumerator() => new(this);

        public struct Enumerator(SideIndices sides)
        {
            private int at = -1;

            public readonly int Current => at switch
            {
                0 => sides.Left,
                1 => sides.Right,
                2 => sides.Top,
                _ => sides.Bottom,
            };

            public bool MoveNext() => ++at < 4;
        }
    }
}
