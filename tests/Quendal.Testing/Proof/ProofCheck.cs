using System.Diagnostics;
using System.Globalization;

namespace Quendal.Proof;

/// <summary>
/// One named check of the proof tool. <see cref="Run"/> does <c>size</c> cases and records
/// what it saw in the <see cref="ProofRun"/>; the test suite calls the same code with small sizes.
/// </summary>
/// <param name="name">What the check is called on the command line.</param>
/// <param name="summary">One line for the usage text.</param>
/// <param name="unit">What one unit of the size is ("files", "kills", ...).</param>
/// <param name="fullSize">The size the full proof runs at.</param>
public abstract class ProofCheck(string name, string summary, string unit, int fullSize)
{
    public string Name { get; } = name;

    public string Summary { get; } = summary;

    public string Unit { get; } = unit;

    public int FullSize { get; } = fullSize;

    public abstract void Run(ProofRun run);
}

/// <summary>The size, the random source and the tally of one run of a check.</summary>
public sealed class ProofRun(int size, int seed, TextWriter? progress = null)
{
    // Enough messages to see the pattern; the count says how many there were in all.
    private const int KeptMessages = 25;

    private readonly List<string> failures = [];
    private readonly SortedDictionary<string, long> counts = new(StringComparer.Ordinal);
    private readonly List<string> notes = [];

    public int Size { get; } = size;

    public int Seed { get; } = seed;

    public Random Random { get; } = new(seed);

    /// <summary>The random source every world of the run draws from, so that its worlds together replay from the seed.</summary>
    public Quendal.Engine.IRandomSource GameRandom { get; } = new Quendal.Engine.SystemRandomSource(seed);

    public int FailureCount { get; private set; }

    public IReadOnlyList<string> Failures => failures;

    public IReadOnlyDictionary<string, long> Counts => counts;

    public IReadOnlyList<string> Notes => notes;

    public TimeSpan Elapsed { get; internal set; }

    public void Fail(string message)
    {
        FailureCount++;
        if (failures.Count < KeptMessages)
        {
            failures.Add(message);
        }
        progress?.WriteLine("  FAIL " + message);
    }

    public void Count(string what, long by = 1) => counts[what] = counts.GetValueOrDefault(what) + by;

    /// <summary>Keeps the largest value seen under <paramref name="what"/>.</summary>
    public void Max(string what, long value) => counts[what] = Math.Max(counts.GetValueOrDefault(what, long.MinValue), value);

    public long CountOf(string what) => counts.GetValueOrDefault(what);

    public void Note(string text)
    {
        if (!notes.Contains(text))
        {
            notes.Add(text);
        }
    }

    public void Progress(string text) => progress?.WriteLine("  " + text);

    /// <summary>Runs <paramref name="check"/> and times it.</summary>
    public static ProofRun Of(ProofCheck check, int size, int seed, TextWriter? progress = null)
    {
        var run = new ProofRun(size, seed, progress);
        long start = Stopwatch.GetTimestamp();
        check.Run(run);
        run.Elapsed = Stopwatch.GetElapsedTime(start);
        return run;
    }

    public void Report(TextWriter output, ProofCheck check)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{check.Name}: {Size} {check.Unit}, {FailureCount} failures, {Elapsed.TotalSeconds:F1} s (seed {Seed})"));
        foreach ((string what, long value) in counts)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-52} {value,12}"));
        }
        foreach (string note in notes)
        {
            output.WriteLine("  note: " + note);
        }
        foreach (string failure in failures)
        {
            output.WriteLine("  failure: " + failure);
        }
        if (FailureCount > failures.Count)
        {
            output.WriteLine($"  ... and {FailureCount - failures.Count} more failures");
        }
    }
}
