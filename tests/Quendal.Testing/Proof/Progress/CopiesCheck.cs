using Quendal.Engine;

namespace Quendal.Proof;

/// <summary>
/// Two copies of the game on one data folder, both out to earn points, while a reader watches
/// the file: one copy plays, the other says so in one line and leaves without touching anything,
/// and every point the playing copy saved is in the file. One round in four kills the playing
/// copy part-way, and the next copy must then get the folder (the system let go of the lock).
/// </summary>
public sealed class CopiesCheck()
    : ProofCheck("copies", "two copies of the game on one data folder, earning points", "rounds", 200)
{
    private const int PointsPerCopy = 60;

    public override void Run(ProofRun run)
    {
        using var scratch = new ScratchFolder("copies");
        string folder = Path.Combine(scratch.Path, "data");
        string file = Path.Combine(folder, DataScope.FileName);
        var environment = new Dictionary<string, string?> { [DataFolder.OverrideVariable] = folder };
        int expected = 0;
        for (int round = 0; round < run.Size; round++)
        {
            bool kill = run.Random.Next(4) == 0;
            using var watch = new FileWatch(file);
            string? problem = kill ? KillAndFollow(run, environment, ref expected) : Race(run, environment, ref expected);
            watch.Stop();
            run.Count("reads of the file while copies ran", watch.Reads);
            if (watch.Problem is not null)
            {
                problem ??= "a reader saw " + watch.Problem;
            }
            problem ??= CheckFolder(folder, file, expected);
            if (problem is not null)
            {
                run.Fail($"round {round}: {problem}");
                expected = File.Exists(file) ? SafePoints(file) : 0;
            }
            if ((round + 1) % 50 == 0)
            {
                run.Progress($"{round + 1} rounds, {run.FailureCount} failures");
            }
        }
    }

    // Both start at once; whoever claims the folder first plays, the other must refuse.
    private static string? Race(ProofRun run, Dictionary<string, string?> environment, ref int expected)
    {
        using ChildCopy a = ChildCopy.Start(environment);
        using ChildCopy b = ChildCopy.Start(environment);
        Task<ChildCopy.Answer?> claimA = Task.Run(() => a.Send("claim"));
        Task<ChildCopy.Answer?> claimB = Task.Run(() => b.Send("claim"));
        ChildCopy.Answer?[] claims = [claimA.Result, claimB.Result];
        ChildCopy[] copies = [a, b];
        int winners = claims.Count(c => c is not null);
        if (winners != 1)
        {
            return $"{winners} copies got the folder";
        }
        ChildCopy winner = copies[claims[0] is not null ? 0 : 1];
        ChildCopy loser = copies[claims[0] is not null ? 1 : 0];
        int code = loser.WaitForExit();
        string[] said = [.. loser.Errors.Where(l => l.Trim().Length > 0)];
        run.Count("copies that found the folder taken");
        if (code != ProgressChild.RefusedExit || said.Length != 1 || !said[0].Contains("already running", StringComparison.Ordinal))
        {
            return $"the second copy ended with {code} and said: {string.Join(" | ", said)}";
        }
        return Play(run, winner, ref expected);
    }

    private static string? Play(ProofRun run, ChildCopy copy, ref int expected)
    {
        ChildCopy.Answer? loaded = copy.Send("load");
        if (loaded is null || loaded.Lines.Length != 0 || loaded.Points != expected)
        {
            return $"the playing copy loaded {loaded?.Points} points (expected {expected}): {string.Join(" | ", loaded?.Lines ?? [])}";
        }
        ChildCopy.Answer? ground = copy.Send($"grind {PointsPerCopy}");
        ChildCopy.Answer? quit = copy.Send("quit");
        if (ground is null || quit is null || ground.Lines.Length + quit.Lines.Length != 0 || copy.WaitForExit() != 0)
        {
            return "the playing copy failed: " + string.Join(" | ", ground?.Lines ?? ["ended"]);
        }
        expected += PointsPerCopy;
        run.Count("points earned and saved", PointsPerCopy);
        return null;
    }

    // The playing copy dies part-way; the next one must get the folder and find every finished save.
    private static string? KillAndFollow(ProofRun run, Dictionary<string, string?> environment, ref int expected)
    {
        using (ChildCopy first = ChildCopy.Start(environment))
        {
            if (first.Send("claim") is null || first.Send("load") is null)
            {
                return "the first copy did not start";
            }
            first.Send($"grind {PointsPerCopy * 100}", timeoutMs: run.Random.Next(50, 400));
            first.Kill();
            run.Count("playing copies killed");
            int saved = first.LastSaved ?? expected;
            // The save under way when it died may have landed or not.
            int onDisk = SafePoints(Path.Combine(environment[DataFolder.OverrideVariable]!, DataScope.FileName));
            if (onDisk != saved && onDisk != saved + 1)
            {
                return $"after the kill the file holds {onDisk}, the last finished save {saved}";
            }
            expected = onDisk;
        }
        using ChildCopy next = ChildCopy.Start(environment);
        if (next.Send("claim") is null)
        {
            return "after the first copy died, the next one could not get the folder: " + string.Join(" | ", next.Errors);
        }
        run.Count("copies that got the folder after a kill");
        return Play(run, next, ref expected);
    }

    private static string? CheckFolder(string folder, string file, int expected)
    {
        string[] others = [.. Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Where(n => n != DataScope.FileName && n != WriterLock.FileName && !n!.EndsWith(".tmp", StringComparison.Ordinal))!];
        if (others.Length > 0)
        {
            return "unexpected entries: " + string.Join(", ", others);
        }
        int points = SafePoints(file);
        return points == expected ? null : $"the file holds {points} points, the copies saved {expected}";
    }

    private static int SafePoints(string file)
    {
        try
        {
            return SettingsFile.Read(File.ReadAllBytes(file)).points;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return -1;
        }
    }

    /// <summary>Reads the file over and over on a thread of its own; any read that is not a whole settings file is a problem.</summary>
    private sealed class FileWatch : IDisposable
    {
        private readonly Thread thread;
        private volatile bool stop;

        public FileWatch(string file)
        {
            thread = new Thread(() =>
            {
                while (!stop)
                {
                    byte[] bytes;
                    try
                    {
                        bytes = File.ReadAllBytes(file);
                    }
                    catch (FileNotFoundException)
                    {
                        // Before the first save of a fresh folder.
                        continue;
                    }
                    catch (IOException)
                    {
                        continue;
                    }
                    Reads++;
                    try
                    {
                        SettingsFile.Read(bytes);
                    }
                    catch (InvalidDataException e)
                    {
                        Problem ??= $"a file of {bytes.Length} bytes that does not read ({e.Message})";
                    }
                }
            }) { IsBackground = true };
            thread.Start();
        }

        public long Reads { get; private set; }

        public string? Problem { get; private set; }

        public void Stop()
        {
            stop = true;
            thread.Join();
        }

        public void Dispose() => Stop();
    }
}
