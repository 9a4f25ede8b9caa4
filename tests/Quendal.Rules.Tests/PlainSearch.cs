using System.Numerics;

namespace Quendal.Rules.Tests;

/// <summary>
/// The plainest exhaustive search there is, to judge the master by: every open line tried at
/// every step, the margin memoised by which lines are still open. Up to 20 open lines.
/// </summary>
internal sealed class PlainSearch
{
    private readonly Line[] lines;
    private readonly int[] cellA;
    private readonly int[] cellB;
    private readonly int[] cellLines;
    private readonly int[] memo;
    private readonly bool[] known;

    public PlainSearch(Board board)
    {
        lines = [.. board.OpenLines()];
        if (lines.Length > 20)
        {
            throw new ArgumentException("Too many open lines for the plain search.", nameof(board));
        }
        var cellIds = new Dictionary<Cell, int>();
        var masks = new List<int>();
        cellA = new int[lines.Length];
        cellB = new int[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            var (a, b) = board.SidesOf(lines[i]);
            (cellA[i], cellB[i]) = (Id(a), Id(b));
            masks[cellA[i]] |= 1 << i;
            masks[cellB[i]] |= 1 << i;
        }
        cellLines = [.. masks];
        memo = new int[1 << lines.Length];
        known = new bool[1 << lines.Length];

        int Id(Cell cell)
        {
            if (!cellIds.TryGetValue(cell, out int id))
            {
                id = cellIds.Count;
                cellIds.Add(cell, id);
                masks.Add(0);
            }
            return id;
        }
    }

    /// <summary>The best margin the mover can make, and the margin of each open line.</summary>
    public (int Best, Dictionary<Line, int> ByLine) Score()
    {
        int all = (1 << lines.Length) - 1;
        var byLine = new Dictionary<Line, int>();
        for (int i = 0; i < lines.Length; i++)
        {
            byLine[lines[i]] = After(all, i);
        }
        return (byLine.Values.Max(), byLine);
    }

    private int Value(int open)
    {
        if (open == 0)
        {
            return 0;
        }
        if (!known[open])
        {
            int best = int.MinValue;
            for (int rest = open; rest != 0; rest &= rest - 1)
            {
                best = Math.Max(best, After(open, BitOperations.TrailingZeroCount(rest)));
            }
            (memo[open], known[open]) = (best, true);
        }
        return memo[open];
    }

    // The mover's margin from playing line i: cells it closes count and keep the turn.
    private int After(int open, int i)
    {
        int rest = open & ~(1 << i);
        int closed = ((cellLines[cellA[i]] & rest) == 0 ? 1 : 0) + ((cellLines[cellB[i]] & rest) == 0 ? 1 : 0);
        return closed > 0 ? closed + Value(rest) : -Value(rest);
    }
}
