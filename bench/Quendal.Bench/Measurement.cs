using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Quendal.Bench;

/// <summary>One line of the table: a median with its spread, the target and whether it is met.</summary>
public sealed record Result(string Name, string Median, string Spread, string Target, bool? Met, string Note = "")
{
    public override string ToString() =>
        $"{Name,-34} {Median,12}   {Spread,-26} target {Target,-14} {(Met is null ? "" : Met.Value ? "met" : "MISSED")}  {Note}";

    public static string Ms(double ms) => ms.ToString(ms < 10 ? "F2" : "F1", CultureInfo.InvariantCulture) + " ms";

    public static string Us(double us) => us.ToString(us < 10 ? "F2" : "F1", CultureInfo.InvariantCulture) + " µs";
}

/// <summary>
/// One headless measurement: <see cref="Prepare"/> runs once, <see cref="Setup"/> before every
/// call of <see cref="Action"/>; only the action is timed and only its allocations counted.
/// </summary>
public sealed record Measurement(string Name, Action Action, Action? Prepare = null, Action? Setup = null, int Warmup = 200, int Runs = 2001)
{
    /// <summary>The median to stay at or under, in microseconds; null: no target.</summary>
    public double? TargetMicros { get; init; }

    /// <summary>Whether every call must allocate nothing.</summary>
    public bool NoAllocation { get; init; }

    /// <summary>Still compiling: something was compiled within the last half second, and the warm-up has not gone on for ten.</summary>
    private static bool Compiling(TimeSpan sinceLastCompile, TimeSpan warmedUp) =>
        sinceLastCompile.TotalSeconds < 0.5 && warmedUp.TotalSeconds < 10;

    public IEnumerable<Result> Run()
    {
        Prepare?.Invoke();
        var ticks = new long[Runs];
        // At least half a second too, and on until the compiler has been quiet for half a second:
        // the runtime moves hot code to its optimised tier only after a pause in compiling, and on
        // a busy machine its compiling thread gets there seconds late. A figure taken before that
        // times the first tier (the map-type menu's entry at 0.5–1.9 ms instead of 0.25).
        var warm = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        var lastCompile = TimeSpan.Zero;
        for (int i = 0; i < Warmup || warm.Elapsed.TotalSeconds < 0.5 || Compiling(warm.Elapsed - lastCompile, warm.Elapsed); i++)
        {
            Setup?.Invoke();
            Action();
            if (JitInfo.GetCompiledMethodCount() is var now && now != compiled)
            {
                compiled = now;
                lastCompile = warm.Elapsed;
            }
        }
        long allocated = 0;
        int allocating = 0;
        long most = 0;
        for (int i = 0; i < Runs; i++)
        {
            Setup?.Invoke();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Action();
            ticks[i] = Stopwatch.GetTimestamp() - start;
            long used = GC.GetAllocatedBytesForCurrentThread() - bytes;
            allocated += used;
            if (used > 0)
            {
                allocating++;
                most = Math.Max(most, used);
            }
        }
        Array.Sort(ticks);
        double Micro(long t) => t * 1_000_000.0 / Stopwatch.Frequency;
        double median = Micro(ticks[Runs / 2]);
        string spread = $"{Result.Us(Micro(ticks[Runs / 10]))} – {Result.Us(Micro(ticks[Runs * 9 / 10]))} (p10–p90)";
        string target = TargetMicros is { } t ? "≤ " + (t >= 1000 ? Result.Ms(t / 1000) : Result.Us(t)) : "";
        string note = $"max {Result.Us(Micro(ticks[^1]))}, {Runs} runs";
        yield return new Result(Name, median >= 1000 ? Result.Ms(median / 1000) : Result.Us(median), spread, target,
            TargetMicros is { } limit ? median <= limit : null, note);
        if (NoAllocation || allocated > 0)
        {
            yield return new Result(Name + " allocations", $"{allocated} B", $"{allocating} of {Runs} calls allocate, at most {most} B", NoAllocation ? "0 B" : "",
                NoAllocation ? allocated == 0 : null, $"over {Runs} calls");
        }
    }
}
