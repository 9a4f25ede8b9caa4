namespace Quendal.Rules.Master;

/// <summary>
/// The race for control: players take turns playing lines that hand over nothing, and once
/// those are gone, handing over parts of at most two cells (the other side takes one and must
/// move, just as after a safe line, so only how many there are counts). Whoever has neither
/// left must open a long chain or a loop and gives control away. Solved exactly, with a memo
/// keyed by the lines played, when it is small enough to settle within a fixed amount of work.
/// </summary>
internal sealed class SafeGame
{
    public const int MaxSafeLines = 48;
    private const int TableBits = 16;
    private const int ShortPart = 2;

    // Lines tried, the unit of work (a look over the safe lines counts as one per eight): a few
    // milliseconds of it at most.
    private const int WorkCap = 12_000;

    private readonly ulong[] keys = new ulong[1 << TableBits];
    private readonly byte[] results = new byte[1 << TableBits];
    private readonly ushort[] stamps = new ushort[1 << TableBits];
    private ushort stamp;
    private readonly int[] safeLines = new int[MaxSafeLines];
    private int safeCount;
    private int[] seen = [];
    private int mark;
    private int work;
    private ulong hash;
    private Position position = null!;
    private Tactics tactics = null!;

    /// <summary>
    /// A safe line after which the other side loses the race, or −1 when every one loses it;
    /// null when there is no safe line, too many, or the race is too deep to settle.
    /// </summary>
    public int? WinningLine(Position p, Tactics t)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(t);
        (position, tactics) = (p, t);
        if (seen.Length < p.CellCount)
        {
            seen = new int[p.CellCount];
            mark = 0;
        }
        // Lines only ever stop being safe, so the race never looks beyond these.
        safeCount = 0;
        for (int line = 0; line < p.LineCount; line++)
        {
            if (p.IsSafe(line))
            {
                if (safeCount == MaxSafeLines)
                {
                    return null;
                }
                safeLines[safeCount++] = line;
            }
        }
        if (safeCount == 0)
        {
            return null;
        }
        if (++stamp == 0)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
        work = 0;
        hash = 0;
        for (int i = 0; i < safeCount; i++)
        {
            int line = safeLines[i];
            if (!p.IsSafe(line))
            {
                continue;
            }
            Play(line);
            int result = Solve();
            Undo(line);
            if (result < 0)
            {
                return null;
            }
            if (result == 0)
            {
                return line;
            }
        }
        return -1;
    }

    // 1 when the player to move wins the race, 0 when they lose it, −1 when not settled.
    private int Solve()
    {
        uint slot = (uint)(hash >> (64 - TableBits));
        if (stamps[slot] == stamp && keys[slot] == hash)
        {
            return results[slot];
        }
        if (work > WorkCap)
        {
            return -1;
        }
        var p = position;
        work += safeCount / 8;
        bool anySafe = false;
        for (int i = 0; i < safeCount && !anySafe; i++)
        {
            anySafe = p.IsSafe(safeLines[i]);
        }
        // With no safe line left, each short part handed over passes the move on as a safe line
        // does: the player to move wins when there is an odd number of them.
        int outcome = anySafe ? 0 : ShortParts() % 2;
        for (int i = 0; i < safeCount && outcome == 0; i++)
        {
            int line = safeLines[i];
            if (!p.IsSafe(line))
            {
                continue;
            }
            work++;
            Play(line);
            int result = Solve();
            Undo(line);
            if (result < 0)
            {
                return -1;
            }
            outcome = result == 0 ? 1 : 0;
        }
        (stamps[slot], keys[slot], results[slot]) = (stamp, hash, (byte)outcome);
        return outcome;
    }

    // The parts of at most two cells that can be handed over so that the taker cannot leave
    // them, each counted once.
    private int ShortParts()
    {
        var p = position;
        if (++mark == int.MaxValue)
        {
            Array.Clear(seen);
            mark = 1;
        }
        int parts = 0;
        for (int line = 0; line < p.LineCount; line++)
        {
            if (!p.IsOpen(line))
            {
                continue;
            }
            work++;
            int start = p.Depth;
            p.Play(line);
            bool leavable = tactics.Classify(p.A(line), out _, out _) is Capture.LastTwo or Capture.LastFour
                || tactics.Classify(p.B(line), out _, out _) is Capture.LastTwo or Capture.LastFour;
            int given = tactics.TakeAll(line, out _, ShortPart);
            bool fresh = true;
            for (int i = start; i < p.Depth; i++)
            {
                fresh &= Unseen(p.A(p.PlayedAt(i))) && Unseen(p.B(p.PlayedAt(i)));
            }
            if (!leavable && given is > 0 and <= ShortPart && fresh)
            {
                parts++;
                for (int i = start; i < p.Depth; i++)
                {
                    See(p.A(p.PlayedAt(i)));
                    See(p.B(p.PlayedAt(i)));
                }
            }
            p.UndoTo(start);
        }
        return parts;
    }

    // Only closed cells are marked: a part is the cells its handing over closed.
    private bool Unseen(int cell) => position.Degree(cell) != 0 || seen[cell] != mark;

    private void See(int cell)
    {
        if (position.Degree(cell) == 0)
        {
            seen[cell] = mark;
        }
    }

    private void Play(int line)
    {
        position.Play(line);
        hash ^= Key(line);
    }

    private void Undo(int line)
    {
        position.Undo();
        hash ^= Key(line);
    }

    // A fixed random word per line (splitmix64), so the lines played hash the same in any order.
    private static ulong Key(int line)
    {
        ulong z = (ulong)(line + 1) * 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
