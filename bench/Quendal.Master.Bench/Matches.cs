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

    /// <summary>The times of the moves that closed nothing: the ones that took thought.</summary>
    public List<double> QuietTimes { get; } = [];

    public double WinPercent => 100.0 * Wins / Math.Max(1, Wins + Draws + Losses);

    public double MeanMargin => (double)Margin / Math.Max(1, Wins + Draws + Losses);
}

internal static class Matches
{
    private const int Master = 0, Rival = 1;

    /// <summary>
    /// Seeded matches on one board, the master as player 0 against level 6 (or a player that
    /// searches that many turns deep), who starts
    /// alternating; the match's own rules deal the diamond's four tips first.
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
            // The match as the game plays it: the rival in the computer's colour, the diamond's
            // tips dealt out by greedy moves in turn order from whoever starts.
            var match = new Match(type, size, single: true, difficulty: 6, [3, 0], first: m % 2 == 0 ? Master : Rival);
            match.DealOpenings(greedy);
            var board = match.Board;
            while (!match.IsOver)
            {
                Line line;
                if (match.Current == Master)
                {
                    clock.Restart();
                    master.Begin(board);
                    double begin = clock.Elapsed.TotalMilliseconds;
                    // Slices as a frame would give them.
                    while (!master.Think(20_000))
                    {
                    }
                    double spent = clock.Elapsed.TotalMilliseconds;
                    line = master.Move;
                    if (timed)
                    {
                        tally.MoveTimes.Add(spent);
                        tally.WorstBegin = Math.Max(tally.WorstBegin, begin);
                        if (board.Play(line, Master).Closed == 0)
                        {
                            tally.QuietTimes.Add(spent);
                        }
                        board.Undo();
                    }
                }
                else
                {
                    line = depth > 0 ? searcher.ChooseLine(board) : greedy.ChooseLine(board, 6);
                }
                match.Play(line);
            }
            int margin = match.Score(Master) - match.Score(Rival);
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
