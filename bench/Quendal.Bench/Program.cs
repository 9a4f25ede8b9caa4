using System.Diagnostics;
using Quendal.Bench;

// Small benchmarks: each measurement runs many times and reports the median.
// Run with: dotnet run -c Release --project bench/Quendal.Bench [-- --only NAME]
var measurements = new List<Measurement>
{
    WiseTurnBench.Fresh,
    WiseTurnBench.MidGame,
    WiseTurnBench.SafePhase,
    MatchBench.Init,
    MatchBench.LateFrame,
    MenuBench.GameTypeInit,
    MenuBench.GameSizeInit,
    MenuBench.GameDifficultyInit,
    MenuBench.GameTypeFrame,
};

string? only = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--only" && i + 1 < args.Length)
    {
        only = args[++i];
    }
}

#if DEBUG
Console.WriteLine("warning: Debug build; numbers are not representative (use -c Release)");
#endif

var selected = measurements.Where(m => only is null || m.Name.StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToList();
if (selected.Count == 0)
{
    Console.Error.WriteLine($"no measurement matches '{only}'; known: {string.Join(", ", measurements.Select(m => m.Name))}");
    return 1;
}
foreach (Measurement m in selected)
{
    Console.WriteLine(m.Run());
}
return 0;

namespace Quendal.Bench
{
    /// <summary>
    /// One measurement: <see cref="Prepare"/> runs once, <see cref="Setup"/> before every call
    /// of <see cref="Action"/>; only the action is timed.
    /// </summary>
    public sealed record Measurement(string Name, Action Action, Action? Prepare = null, Action? Setup = null, int Warmup = 200, int Runs = 2001)
    {
        public string Run()
        {
            Prepare?.Invoke();
            var ticks = new long[Runs];
            for (int i = 0; i < Warmup; i++)
            {
                Setup?.Invoke();
                Action();
            }
            long allocated = 0;
            for (int i = 0; i < Runs; i++)
            {
                Setup?.Invoke();
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                Action();
                ticks[i] = Stopwatch.GetTimestamp() - start;
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            }
            Array.Sort(ticks);
            double Micro(long t) => t * 1_000_000.0 / Stopwatch.Frequency;
            return $"{Name,-24} median {Micro(ticks[Runs / 2]),9:F1} µs   p90 {Micro(ticks[Runs * 9 / 10]),9:F1} µs   " +
                   $"min {Micro(ticks[0]),9:F1} µs   {allocated / Runs,8} B/call   ({Runs} runs)";
        }
    }
}
