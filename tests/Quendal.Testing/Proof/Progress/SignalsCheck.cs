using System.Diagnostics;
using Quendal.Desktop;
using Quendal.Engine;

namespace Quendal.Proof;

/// <summary>
/// The game program under a private X server, sent SIGTERM, SIGINT or SIGHUP at a random moment
/// of its start-up or of its play. It must save through its normal quit and end with 0: the
/// file, stored by an older version, then holds this version's text with the same progress.
/// Timed from sending the signal to the end of the process; in play that must be within a second.
/// A signal that lands before the runtime has started the game's code ends it the usual way
/// (128 + the signal), which is counted and allowed only if the file was not touched.
/// Where openbox is installed it runs on the display, and one signal in play in three goes to a
/// minimised window, which the window library otherwise holds until it is shown again.
/// </summary>
public sealed class SignalsCheck()
    : ProofCheck("signals", "SIGTERM, SIGINT and SIGHUP save and quit", "signals", 60)
{
    private static readonly (string Name, int Number)[] Signals = [("TERM", 15), ("INT", 2), ("HUP", 1)];

    /// <summary>
    /// An end in play slower than this counts as a failure. The test suite sets none: it never
    /// times, as a busy machine makes any limit a coin toss; the times are reported either way.
    /// </summary>
    public TimeSpan? InPlayLimit { get; init; } = TimeSpan.FromSeconds(1);

    public override void Run(ProofRun run)
    {
        var display = VirtualDisplay.TryStart(out string why, 1280, 720);
        if (display == null)
        {
            run.Fail(why);
            return;
        }
        using (display)
        {
            using HostProcess? windowManager = display.StartWindowManager();
            run.Note(windowManager is null ? "openbox not found: no signals to a minimised window" : "openbox ran on the display: some signals went to a minimised window");
            using var scratch = new ScratchFolder("signals");
            var timesInPlay = new List<double>();
            TimeSpan typicalStart = TimeSpan.FromMilliseconds(600);
            for (int k = 0; k < run.Size; k++)
            {
                (string name, int number) = Signals[k % Signals.Length];
                bool duringStartUp = run.Random.Next(3) == 0;
                bool minimised = !duringStartUp && windowManager is not null && run.Random.Next(3) == 0;
                string? problem = RunCase(run, display, Path.Combine(scratch.Path, "data-" + k), name, number, duringStartUp, minimised, ref typicalStart, timesInPlay, InPlayLimit);
                if (problem is not null)
                {
                    run.Fail($"SIG{name} {(duringStartUp ? "during start-up" : minimised ? "minimised" : "in play")} (signal {k}): {problem}");
                }
            }
            if (timesInPlay.Count > 0)
            {
                timesInPlay.Sort();
                run.Count("signal to exit in play, median (ms)", (long)timesInPlay[timesInPlay.Count / 2]);
                run.Count("signal to exit in play, slowest (ms)", (long)timesInPlay[^1]);
            }
        }
    }

    private static string? RunCase(ProofRun run, VirtualDisplay display, string folder, string signal, int number, bool duringStartUp,
        bool minimised, ref TimeSpan typicalStart, List<double> timesInPlay, TimeSpan? limit)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, DataScope.FileName);
        int points = run.Random.Next(0, 100_000);
        bool sound = run.Random.Next(2) == 0;
        byte[] stored = SettingsFile.Write(new Settings
        {
            isSoundOn = sound,
            points = points,
            version = "1.0.0",
            levels = LevelRecords.Every(_ => 2000),
        });
        File.WriteAllBytes(file, stored);

        long started = Stopwatch.GetTimestamp();
        using var game = HostProcess.Start(HostProcess.ProgramPath, [], display,
            new Dictionary<string, string?> { [DataFolder.OverrideVariable] = folder, [StartupReport.Variable] = "100000" });
        if (duringStartUp)
        {
            Thread.Sleep(typicalStart * run.Random.NextDouble());
        }
        else
        {
            try
            {
                game.WaitFor("first-frame-ms", timeoutMs: 60_000);
            }
            catch (HarnessException e)
            {
                return e.Message;
            }
            typicalStart = (typicalStart + Stopwatch.GetElapsedTime(started)) / 2;
            Thread.Sleep(run.Random.Next(0, 1000));
            if (minimised)
            {
                try
                {
                    Tools.Run("xdotool", ["windowminimize", "--sync", Xdo.Window(display)], display);
                    run.Count("signals to a minimised window");
                }
                catch (HarnessException e)
                {
                    run.Note("a window would not minimise: " + e.Message.Split('\n')[0]);
                }
            }
        }
        long sent = Stopwatch.GetTimestamp();
        try
        {
            game.Signal(signal);
        }
        catch (HarnessException e)
        {
            return e.Message;
        }
        int code;
        try
        {
            code = game.WaitForExit(60_000);
        }
        catch (HarnessException)
        {
            // Disposing the process ends it.
            return "the program did not end within 60 s of the signal";
        }
        TimeSpan took = Stopwatch.GetElapsedTime(sent);
        byte[] now = File.ReadAllBytes(file);
        string[] errors = [.. game.Errors.Where(l => l.Trim().Length > 0)];
        if (errors.Length > 0)
        {
            return $"exit {code}, and on the console: {string.Join(" | ", errors)}";
        }
        if (code == 128 + number && duringStartUp)
        {
            run.Count("signals before the game's code ran (ended the usual way)");
            return now.AsSpan().SequenceEqual(stored) ? null : "ended by the signal, yet the file changed";
        }
        if (code != 0)
        {
            return $"exit {code}";
        }
        Settings saved = SettingsFile.Read(now);
        if (saved.version != "1.0.1" || saved.points != points || saved.isSoundOn != sound)
        {
            return $"the quit did not save: version {saved.version}, {saved.points} points, sound {saved.isSoundOn}";
        }
        run.Count($"SIG{signal}: saved and ended with 0");
        if (duringStartUp)
        {
            run.Count("saved and ended with 0 during start-up");
            return null;
        }
        timesInPlay.Add(took.TotalMilliseconds);
        return limit is not { } most || took <= most ? null : $"took {took.TotalMilliseconds:F0} ms from the signal to the end";
    }
}
