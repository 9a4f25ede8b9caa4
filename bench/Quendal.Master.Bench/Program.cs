/*
 * Runs two stages in turn from the command-line arguments. The first plays each board's matches
 * through Matches.Play in parallel, then prints the tallies in board order with the lowest win
 * rate. The second replays the size 6 boards one after another with timing on, so no other matches
 * compete for the processor, and prints quantiles per type and pooled.
 */
using System.Diagnostics;
using System.Globalization;
using Quendal.Master.Bench;

// dotnet run -c Release --project bench/Quendal.Master.Bench -- [matches] [threads] [depth]
//   the master against level 6 on all 36 boards, then its move times on the 17 × 17 boards;
//   with a depth, against a player that searches that many turns instead.
int matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
// ParallelOptions takes a positive number or -1 for no limit, and throws on 0.
int threads = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
int depth = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;

string rival = depth > 0 ? $"a {depth}-turn searcher" : "level 6";
Console.WriteLine($"Master against {rival}, {matches} seeded matches per board, who starts alternating.");
Console.WriteLine("type size  cells   wins draws losses   win %   margin");
var clock = Stopwatch.StartNew();
// Index 8 gives type 2, size 3; index 35 gives type 6, size 6.
var boards = Enumerable.Range(0, 36).Select(i => (Type: i / 6 + 1, Size: i % 6 + 1)).ToArray();
var results = new Tally[boards.Length];
// Each pass writes only its own slot, so the results need no lock.
Parallel.For(0, boards.Length, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
{
    results[i] = Matches.Play(boards[i].Type, boards[i].Size, matches, timed: false, depth);
});
int worstBoard = 0;
for (int i = 0; i < boards.Length; i++)
{
    var t = results[i];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{boards[i].Type,4} {boards[i].Size,4} {t.Cells,6} {t.Wins,6} {t.Draws,5} {t.Losses,6} {t.WinPercent,7:F1} {t.MeanMargin,8:F1}"));
    // Strictly lower, so of equal boards the first stays.
    worstBoard = t.WinPercent < results[worstBoard].WinPercent ? i : worstBoard;
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Lowest: type {boards[worstBoard].Type} size {boards[worstBoard].Size}, {results[worstBoard].WinPercent:F1} % wins. ({clock.Elapsed.TotalSeconds:F0} s)"));

Console.WriteLine();
Console.WriteLine($"Master move times on 17 × 17, whole matches against {rival}, one thread (ms).");
Console.WriteLine("type  moves  median     p99   worst   worst first slice   quiet moves  median");
// Raw times are pooled because quantiles of all moves cannot be had from the per-type quantiles.
var all = new List<double>();
var quiet = new List<double>();
for (int type = 1; type <= 6; type++)
{
    // A fifth of the matches but at least ten: 100 gives 20, 30 gives 10.
    var t = Matches.Play(type, 6, Math.Max(10, matches / 5), timed: true, depth);
    all.AddRange(t.MoveTimes);
    quiet.AddRange(t.QuietTimes);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{type,4} {t.MoveTimes.Count,6} {Matches.Quantile(t.MoveTimes, 0.5),7:F2} {Matches.Quantile(t.MoveTimes, 0.99),7:F2} {t.MoveTimes.Max(),7:F2} {t.WorstBegin,10:F2} {t.QuietTimes.Count,19} {Matches.Quantile(t.QuietTimes, 0.5),7:F2}"));
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"all  {all.Count,6} {Matches.Quantile(all, 0.5),7:F2} {Matches.Quantile(all, 0.99),7:F2} {all.Max(),7:F2} {"",10} {quiet.Count,19} {Matches.Quantile(quiet, 0.5),7:F2}"));
