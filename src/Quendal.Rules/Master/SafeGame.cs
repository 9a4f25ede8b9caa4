using System.Numerics;

namespace Quendal.Rules.Master;

/// <summary>
/// The race for control while lines that hand over nothing remain: players take turns playing
/// such lines, and whoever has none left must open a chain. Solved exactly, with a memo over
/// which of the safe lines are played, when there are few enough of them.
/// </summary>
internal sealed class SafeGame
{
    public const int MaxLines = 48;
    private const int TableBits = 16;
    private const int NodeCap = 40_000;

    private readonly int[] lines = new int[MaxLines];
    private readonly ulong[] keys = new ulong[1 << TableBits];
    private readonly byte[] results = new byte[1 << TableBits];
    private readonly ushort[] stamps = new ushort[1 << TableBits];
    private ushort stamp;
    private int count;
    private int nodes;
    private Position position = null!;

    /// <summary>
    /// A safe line after which the opponent loses the race, or −1 when every safe line loses
    /// it; null when there are too many safe lines or the race is too deep to settle quickly.
    /// </summary>
    public int? WinningLine(Position p)
    {
        ArgumentNullException.ThrowIfNull(p);
        position = p;
        count = 0;
        for (int line = 0; line < p.LineCount; line++)
        {
            if (p.IsSafe(line))
            {
                if (count == MaxLines)
                {
                    return null;
                }
                lines[count++] = line;
            }
        }
        if (++stamp == 0)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
        nodes = 0;
        for (int i = 0; i < count; i++)
        {
            p.Play(lines[i]);
            int result = Solve(1UL << i);
            p.Undo();
            if (result < 0)
            {
                return null;
            }
            if (result == 0)
            {
                return lines[i];
            }
        }
        return -1;
    }

    // 1 when the player to move wins the race, 0 when they lose it, −1 when not settled.
    private int Solve(ulong played)
    {
        uint slot = (uint)((played * 0x9E3779B97F4A7C15UL) >> (64 - TableBits));
        if (stamps[slot] == stamp && keys[slot] == played)
        {
            return results[slot];
        }
        if (++nodes > NodeCap)
        {
            return -1;
        }
        int outcome = 0;
        for (ulong rest = ~played & (count == 64 ? ulong.MaxValue : (1UL << count) - 1); rest != 0; rest &= rest - 1)
        {
            int i = BitOperations.TrailingZeroCount(rest);
            if (!position.IsSafe(lines[i]))
            {
                continue;
            }
            position.Play(lines[i]);
            int result = Solve(played | (1UL << i));
            position.Undo();
            if (result < 0)
            {
                return -1;
            }
            if (result == 0)
            {
                outcome = 1;
                break;
            }
        }
        (stamps[slot], keys[slot], results[slot]) = (stamp, played, (byte)outcome);
        return outcome;
    }
}
