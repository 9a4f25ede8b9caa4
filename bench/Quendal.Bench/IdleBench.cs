using System.Diagnostics;
using System.Globalization;
using Quendal.Bench.Window;
using Quendal.Engine;
using Quendal.Testing;

namespace Quendal.Bench;

/// <summary>
/// CPU while nobody plays: the program's scene in its start menu, a match waiting for its player,
/// the start menu covered by another window (which takes the focus) and minimised, each beside a
/// bare raylib window drawing at 60 frames per second, measured in turns on one private display
/// with a window manager. Cores are CPU seconds of the whole process (llvmpipe's threads too) per
/// wall second.
/// </summary>
public static class IdleBench
{
    // Long enough for the opening clips and the calm-after wait to be over.
    private const int SettleMs = 12000;
    private const int SampleMs = 8000;

    public static IEnumerable<Result> Run(int rounds)
    {
        var display = VirtualDisplay.TryStart(out string problem);
        if (display == null)
        {
            return [new Result("idle", "—", "", "", false, "no figure: " + problem)];
        }
        using (display)
        {
            return Measure(display, rounds);
        }
    }

    private static List<Result> Measure(VirtualDisplay display, int rounds)
    {
        using var wm = display.StartWindowManager();
        if (wm == null)
        {
            return [new Result("idle", "—", "", "", false, "no figure: minimising needs a window manager (apt-get install openbox)")];
        }
        string data = Directory.CreateTempSubdirectory("quendal-bench-idle-").FullName;
        var env = new Dictionary<string, string?> { [DataFolder.OverrideVariable] = data };
        string host = HostProcess.TestHostPath;
        var figures = new Dictionary<string, List<double>>();
        var perFrame = new Dictionary<string, List<(double Fps, double CpuMs)>>();
        void Add(string name, double cores) => (figures.TryGetValue(name, out var l) ? l : figures[name] = new()).Add(cores);
        void Sample(string name, HostProcess p)
        {
            var (cores, fps, cpuMs) = CoresAndFrames(p);
            Add(name, cores);
            (perFrame.TryGetValue(name, out var l) ? l : perFrame[name] = new()).Add((fps, cpuMs));
        }
        // The program's own scene in the test host, which runs it as the program does (pacing on)
        // and says how many frames it has shown.
        string[] menuArgs = ["--scene", "game", "--pace", "--no-audio", "--say-frames", "--frames", "100000000"];
        try
        {
            for (int r = 0; r < rounds; r++)
            {
                using (var bare = WindowChild.Start(display, "bare-window", "600"))
                {
                    Thread.Sleep(4000);
                    Sample("bare", bare);
                }
                using (var menu = HostProcess.Start(host, menuArgs, display, env))
                {
                    Thread.Sleep(SettleMs);
                    Sample("menu", menu);
                    using (var cover = WindowChild.Start(display, "bare-window", "600"))
                    {
                        Thread.Sleep(4000);
                        Add("covered", Cores(menu));
                    }
                    Thread.Sleep(2000);
                    string window = Tools.Run("xdotool", ["search", "--pid", menu.Id.ToString(CultureInfo.InvariantCulture)], display).Split('\n')[0].Trim();
                    Tools.Run("xdotool", ["windowminimize", window], display);
                    Thread.Sleep(2000);
                    Add("minimised", Cores(menu));
                }
                using (var match = HostProcess.Start(host, ["--scene", "match-late17", "--pace", "--no-audio", "--say-frames", "--frames", "100000000"], display, env))
                {
                    Thread.Sleep(SettleMs + 4000);
                    Sample("match", match);
                }
            }
        }
        catch (HarnessException e)
        {
            return [new Result("idle", "—", "", "", false, "no figure: " + e.Message)];
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        double bareCores = Median(figures["bare"]);
        string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        string Frames(string key) => string.Join("; ", perFrame[key].Select(f => $"{f.Fps:F0} fps, {f.CpuMs:F0} ms CPU a frame"));
        var results = new List<Result>
        {
            new("idle, bare window at 60 fps", $"{bareCores:F2} cores", Spread(figures["bare"]), "", null, $"{Frames("bare")}; load {load} at the end"),
        };
        foreach (var (key, name, target) in new[]
        {
            ("menu", "idle, start menu", 0.9), ("match", "idle, 17 × 17 match waiting", 0.9),
            ("covered", "idle, start menu covered", double.NaN), ("minimised", "idle, start menu minimised", double.NaN),
        })
        {
            double c = Median(figures[key]);
            bool met = double.IsNaN(target) ? c <= 0.05 : c <= target * bareCores;
            string goal = double.IsNaN(target) ? "≤ 0.05 cores" : $"≤ {target:F1} × bare";
            string frames = perFrame.ContainsKey(key) ? "; " + Frames(key) : "";
            results.Add(new(name, $"{c:F3} cores", Spread(figures[key]), goal, met, $"{c / bareCores:F2} × the bare window{frames}"));
        }
        return results;
    }

    private static string Spread(List<double> v) => $"{v.Min():F3} – {v.Max():F3} ({v.Count} runs)";

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }

    /// <summary>CPU per wall second, frames per second and CPU per frame, from what the process says of itself.</summary>
    private static (double Cores, double Fps, double CpuMs) CoresAndFrames(HostProcess p)
    {
        double cores = Cores(p, out var first, out var last);
        if (first is not { } a || last is not { } b || b.Frames <= a.Frames)
        {
            return (cores, double.NaN, double.NaN);
        }
        double seconds = (b.Stamp - a.Stamp) / (double)Stopwatch.Frequency;
        return (cores, (b.Frames - a.Frames) / seconds, (b.CpuMs - a.CpuMs) / (b.Frames - a.Frames));
    }

    private static double Cores(HostProcess p) => Cores(p, out _, out _);

    /// <summary>CPU seconds per wall second of a running process over the sample time.</summary>
    private static double Cores(HostProcess p, out (long Frames, double CpuMs, long Stamp)? first, out (long Frames, double CpuMs, long Stamp)? last)
    {
        first = LastFrames(p);
        double a = CpuSeconds(p.Id);
        var wall = Stopwatch.StartNew();
        Thread.Sleep(SampleMs);
        double b = CpuSeconds(p.Id);
        last = LastFrames(p);
        return (b - a) / wall.Elapsed.TotalSeconds;
    }

    // utime + stime of /proc/PID/stat, in clock ticks of 1/100 s.
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>The latest "frames N CPU-ms STAMP" line the process said: frames shown, CPU used, when.</summary>
    private static (long Frames, double CpuMs, long Stamp)? LastFrames(HostProcess p)
    {
        var lines = p.Lines;
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            if (lines[i].Split(' ') is ["frames", var n, var cpu, var stamp])
            {
                return (long.Parse(n, CultureInfo.InvariantCulture), double.Parse(cpu, CultureInfo.InvariantCulture), long.Parse(stamp, CultureInfo.InvariantCulture));
            }
        }
        return null;
    }
}
