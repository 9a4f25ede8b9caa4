namespace Quendal.Rules.Master;

/// <summary>What taking a cell with one open side means for control.</summary>
internal enum Capture
{
    /// <summary>Nothing to take there.</summary>
    None,

    /// <summary>Take it: it cannot be the last of a chain worth leaving.</summary>
    Take,

    /// <summary>The last two cells of a chain: take them or leave them by the far line.</summary>
    LastTwo,

    /// <summary>The last four cells of an opened loop: take them or leave them by the middle line.</summary>
    LastFour,
}

/// <summary>
/// The chain sense of the master: captures and double-dealing, what opening a line costs,
/// the value of control over what is left, the long chains, on a <see cref="Position"/> that it
/// plays on and always restores.
/// </summary>
internal sealed class Tactics(Position position)
{
    private readonly int[] stack = new int[Math.Max(1, position.CellCount) * 2 + 4];
    private readonly int[] sizes = new int[position.CellCount + 1];
    private readonly bool[] loops = new bool[position.CellCount + 1];
    private readonly int[] seen = new int[position.CellCount];
    private int mark;

    public Position Position { get; } = position;

    /// <summary>
    /// Classifies cell c if it has one open side: the line that takes it, and for a chain end
    /// the line that leaves it.
    /// </summary>
    public Capture Classify(int c, out int take, out int leave)
    {
        var p = Position;
        take = leave = -1;
        if (p.Degree(c) != 1)
        {
            return Capture.None;
        }
        take = p.OpenSide(c);
        int d = p.Other(take, c);
        if (p.Degree(d) != 2)
        {
            return Capture.Take;
        }
        int next = p.OpenSide(d, take);
        int e = p.Other(next, d);
        int de = p.Degree(e);
        if (de >= 3)
        {
            leave = next;
            return Capture.LastTwo;
        }
        if (de == 2 && p.Degree(p.Other(p.OpenSide(e, next), e)) == 1)
        {
            leave = next;
            return Capture.LastFour;
        }
        return Capture.Take;
    }

    /// <summary>
    /// The capture to make now, if any: a plain take where there is one, else the first chain
    /// end (with its leaving line); <paramref name="ends"/> counts the chain ends on offer.
    /// </summary>
    public Capture FindCapture(out int take, out int leave, out int ends)
    {
        var p = Position;
        take = leave = -1;
        ends = 0;
        var found = Capture.None;
        int firstLeave = -1;
        for (int c = 0; c < p.CellCount; c++)
        {
            var kind = Classify(c, out int t, out int l);
            if (kind == Capture.Take)
            {
                (take, leave) = (t, -1);
                return Capture.Take;
            }
            if (kind == Capture.None)
            {
                continue;
            }
            if (found == Capture.None)
            {
                (found, take, leave, firstLeave) = (kind, t, l, l);
                ends = 1;
            }
            else if (l != firstLeave)
            {
                // Both ends of an opened four name the same middle line; count it once.
                ends++;
            }
        }
        return found;
    }

    /// <summary>
    /// Takes every cell that can be taken after the line just played, one after another, the
    /// chain it opened and on (or stops once more than the limit are taken); returns how many.
    /// </summary>
    public int TakeAll(int after, out bool doubled, int limit = int.MaxValue)
    {
        var p = Position;
        doubled = false;
        int top = 0;
        foreach (int c in (ReadOnlySpan<int>)[p.A(after), p.B(after)])
        {
            if (p.Degree(c) == 1)
            {
                stack[top++] = c;
            }
        }
        int taken = 0;
        while (top > 0 && taken <= limit)
        {
            int c = stack[--top];
            if (p.Degree(c) != 1)
            {
                continue;
            }
            int line = p.OpenSide(c);
            int closed = p.Play(line);
            taken += closed;
            doubled |= closed == 2;
            int other = p.Other(line, c);
            if (p.Degree(other) == 1)
            {
                stack[top++] = other;
            }
        }
        return taken;
    }

    /// <summary>
    /// When every line hands something over: the line that hands over the fewest cells, and
    /// among those one after which the taker cannot leave the last cells to keep control.
    /// </summary>
    public int CheapestOpening(out int cost, out bool loop)
    {
        var p = Position;
        int best = -1, bestScore = int.MaxValue;
        cost = 0;
        loop = false;
        int start = p.Depth;
        for (int line = 0; line < p.LineCount; line++)
        {
            if (!p.IsOpen(line))
            {
                continue;
            }
            p.Play(line);
            bool leavable = Classify(p.A(line), out _, out _) is Capture.LastTwo or Capture.LastFour
                || Classify(p.B(line), out _, out _) is Capture.LastTwo or Capture.LastFour;
            int given = TakeAll(line, out bool doubled);
            p.UndoTo(start);
            int score = given * 2 + (leavable ? 1 : 0);
            if (score < bestScore)
            {
                (best, bestScore, cost, loop) = (line, score, given, doubled);
            }
        }
        return best;
    }

    /// <summary>
    /// When every line hands something over: the margin the player who does not move now can
    /// expect over the rest, if each in turn opens the cheapest part and the one who takes
    /// keeps control by leaving the last cells whenever that pays.
    /// </summary>
    public int ControlledValue()
    {
        var p = Position;
        int start = p.Depth;
        int parts = 0;
        while (p.OpenCount > 0)
        {
            int line = CheapestOpening(out _, out _);
            p.Play(line);
            sizes[parts] = TakeAll(line, out bool doubled);
            loops[parts] = doubled;
            parts++;
        }
        p.UndoTo(start);
        if (parts == 0)
        {
            return 0;
        }
        int value = sizes[parts - 1];
        for (int i = parts - 2; i >= 0; i--)
        {
            int s = sizes[i];
            int takeAll = s - value;
            // Leaving costs two cells of a chain (of three or more), four of a loop.
            int cost = loops[i] ? 4 : 2;
            bool canLeave = loops[i] ? s >= 4 : s >= 3;
            value = canLeave ? Math.Max(takeAll, s - 2 * cost + value) : takeAll;
        }
        return value;
    }

    /// <summary>Whether any line can be played without giving a cell its third side.</summary>
    public bool HasSafeLine()
    {
        var p = Position;
        for (int line = 0; line < p.LineCount; line++)
        {
            if (p.IsSafe(line))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Long chains now: runs of three or more cells with two open sides each, joined by their
    /// open lines, that are not closed rings.
    /// </summary>
    public int LongChains()
    {
        var p = Position;
        mark++;
        if (mark == int.MaxValue)
        {
            Array.Clear(seen);
            mark = 1;
        }
        int chains = 0;
        for (int c = 0; c < p.CellCount; c++)
        {
            if (p.Degree(c) != 2 || seen[c] == mark)
            {
                continue;
            }
            int size = 0;
            bool ring = true;
            int top = 0;
            stack[top++] = c;
            seen[c] = mark;
            while (top > 0)
            {
                int x = stack[--top];
                size++;
                for (int k = 0; k < 4; k++)
                {
                    int side = p.Side(x, k);
                    if (!p.IsOpen(side))
                    {
                        continue;
                    }
                    int y = p.Other(side, x);
                    if (p.Degree(y) != 2)
                    {
                        ring = false;
                    }
                    else if (seen[y] != mark)
                    {
                        seen[y] = mark;
                        stack[top++] = y;
                    }
                }
            }
            chains += size >= 3 && !ring ? 1 : 0;
        }
        return chains;
    }
}
