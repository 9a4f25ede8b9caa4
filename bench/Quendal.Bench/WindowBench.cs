using System.Globalization;
using Quendal.Bench.Window;
using Quendal.Desktop;
using Quendal.Engine;
using Quendal.Testing;

namespace Quendal.Bench;

/// <summary>
/// The figures that need the real window: frame times of the heaviest scenes beside the bare
/// draw of the same shapes, and the launch of the real program. Each run is a process of its own
/// under one private virtual display.
/// </summary>
public static class WindowBench
{
    private static VirtualDisplay? display;
    private static string? problem;

    private static string Beside(string file) => Path.Combine(AppContext.BaseDirectory, file);

    /// <summary>The display for every windowed run, started on first use; null if it cannot be.</summary>
    private static VirtualDisplay? Display()
    {
        if (display == null && problem == null)
        {
            display = VirtualDisplay.TryStart(out string why);
            problem = display == null ? why : null;
        }
        return display;
    }

    public static void Stop() => display?.Dispose();

    /// <summary>Frame time of a test-host scene at 1280 × 720 with 4× multisampling, ours beside the bare draw.</summary>
    public static IEnumerable<Result> Frame(string scene, int frames, bool culling = true, bool antialias = true)
    {
        string name = "frame " + scene + (culling ? "" : " (culling off)") + (antialias ? "" : " (no MSAA)");
        var words = new List<string> { "frame", scene, frames.ToString(CultureInfo.InvariantCulture), "1280x720" };
        if (!culling)
        {
            words.Add("no-cull");
        }
        if (!antialias)
        {
            words.Add("no-msaa");
        }
        var lines = RunToEnd(d => WindowChild.Start(d, [.. words]), TimeSpan.FromMinutes(10));
        var ours = Parse(lines, "bench host ");
        var bare = Parse(lines, "bench bare ");
        var plain = Parse(lines, "bench plain ");
        var plainFinest = Parse(lines, "bench plain-finest ");
        var empty = Parse(lines, "bench empty ");
        if (ours == null || bare == null || plain == null || empty == null)
        {
            yield return Failed(name, lines);
            yield break;
        }
        string drawn = $"drew {ours["drawn"]} of {ours["shapes"]} shapes";
        yield return new Result(name + ", ours", Result.Ms(Num(ours, "median")), Spread(ours), "", null, drawn);
        yield return new Result(name + ", bare", Result.Ms(Num(bare, "median")), Spread(bare), "", null, $"all {bare["shapes"]} shapes, our shader and backdrop");
        yield return new Result(name + ", plain", Result.Ms(Num(plain, "median")), Spread(plain), "", null, "all shapes, minimal Lambert shader, no backdrop");
        if (plainFinest != null)
        {
            yield return new Result(name + ", plain, finest", Result.Ms(Num(plainFinest, "median")), Spread(plainFinest), "", null, "the same, every round shape with its finest mesh");
        }
        yield return new Result(name + ", empty", Result.Ms(Num(empty, "median")), Spread(empty), "", null, "clear, resolve, show");
        var floors = new[]
        {
            ("plain", "plain", 1.15, "frame by frame, same run"),
            ("plain-finest", "plain with the finest round meshes", double.NaN, "frame by frame, same run"),
            ("bare", "bare", 1.15, "frame by frame, same run"),
            ("empty", "empty", double.NaN, "frame by frame, same run"),
            // The work behind the wall times: less moved by the waits for a core on a loaded machine.
            ("plain-cpu", "plain, CPU", double.NaN, $"process CPU per frame, ours {ours["cpu"]} ms, plain {plain["cpu"]} ms"),
            ("plain-finest-cpu", "plain with the finest round meshes, CPU", double.NaN, "process CPU per frame"),
            ("bare-cpu", "bare, CPU", double.NaN, $"process CPU per frame, bare {bare["cpu"]} ms"),
            // The GL thread alone: llvmpipe's vertex stage, set-up and binning, which no other core shares.
            ("plain-gl", "plain, GL thread", double.NaN, $"GL thread CPU per frame, ours {ours["gl"]} ms ({ours["gl-share"]} of its wall time), plain {plain["gl"]} ms ({plain["gl-share"]})"),
        };
        foreach (var (floor, label, target, note) in floors)
        {
            var r = Parse(lines, "bench ratio-" + floor + " ");
            if (r == null)
            {
                continue;
            }
            double ratio = Num(r, "median");
            bool? met = double.IsNaN(target) || !culling ? null : ratio <= target;
            yield return new Result(name + ", ours / " + label, ratio.ToString("F2", CultureInfo.InvariantCulture),
                $"{Num(r, "p10"):F2} – {Num(r, "p90"):F2} (p10–p90)", double.IsNaN(target) ? "" : $"≤ {target:F2}", met, note);
        }
    }

    /// <summary>
    /// Launches of the real program: from process start to the first picture shown, and the
    /// resident memory once the start menu has opened. Beside them, a bare raylib window of the
    /// same size and multisampling: the floor of the library on this machine. With
    /// <paramref name="release"/>, the release build as players get it (published the way a
    /// release is, into a temporary folder) takes its turn as well.
    /// </summary>
    public static IEnumerable<Result> Launch(int runs, bool release = false)
    {
        var programs = new List<(string Name, string File, List<double> First, List<double> Resident, List<double> Seen)>
        {
            ("", File.Exists(Beside("Quendal")) ? Beside("Quendal") : Beside("Quendal.dll"), new(), new(), new()),
        };
        string temporary = Directory.CreateTempSubdirectory("quendal-bench-launch-").FullName;
        string? unpublished = null;
        if (release)
        {
            if (Publish(temporary, out string why) is { } published)
            {
                programs.Add((", release build", published, new(), new(), new()));
            }
            else
            {
                unpublished = why;
            }
        }
        var bareFirst = new List<double>();
        var bareResident = new List<double>();
        var bareSeen = new List<double>();
        List<string> lines = new();
        for (int i = 0; i < runs; i++)
        {
            foreach (var (name, program, first, resident, seen) in programs)
            {
                // Each build plays in a data folder of its own, as a player's would be, kept
                // from launch to launch. The start menu opens after its first switch, within
                // about three seconds.
                string data = Path.Combine(temporary, "data" + programs.FindIndex(p => p.File == program));
                var environment = new Dictionary<string, string?> { [StartupReport.Variable] = "4", [DataFolder.OverrideVariable] = data };
                lines = RunToEnd(d => program.EndsWith(".dll", StringComparison.Ordinal)
                    ? HostProcess.Start(program, [], d, environment)
                    : HostProcess.StartFile(program, [], d, environment), TimeSpan.FromMinutes(1), seen);
                Collect(lines, first, resident);
            }
            var bare = RunToEnd(d => WindowChild.Start(d, "bare-window", "4"), TimeSpan.FromMinutes(1), bareSeen);
            Collect(bare, bareFirst, bareResident);
        }
        try
        {
            Directory.Delete(temporary, recursive: true);
        }
        catch (IOException)
        {
        }
        double bareMs = Median(bareFirst);
        double bareMiB = Median(bareResident) / 1024;
        double bareSeenMs = Median(bareSeen);
        foreach (var (name, _, first, resident, seen) in programs)
        {
            if (first.Count == 0 || resident.Count == 0)
            {
                yield return Failed("launch" + name, lines);
                continue;
            }
            yield return Stat("launch to first frame" + name, first, "ms", 1.1 * bareMs, $"bare raylib window: {bareMs:F0} ms; ours {Median(first) / bareMs:F2} × it; target 1.1 × it");
            yield return Stat("resident memory, start menu shown" + name, resident.Select(k => k / 1024).ToList(), "MiB", bareMiB + 15,
                $"bare raylib window: {bareMiB:F0} MiB; target it + 15 MiB");
            if (seen.Count > 0 && bareSeen.Count > 0)
            {
                yield return Stat("launch to first picture on the screen" + name, seen, "ms", 1.1 * bareSeenMs,
                    $"from the launch, read from the display; bare raylib window: {bareSeenMs:F0} ms; ours {Median(seen) / bareSeenMs:F2} × it");
            }
        }
        if (unpublished != null)
        {
            yield return new Result("launch, release build", "—", "", "", false, "no figure: " + unpublished);
        }
    }

    // The release build for this machine, published as a release is; null (and why) when it cannot be.
    private static string? Publish(string folder, out string why)
    {
        string output = Path.Combine(folder, "release");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryFolder.Root(),
        };
        foreach (var a in new[] { "publish", "src/Quendal", "-c", "Release", "-r", "linux-x64", "--artifacts-path", Path.Combine(folder, "build"), "-o", output, "-nologo",
            "-nodeReuse:false", "-p:UseSharedCompilation=false" })
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            using var publish = System.Diagnostics.Process.Start(start)!;
            var said = publish.StandardOutput.ReadToEndAsync();
            var errors = publish.StandardError.ReadToEndAsync();
            if (!publish.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                publish.Kill(entireProcessTree: true);
                why = "dotnet publish did not finish in 10 minutes";
                return null;
            }
            why = $"dotnet publish failed ({publish.ExitCode}): {said.Result.Split('\n').LastOrDefault(l => l.Contains("error", StringComparison.Ordinal))?.Trim()}";
            return publish.ExitCode == 0 && File.Exists(Path.Combine(output, "Quendal")) ? Path.Combine(output, "Quendal") : null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = "dotnet could not be started: " + e.Message;
            return null;
        }
    }

    private static void Collect(List<string> lines, List<double> first, List<double> resident)
    {
        foreach (var l in lines)
        {
            var parts = l.Split(' ');
            if (parts.Length >= 2 && parts[0] == "first-frame-ms")
            {
                first.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            }
            if (parts.Length >= 2 && parts[0] == "resident-kib")
            {
                resident.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            }
        }
    }

    private static Result Stat(string name, List<double> values, string unit, double target, string note)
    {
        values.Sort();
        double median = Median(values);
        return new Result(name, $"{median:F0} {unit}", $"{values[0]:F0} – {values[^1]:F0} {unit} ({values.Count} runs)", $"≤ {target:F0} {unit}", median <= target, note);
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var v = values.OrderBy(x => x).ToList();
        return v[v.Count / 2];
    }

    private static Result Failed(string name, List<string> lines) =>
        new(name, "—", "", "", false, "no figure: " + (problem ?? string.Join(" | ", lines.TakeLast(3))));

    private static Dictionary<string, string>? Parse(List<string> lines, string prefix)
    {
        var line = lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        if (line == null)
        {
            return null;
        }
        var fields = new Dictionary<string, string>();
        foreach (var part in line.Split(' '))
        {
            int eq = part.IndexOf('=');
            if (eq > 0)
            {
                fields[part[..eq]] = part[(eq + 1)..].Replace("ms", "", StringComparison.Ordinal);
            }
        }
        return fields;
    }

    private static double Num(Dictionary<string, string> f, string key) => double.Parse(f[key], CultureInfo.InvariantCulture);

    private static string Spread(Dictionary<string, string> f) =>
        $"{Result.Ms(Num(f, "p10"))} – {Result.Ms(Num(f, "p90"))} (p10–p90)";

    /// <summary>Runs a program of ours under the private display to its end; its output lines.</summary>
    /// <param name="seen">Where given, when its first picture reached the screen, from the launch (see <see cref="FirstPicture"/>).</param>
    private static List<string> RunToEnd(Func<VirtualDisplay, HostProcess> start, TimeSpan timeout, List<double>? seen = null)
    {
        var d = Display();
        if (d == null)
        {
            return [];
        }
        using var watch = seen == null ? null : FirstPicture.Watch(d);
        using var p = start(d);
        try
        {
            p.WaitForExit((int)timeout.TotalMilliseconds);
        }
        catch (HarnessException)
        {
            // Killed at the limit: what it said so far tells.
        }
        if (watch?.Stop() is double ms && !double.IsNaN(ms))
        {
            seen!.Add(ms);
        }
        return [.. p.Lines];
    }
}
