using System.Numerics;

namespace Quendal.Rules.Master;

/// <summary>
/// The exact end of a match: alpha-beta over the margin still to be won, on at most 64 open
/// lines held as the bits of one word, with a transposition table keyed by that word (exact,
/// no collisions). It runs on an explicit stack so that it can stop after any number of nodes
/// and go on where it stopped: a search spread over many calls visits the same nodes in the
/// same order as one that runs at once, and ends with the same move.
/// </summary>
/// <remarks>
/// Move generation knows chains. A cell with one open side whose capture cannot matter for
/// control — it closes two cells at once, or leads into a junction, or into a chain of three
/// or more still to take — is taken at once, the only move searched. When every capture on
/// offer is the last two cells of a chain (or the last four of an opened loop), the moves are
/// taking each of them, and when there is only one, leaving it by the double-dealing line
/// too. Otherwise every open line is a
/// move, lines that give no cell its third side first.
/// </remarks>
internal sealed class Endgame
{
    public const int MaxLines = 64;
    private const int MaxCells = 2 * MaxLines;
    private const int TableBits = 19;
    private const byte Exact = 1, Lower = 2, Upper = 3;

    private readonly ulong[] cellMask = new ulong[MaxCells];
    private readonly int[] lineA = new int[MaxLines];
    private readonly int[] lineB = new int[MaxLines];
    private readonly int[] boardLine = new int[MaxLines];
    private readonly Frame[] frames = new Frame[MaxLines + 2];
    private readonly byte[] moves = new byte[(MaxLines + 2) * MaxLines];
    private ulong[] tableKey = [];
    private uint[] tableData = [];
    private uint generation;
    private int cells;
    private int depth;
    private int childValue;
    private bool returning;

    public bool IsDone { get; private set; }

    /// <summary>The board line index of the best move, once done.</summary>
    public int BestLine { get; private set; } = -1;

    /// <summary>The margin the mover can make from here on, once done.</summary>
    public int Value { get; private set; }

    /// <summary>Nodes entered since <see cref="Start"/>.</summary>
    public long Nodes { get; private set; }

    /// <summary>Sets up a search of the position's open lines (at most <see cref="MaxLines"/>).</summary>
    public void Start(Position position)
    {
        ArgumentNullException.ThrowIfNull(position);
        if (position.OpenCount is 0 or > MaxLines)
        {
            throw new ArgumentException("The exact search needs 1 to 64 open lines.", nameof(position));
        }
        if (tableKey.Length == 0)
        {
            tableKey = new ulong[1 << TableBits];
            tableData = new uint[1 << TableBits];
        }
        // A new generation empties the table without clearing it; on wrap-around clear it.
        if (++generation > 0xFF)
        {
            Array.Clear(tableData);
            generation = 1;
        }

        var local = new int[position.CellCount];
        Array.Fill(local, -1);
        cells = 0;
        int n = 0;
        for (int line = 0; line < position.LineCount; line++)
        {
            if (!position.IsOpen(line))
            {
                continue;
            }
            boardLine[n] = line;
            lineA[n] = Local(local, position.A(line));
            lineB[n] = Local(local, position.B(line));
            n++;
        }
        if (cells > sbyte.MaxValue)
        {
            throw new ArgumentException("The exact search holds at most 127 cells.", nameof(position));
        }
        Array.Clear(cellMask, 0, cells);
        for (int i = 0; i < n; i++)
        {
            cellMask[lineA[i]] |= 1UL << i;
            cellMask[lineB[i]] |= 1UL << i;
        }

        Nodes = 0;
        IsDone = false;
        BestLine = -1;
        returning = false;
        depth = 0;
        ulong all = n == 64 ? ulong.MaxValue : (1UL << n) - 1;
        Enter(all, -(cells + 1), cells + 1, root: true);
    }

    private int Local(int[] local, int cell)
    {
        if (local[cell] < 0)
        {
            local[cell] = cells++;
        }
        return local[cell];
    }

    /// <summary>Searches at most about that many nodes more; true once the move is known.</summary>
    public bool Step(long budget)
    {
        long stop = budget >= long.MaxValue - Nodes ? long.MaxValue : Nodes + Math.Max(1, budget);
        while (!IsDone && Nodes < stop)
        {
            Advance();
        }
        return IsDone;
    }

    private void Advance()
    {
        ref var f = ref frames[depth];
        if (returning)
        {
            returning = false;
            int move = moves[depth * MaxLines + f.Next - 1];
            int score = f.Gain > 0 ? f.Gain + childValue : -childValue;
            if (score > f.Best)
            {
                f.Best = score;
                f.BestMove = move;
                if (score > f.Alpha)
                {
                    f.Alpha = score;
                }
            }
            if (f.Alpha >= f.Beta)
            {
                Finish(ref f);
                return;
            }
        }
        if (f.Next == f.Count)
        {
            Finish(ref f);
            return;
        }
        int next = moves[depth * MaxLines + f.Next++];
        ulong open = f.Open & ~(1UL << next);
        int gain = (BitOperations.PopCount(open & cellMask[lineA[next]]) == 0 ? 1 : 0)
            + (BitOperations.PopCount(open & cellMask[lineB[next]]) == 0 ? 1 : 0);
        f.Gain = gain;
        int alpha = f.Alpha, beta = f.Beta;
        depth++;
        if (gain > 0)
        {
            Enter(open, alpha - gain, beta - gain, root: false);
        }
        else
        {
            Enter(open, -beta, -alpha, root: false);
        }
    }

    // Opens a frame at the current depth, or returns its value at once when it needs no moves.
    private void Enter(ulong open, int alpha, int beta, bool root)
    {
        Nodes++;
        if (open == 0)
        {
            Return(0);
            return;
        }
        int bestFirst = -1;
        uint index = 0;
        if (!root)
        {
            index = Slot(open);
            uint data = tableData[index];
            if (tableKey[index] == open && (data >> 24) == generation)
            {
                int value = (sbyte)(data & 0xFF);
                byte flag = (byte)((data >> 8) & 0x3);
                bestFirst = (int)((data >> 10) & 0x3F);
                if (flag == Exact)
                {
                    Return(value);
                    return;
                }
                if (flag == Lower && value >= beta)
                {
                    Return(value);
                    return;
                }
                if (flag == Upper && value <= alpha)
                {
                    Return(value);
                    return;
                }
            }
        }
        ref var f = ref frames[depth];
        f.Open = open;
        f.Alpha = alpha;
        f.Beta = beta;
        f.AlphaOrig = alpha;
        f.Best = int.MinValue;
        f.BestMove = -1;
        f.Next = 0;
        f.Count = Generate(open, moves.AsSpan(depth * MaxLines, MaxLines), bestFirst);
    }

    private void Finish(ref Frame f)
    {
        byte flag = f.Best <= f.AlphaOrig ? Upper : f.Best >= f.Beta ? Lower : Exact;
        uint index = Slot(f.Open);
        tableKey[index] = f.Open;
        tableData[index] = (generation << 24) | ((uint)f.BestMove << 10) | ((uint)flag << 8) | (byte)(sbyte)f.Best;
        if (depth == 0)
        {
            IsDone = true;
            Value = f.Best;
            BestLine = boardLine[f.BestMove];
            return;
        }
        Return(f.Best);
    }

    private void Return(int value)
    {
        if (depth == 0)
        {
            // Only the root can end here, and the root always has a move.
            throw new InvalidOperationException("The root of the search has no move.");
        }
        depth--;
        childValue = value;
        returning = true;
    }

    private static uint Slot(ulong open) => (uint)((open * 0x9E3779B97F4A7C15UL) >> (64 - TableBits));

    private int Degree(ulong open, int cell) => BitOperations.PopCount(open & cellMask[cell]);

    private int OtherCell(int line, int cell) => lineA[line] == cell ? lineB[line] : lineA[line];

    private static int Lowest(ulong bits) => BitOperations.TrailingZeroCount(bits);

    // Writes the moves to search into the span and returns how many.
    private int Generate(ulong open, Span<byte> into, int bestFirst)
    {
        // Chain ends on offer, one per structure (both ends of a four report the same middle
        // line). All but the last taken are taken whole, so: take any one of them, or, when only
        // one is left, take it or leave it.
        int ends = 0, firstLeave = -1;
        ulong leaves = 0;
        for (int c = 0; c < cells; c++)
        {
            ulong sides = open & cellMask[c];
            if (BitOperations.PopCount(sides) != 1)
            {
                continue;
            }
            int take = Lowest(sides);
            int d = OtherCell(take, c);
            int dd = Degree(open, d);
            if (dd != 2)
            {
                into[0] = (byte)take;
                return 1;
            }
            int next = Lowest(open & cellMask[d] & ~(1UL << take));
            int e = OtherCell(next, d);
            int de = Degree(open, e);
            bool lastTwo = de >= 3;
            if (de == 2)
            {
                int far = Lowest(open & cellMask[e] & ~(1UL << next));
                lastTwo = Degree(open, OtherCell(far, e)) == 1;
            }
            if (!lastTwo)
            {
                into[0] = (byte)take;
                return 1;
            }
            if ((leaves & (1UL << next)) == 0)
            {
                leaves |= 1UL << next;
                firstLeave = ends == 0 ? next : firstLeave;
                into[ends++] = (byte)take;
            }
        }
        if (ends == 1)
        {
            into[1] = (byte)firstLeave;
            return 2;
        }
        if (ends > 1)
        {
            return ends;
        }

        int count = 0;
        if (bestFirst >= 0 && (open & (1UL << bestFirst)) != 0)
        {
            into[count++] = (byte)bestFirst;
        }
        // Lines that hand over nothing, then the rest.
        for (int pass = 0; pass < 2; pass++)
        {
            for (ulong rest = open; rest != 0; rest &= rest - 1)
            {
                int line = Lowest(rest);
                bool safe = Degree(open, lineA[line]) >= 3 && Degree(open, lineB[line]) >= 3;
                if (safe == (pass == 0) && line != bestFirst)
                {
                    into[count++] = (byte)line;
                }
            }
        }
        return count;
    }

    private struct Frame
    {
        public ulong Open;
        public int Alpha;
        public int Beta;
        public int AlphaOrig;
        public int Best;
        public int BestMove;
        public int Next;
        public int Count;
        public int Gain;
    }
}
