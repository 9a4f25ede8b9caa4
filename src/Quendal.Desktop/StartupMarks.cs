using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quendal.Desktop;

/// <summary>
/// Named moments of the start-up, for finding where its time goes: with QUENDAL_STARTUP_MARKS
/// set, the host says with its first picture when each was reached, in milliseconds from process
/// start ("startup-marks main 52 options 60 …"). Marks from any thread; nothing is kept without it.
/// </summary>
public static class StartupMarks
{
    public const string Variable = "QUENDAL_STARTUP_MARKS";

    private static readonly List<(string Name, long Ticks)>? Marks =
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) ? null : new();

    private static volatile bool told;

    /// <summary>Whether the marks were asked for.</summary>
    internal static bool Asked => Marks != null;

    /// <summary>Notes that the start-up reached <paramref name="name"/> now.</summary>
    public static void Mark(string name)
    {
        if (Marks == null || told)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        lock (Marks)
        {
            Marks.Add((name, now));
        }
    }

    /// <summary>Says the marks so far, given how long ago the process started; later marks are not kept.</summary>
    internal static void Tell(TimeSpan sinceProcessStart)
    {
        if (Marks == null)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        var line = new StringBuilder("startup-marks");
        lock (Marks)
        {
            foreach (var (name, ticks) in Marks)
            {
                double ms = sinceProcessStart.TotalMilliseconds - Stopwatch.GetElapsedTime(ticks, now).TotalMilliseconds;
                line.Append(CultureInfo.InvariantCulture, $" {name} {ms:F0}");
            }
            Marks.Clear();
            told = true;
        }
        Console.WriteLine(line.ToString());
    }
}
