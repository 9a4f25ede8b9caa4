using Quendal.Rules;

namespace Quendal.Master.Bench;

/// <summary>
/// A benchmark opponent a step above level 6: it takes every cell it can, and otherwise
/// searches every line to a fixed depth of turns, each turn followed by all the cells it lets
/// the next player take, scoring by the margin; equal moves are drawn at random. It knows
/// nothing of control: it never leaves cells to keep it.
/// </summary>
internal sealed class DepthPlayer(int depth, Random random)
{
    private const int Beyond = 1_000_000;

    private readonly List<int> ties = [];
    private readonly Stack<int> played = new();
    private int[] cellA = [], cellB = [], degree = [], sides = [];
    private bool[] open = [];
    private int capturable;

    public Line ChooseLine(Board board)
    {
        Load(board);
        int capture = FirstCapture();
        if (capture >= 0)
        {
            return board.LineAt(capture);
        }
        ties.Clear();
        int best = int.MinValue;
        for (int line = 0; line < open.Length; line++)
        {
            if (!open[line])
            {
                continue;
            }
            Play(line);
            int value = -Search(depth - 1, -Beyond, best == int.MinValue ? Beyond : -(best - 1));
            Undo();
            if (value > best)
            {
                best = value;
                ties.Clear();
            }
            if (value == best)
            {
                ties.Add(line);
            }
        }
        return board.LineAt(ties[random.Next(ties.Count)]);
    }

    // The margin the player to move makes from here: captures first (they cost no depth),
    // then every line while depth is left.
    private int Search(int left, int alpha, int beta)
    {
        int capture = FirstCapture();
        if (capture >= 0)
        {
            int closed = Play(capture);
            int value = closed + Search(left, alpha - closed, beta - closed);
            Undo();
            return value;
        }
        if (left <= 0)
        {
            return 0;
        }
        int best = int.MinValue;
        for (int line = 0; line < open.Length; line++)
        {
            if (!open[line])
            {
                continue;
            }
            Play(line);
            int value = -Search(left - 1, -beta, -Math.Max(alpha, best));
            Undo();
            if (value > best)
            {
                best = value;
                if (best >= beta)
                {
                    break;
                }
            }
        }
        return best == int.MinValue ? 0 : best;
    }

    private int FirstCapture()
    {
        if (capturable == 0)
        {
            return -1;
        }
        for (int c = 0; c < degree.Length; c++)
        {
            if (degree[c] == 1)
            {
                for (int k = 0; k < 4; k++)
                {
                    if (open[sides[c * 4 + k]])
                    {
                        return sides[c * 4 + k];
                    }
                }
            }
        }
        return -1;
    }

    private int Play(int line)
    {
        open[line] = false;
        played.Push(line);
        return Lower(cellA[line]) + Lower(cellB[line]);
    }

    private void Undo()
    {
        int line = played.Pop();
        open[line] = true;
        Raise(cellA[line]);
        Raise(cellB[line]);
    }

    // Keeps the count of cells with one open side as degrees change; true when a cell closes.
    private int Lower(int cell)
    {
        int d = --degree[cell];
        capturable += d == 1 ? 1 : d == 0 ? -1 : 0;
        return d == 0 ? 1 : 0;
    }

    private void Raise(int cell)
    {
        int d = ++degree[cell];
        capturable += d == 1 ? 1 : d == 2 ? -1 : 0;
    }

    private void Load(Board board)
    {
        int rows = board.Rows, cols = board.Cols;
        var index = new int[rows * cols];
        int cells = 0;
        for (int i = 0; i < index.Length; i++)
        {
            index[i] = board.Owner(i / cols, i % cols) == Board.Unclaimed ? cells++ : -1;
        }
        cellA = new int[board.LineCount];
        cellB = new int[board.LineCount];
        open = new bool[board.LineCount];
        degree = new int[cells];
        sides = new int[cells * 4];
        played.Clear();
        for (int i = 0; i < board.LineCount; i++)
        {
            if (board.StateAt(i) != LineState.Open)
            {
                continue;
            }
            var (a, b) = board.SidesOf(board.LineAt(i));
            (cellA[i], cellB[i], open[i]) = (index[a.Row * cols + a.Col], index[b.Row * cols + b.Col], true);
            degree[cellA[i]]++;
            degree[cellB[i]]++;
        }
        capturable = degree.Count(d => d == 1);
        for (int i = 0; i < index.Length; i++)
        {
            int cell = index[i];
            if (cell >= 0)
            {
                int r = i / cols, c = i % cols;
                int left = board.HorizontalCount + r * (cols + 1) + c;
                (sides[cell * 4], sides[cell * 4 + 1], sides[cell * 4 + 2], sides[cell * 4 + 3]) =
                    (left, left + 1, r * cols + c, (r + 1) * cols + c);
            }
        }
    }
}
