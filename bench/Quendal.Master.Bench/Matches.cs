using System.Diagnostics;
using Quendal.Rules;
using Quendal.Rules.Master;

namespace Quendal.Master.Bench;

/// <summary>What a run of matches on one board came to.</summary>
internal sealed class Tally
{
    public int Cells;
    public int Wins;
    public int Draws;
    public int Losses;
    public long Margin;
    public double WorstBegin;
    public List<double> MoveTimes { get; } = [];

    public double WinPercent => 100.0 * Wins / Math.Max(1, Wins + Draws + Losses);

    public double MeanMargin => (double)Margin / Math.Max(1, Wins + Draws + Losses);
}

internal static class Matches
{
    private const int Master = 0, Greedy = 1;

    /// <summary>
    /// Seeded matches on one board, the master as player 0 against level 6 (or a player that
    /// searches that many turns deep), who starts
    /// alternating; on the diamond the four tip cells are dealt first by greedy moves in turn
    /// order, as the match deals them.
    /// </summary>
    public static Tally Play(int type, int size, int count, bool timed, int depth = 0)
    {
        var tally = new Tally { Cells = Maps.CellCount(type, size) };
        var master = new MasterOpponent();
        var clock = new Stopwatch();
        for (int m = 0; m < count; m++)
        {
            // A fixed seed per match (HashCode is seeded per process).
            var random = new Random(((type * 10) + size) * 100_003 + m);
            var greedy = new Opponent((min, max) => max <= min ? min : random.Next(min, max));
            var searcher = new DepthPlayer(depth, random);
            var board = Board.Create(type, size);
            int mover = m % 2 == 0 ? Master : Greedy;
            if (type == 1)
            {
                for (int n = 0; n < 4; n++)
                {
                    board.Play(greedy.WiseTurn(board), mover);
                    mover = 1 - mover;
                }
            }
            while (!board.IsOver)
            {
                Line line;
                if (mover == Master)
                {
                    clock.Restart();
                    master.Begin(board);
                    double begin = clock.Elapsed.TotalMilliseconds;
                    // Slices as a frame would give them.
                    while (!master.Think(20_000))
                    {
                    }
                    if (timed)
                    {
                        tally.MoveTimes.Add(clock.Elapsed.TotalMilliseconds);
                        tally.WorstBegin = Math.Max(tally.WorstBegin, begin);
                    }
                    line = master.Move;
                }
                else
                {
                    line = depth > 0 ? searcher.ChooseLine(board) : greedy.ChooseLine(board, 6);
                }
                if (board.Play(line, mover).Closed == 0)
                {
                    mover = 1 - mover;
                }
            }
            int margin = board.CellsOwnedBy(Master) - board.CellsOwnedBy(Greedy);
            tally.Margin += margin;
            if (margin > 0)
            {
                tally.Wins++;
            }
            else if (margin == 0)
            {
                tally.Draws++;
            }
            else
            {
                tally.Losses++;
            }
        }
        return tally;
    }

    public static double Quantile(List<double> values, double q)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    }
}
