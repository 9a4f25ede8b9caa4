using System.Diagnostics;
using System.Globalization;
using Quendal.Engine;

namespace Quendal.Proof;

/// <summary>
/// Kills a process that saves progress in a tight loop at random moments, again and again, and
/// checks after every kill that the file at the path loads with the last saved record or the
/// one that was being saved, and that no temporary files pile up.
/// </summary>
public sealed class InterruptedSavesCheck()
    : ProofCheck("saves", "kill a process while it saves, over and over", "kills", 500)
{
    /// <summary>The hidden subcommand of the tool that runs the saving loop.</summary>
    public const string ChildCommand = "save-child";

    private const string LoadedLine = "loaded ";
    private const string SavedLine = "saved ";

    public override void Run(ProofRun run)
    {
        using var scope = new ProcessDataScope();
        string folder = scope.Folder;
        int? known = null;
        var startUp = new StartUp();
        for (int kill = 0; kill < run.Size; kill++)
        {
            bool fresh = kill > 0 && run.Random.Next(20) == 0;
            if (fresh)
            {
                // A first start again: the kill may land in the making of the default file.
                Directory.Delete(folder, recursive: true);
                known = null;
                run.Count("fresh starts without a file");
            }
            ChildOutput output = RunAndKill(run, folder, startUp, duringStartUp: fresh || run.Random.Next(10) == 0);
            string? problem = CheckAfterKill(run, scope, output, ref known);
            if (problem is not null)
            {
                run.Fail($"kill {kill} ({output.Describe()}): {problem}");
                // Start the next kill from a clean folder, so that one fault is reported once.
                Directory.Delete(folder, recursive: true);
                known = null;
            }
            if ((kill + 1) % 100 == 0)
            {
                run.Progress($"{kill + 1} kills, {run.FailureCount} failures");
            }
        }
    }

    private sealed class ChildOutput
    {
        public readonly List<string> Lines = [];
        public readonly List<string> Errors = [];
        public int? Loaded;
        public int? LastSaved;
        public int Saves;

        public string Describe() => string.Create(CultureInfo.InvariantCulture,
            $"loaded {(Loaded is { } l ? l : "-")}, {Saves} saves, last {(LastSaved is { } s ? s : "-")}");
    }

    // How long the saving process takes from its start to its first save, so that kills during
    // start-up spread over all of it. The process says when it got there on the same monotonic
    // clock; the lines it writes can reach us much later.
    private sealed class StartUp
    {
        public TimeSpan Typical = TimeSpan.FromMilliseconds(100);
    }

    private static ChildOutput RunAndKill(ProofRun run, string folder, StartUp startUp, bool duringStartUp)
    {
        var output = new ChildOutput();
        long started = Stopwatch.GetTimestamp();
        ProcessStartInfo start = ChildStart();
        start.Environment[DataFolder.OverrideVariable] = folder;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the saving process");
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (output)
                {
                    output.Lines.Add(line);
                }
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (output)
                {
                    output.Errors.Add(line);
                }
            }
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        Random r = run.Random;
        var waited = Stopwatch.StartNew();
        if (duringStartUp)
        {
            // While it starts: in the middle of loading or of the first save.
            TimeSpan until = startUp.Typical * (r.NextDouble() * 1.2) - Stopwatch.GetElapsedTime(started);
            if (until > TimeSpan.Zero)
            {
                Thread.Sleep(until);
            }
            run.Count("kills at a random moment of start-up");
        }
        else
        {
            while (!HasLine(output, LoadedLine) && !child.HasExited && waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(1);
            }
            Thread.Sleep(r.Next(0, 40));
            // A spin of up to about a millisecond more, so the kill does not keep step with the clock.
            Thread.SpinWait(r.Next(0, 50_000));
            run.Count("kills in the saving loop");
        }
        bool exitedEarly = child.HasExited;
        try
        {
            // The process starts no others, and killing a tree first walks every process: slow enough to blur the moment.
            child.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had already ended; reported below.
        }
        // Without a timeout this also waits for the end of both redirected streams.
        child.WaitForExit();
        if (exitedEarly)
        {
            output.Errors.Add($"the saving process ended by itself with code {child.ExitCode}");
        }

        foreach (string line in output.Lines)
        {
            if (line.StartsWith(LoadedLine, StringComparison.Ordinal) && line[LoadedLine.Length..].Split(' ') is [string points, string at]
                && int.TryParse(points, CultureInfo.InvariantCulture, out int loaded) && long.TryParse(at, CultureInfo.InvariantCulture, out long loadedAt))
            {
                output.Loaded = loaded;
                startUp.Typical = (startUp.Typical + Stopwatch.GetElapsedTime(started, loadedAt)) / 2;
            }
            else if (line.StartsWith(SavedLine, StringComparison.Ordinal) && int.TryParse(line.AsSpan(SavedLine.Length), CultureInfo.InvariantCulture, out int saved))
            {
                output.LastSaved = saved;
                output.Saves++;
            }
        }
        run.Count("saves completed by the killed processes", output.Saves);
        run.Max("most saves before one kill", output.Saves);
        return output;
    }

    private static bool HasLine(ChildOutput output, string prefix)
    {
        lock (output)
        {
            return output.Lines.Exists(l => l.StartsWith(prefix, StringComparison.Ordinal));
        }
    }

    private static string? CheckAfterKill(ProofRun run, ProcessDataScope scope, ChildOutput output, ref int? known)
    {
        foreach (string error in output.Errors)
        {
            return "the saving process wrote: " + error;
        }
        string[] files = Directory.Exists(scope.Folder) ? Directory.GetFiles(scope.Folder) : [];
        string[] temporaries = [.. files.Where(scope.IsTemporary)];
        string[] others = [.. files.Where(f => f != scope.FilePath && f != scope.LockPath && !scope.IsTemporary(f))];
        if (others.Length > 0 || temporaries.Length > 1)
        {
            return "unexpected files: " + string.Join(", ", others.Concat(temporaries).Select(Path.GetFileName));
        }
        if (temporaries.Length > 0)
        {
            run.Count("kills that left a temporary file");
        }
        run.Max("most files in the folder after a kill", files.Length);
        if (!File.Exists(scope.FilePath))
        {
            // Only the very first start, killed before its first save, may leave no file.
            if (known is not null)
            {
                return "the settings file is gone";
            }
            run.Count("kills before the first file existed");
        }

        Saved.Store.Record = null!;
        scope.TakeConsoleLines();
        Saved.Store.Load();
        // The next saving process must find the folder free, as after a quit.
        WriterLock.Release(scope.Folder);
        string[] lines = scope.TakeConsoleLines();
        if (lines.Length > 0 || scope.KeptFiles().Length > 0)
        {
            return "the file did not load: " + string.Join(" | ", lines);
        }
        Settings s = Saved.Store.Record;
        if (s.isSoundOn != (s.points % 2 == 0))
        {
            return $"the file mixes two saves: {s.points} points with sound {s.isSoundOn}";
        }
        // The last save that finished, or the one the kill cut short.
        int before = output.LastSaved ?? known ?? 0;
        if (s.points != before && s.points != before + 1)
        {
            return $"the file holds {s.points} points; the last save that finished wrote {before}";
        }
        if (s.points == before + 1)
        {
            run.Count("kills after a save had replaced the file but before it said so");
        }
        known = s.points;
        return null;
    }

    private static ProcessStartInfo ChildStart()
    {
        string library = typeof(InterruptedSavesCheck).Assembly.Location;
        string appHost = Path.ChangeExtension(library, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(appHost))
        {
            return new ProcessStartInfo(appHost) { ArgumentList = { ChildCommand } };
        }
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        return new ProcessStartInfo(host) { ArgumentList = { library, ChildCommand } };
    }

    /// <summary>
    /// The saving loop: loads, then changes the record and saves it until killed. Sound is on
    /// exactly when the points are even, so a file made of two saves shows.
    /// </summary>
    public static int RunChild(string[] args)
    {
        _ = args;
        Saved.Store.Load();
        Settings s = Saved.Store.Record;
        // The time is on the monotonic clock that the parent shares.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{LoadedLine}{s.points} {Stopwatch.GetTimestamp()}"));
        var random = new Random();
        while (true)
        {
            s.points++;
            s.isSoundOn = s.points % 2 == 0;
            s.levels[random.Next(s.levels.Count)].isOpened = Saved.Store.RandomOpenedValue();
            // The file grows and shrinks, so a save cut short would show in its length too.
            if (s.levels.Count < 400 && random.Next(2) == 0)
            {
                s.levels.Add(new Level { type = 9, size = 9, difficulty = 9, isOpened = Saved.Store.RandomLockedValue() });
            }
            else if (s.levels.Count > 216)
            {
                s.levels.RemoveAt(s.levels.Count - 1);
            }
            Saved.Store.Save();
            Console.Out.WriteLine(SavedLine + s.points.ToString(CultureInfo.InvariantCulture));
        }
    }
}
