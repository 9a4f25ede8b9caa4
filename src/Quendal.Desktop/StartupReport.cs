using System.Globalization;

namespace Quendal.Desktop;

/// <summary>
/// The launch figures that the benchmark and outside checks read. With QUENDAL_STARTUP_REPORT set
/// to a number of seconds the host says when its first picture was shown ("first-frame-ms N"),
/// then, once the game has run that long, its memory ("resident-kib N managed-kib N"), and ends.
/// </summary>
internal sealed class StartupReport
{
    public const string Variable = "QUENDAL_STARTUP_REPORT";

    private readonly double seconds;

    private StartupReport(double seconds) => this.seconds = seconds;

    /// <summary>The report asked for in the environment; null when none is.</summary>
    public static StartupReport? FromEnvironment() =>
        double.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0
            ? new StartupReport(s)
            : null;

    public void FirstFrameShown(TimeSpan sinceProcessStart) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame-ms {sinceProcessStart.TotalMilliseconds:F0}"));

    /// <summary>True once the game has run long enough: the memory has been said and the run ends.</summary>
    public bool Ends(double gameSeconds)
    {
        if (gameSeconds < seconds)
        {
            return false;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident-kib {ResidentKib()} managed-kib {GC.GetTotalMemory(false) / 1024}"));
        return true;
    }

    /// <summary>VmRSS of this process in KiB, or -1 where /proc does not tell.</summary>
    private static long ResidentKib()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return -1;
    }
}
