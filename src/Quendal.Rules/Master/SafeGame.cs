namespace Quendal.Rules.Master;

/// <summary>
/// The race for control: players take turns playing lines that hand over nothing, and once
/// those are gone, handing over a part of at most two cells (the other side takes it and must
/// move, just as after a safe line). Whoever has neither left must open a long chain or a loop
/// and gives control away. Solved exactly, with a memo keyed by the lines played, when it is
/// small enough to settle within a fixed amount of work.
/// </summary>
internal sealed class SafeGame
{
    public const int MaxSafeLines = 48;
    private const int TableBits = 16;
    // Lines tried, the unit of work (a look over all lines for a safe one counts as a line per
    // 32 looked at): a few milliseconds of it at most.
    private const int WorkCap = 12_000;
    private const int ShortPart = 2;

    private readonly ulong[] keys = new ulong[1 << TableBits];
    private readonly byte[] results = new byte[1 << TableBits];
    private readonly ushort[] stamps = new ushort[1 << TableBits];
    private ushort stamp;
    private int work;
    private ulong hash;
    private Position position = null!;
    private Tactics tactics = null!;

    /// <summary>
    /// A race move (a line) after which the other side loses the race, or −1 when every move
    /// loses it; null when there are too many safe lines or the race is too deep to settle.
    /// </summary>
    public int? WinningLine(Position p, Tactics t)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(t);
        (position, tactics) = (p, t);
        int safe = 0;
        for (int line = 0; line < p.LineCount; line++)
        {
            safe += p.IsSafe(line) ? 1 : 0;
        }
        if (safe > MaxSafeLines)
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
        bool anySafe = safe > 0;
        for (int line = 0; line < p.LineCount; line++)
        {
            int start = p.Depth;
            if (!RaceMove(line, anySafe))
            {
                continue;
            }
            int result = Solve();
            Back(start);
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
        work += p.LineCount / 32;
        bool anySafe = tactics.HasSafeLine();
        int outcome = 0;
        for (int line = 0; line < p.LineCount && outcome == 0; line++)
        {
            int start = p.Depth;
            if (!RaceMove(line, anySafe))
            {
                continue;
            }
            int result = Solve();
            Back(start);
            if (result < 0)
            {
                return -1;
            }
            outcome = result == 0 ? 1 : 0;
        }
        (stamps[slot], keys[slot], results[slot]) = (stamp, hash, (byte)outcome);
        return outcome;
    }

    // Plays the line if it is a race move: safe, or, with no safe line left, a short part that
    // the other side then takes. False (and nothing played) when it is not one.
    private bool RaceMove(int line, bool anySafe)
    {
        var p = position;
        if (!p.IsOpen(line) || (anySafe && !p.IsSafe(line)))
        {
            return false;
        }
        int start = p.Depth;
        work++;
        Played(line);
        if (anySafe)
        {
            return true;
        }
        bool leavable = tactics.Classify(p.A(line), out _, out _) is Capture.LastTwo or Capture.LastFour
            || tactics.Classify(p.B(line), out _, out _) is Capture.LastTwo or Capture.LastFour;
        int depth = p.Depth;
        int given = tactics.TakeAll(line, out _, ShortPart);
        work += p.Depth - depth;
        if (leavable || given > ShortPart)
        {
            Back(start);
            return false;
        }
        for (int i = p.Depth - 1; i >= depth; i--)
        {
            hash ^= Key(p.PlayedAt(i));
        }
        return true;
    }

    private void Played(int line)
    {
        position.Play(line);
        hash ^= Key(line);
    }

    private void Back(int depth)
    {
        var p = position;
        while (p.Depth > depth)
        {
            hash ^= Key(p.PlayedAt(p.Depth - 1));
            p.Undo();
        }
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
