using Quendal.Engine;

namespace Quendal.Proof;

/// <summary>
/// A settings file the game may not read (mode 0000). The superuser reads it anyway, so when
/// the tool runs as root each copy runs as the user nobody (setpriv); otherwise as the tool's own
/// user. The copy must say so in one line, play and save in memory while every save says in one
/// line that nothing was written, and leave the file exactly as it was: bytes, mode, no kept copy.
/// Then the file comes back: readable again (the run's points go on top of it), replaced by a
/// damaged one (kept aside, the run's progress saved), or gone (the run's progress saved).
/// </summary>
public sealed class UnreadableFileCheck()
    : ProofCheck("unreadable", "a settings file that cannot be read is never replaced", "starts", 30)
{
    private static readonly string[] Returns = ["readable again", "damaged", "removed"];

    public override void Run(ProofRun run)
    {
        if (OperatingSystem.IsWindows())
        {
            run.Fail("file modes are only set on Unix");
            return;
        }
        RunUnix(run);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void RunUnix(ProofRun run)
    {
        bool asNobody = Environment.UserName == "root";
        run.Note(asNobody ? "run as root: each copy ran as the user nobody, for whom mode 0000 holds" : "each copy ran as " + Environment.UserName);
        using var scratch = new ScratchFolder("unreadable");
        File.SetUnixFileMode(scratch.Path, (UnixFileMode)0b111_101_101);
        for (int k = 0; k < run.Size; k++)
        {
            string back = Returns[k % Returns.Length];
            string folder = Path.Combine(scratch.Path, "data-" + k);
            string? problem = RunCase(run, folder, back, asNobody);
            if (problem is not null)
            {
                run.Fail($"start {k} ({back}): {problem}");
            }
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string? RunCase(ProofRun run, string folder, string back, bool asNobody)
    {
        Directory.CreateDirectory(folder);
        // Anyone may write in the folder, so that a copy run as nobody can save there.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
        string file = Path.Combine(folder, DataScope.FileName);
        int points = run.Random.Next(0, 100_000);
        byte[] stored = SettingsFile.Write(new Settings
        {
            isSoundOn = true,
            points = points,
            version = "1.0.1",
            levels = LevelRecords.Every(k => k % 5 == 0 ? Saved.Store.RandomOpenedValue() : Saved.Store.RandomLockedValue()),
        });
        File.WriteAllBytes(file, stored);
        File.SetUnixFileMode(file, UnixFileMode.None);

        using ChildCopy copy = ChildCopy.Start(new Dictionary<string, string?> { [DataFolder.OverrideVariable] = folder }, folder, asNobody);
        if (copy.Send("claim") is null || copy.Send("load") is not { } load)
        {
            return "the copy did not start: " + string.Join(" | ", copy.Errors);
        }
        if (load.Lines is not [string said] || !said.Contains("could not read", StringComparison.Ordinal))
        {
            return "the load did not say in one line that the file cannot be read: " + string.Join(" | ", load.Lines);
        }
        int a = 1 + run.Random.Next(48);
        ChildCopy.Answer? earn = copy.Send("earn " + a);
        ChildCopy.Answer? open = copy.Send("open");
        ChildCopy.Answer? sound = copy.Send("sound");
        foreach (ChildCopy.Answer? save in new[] { earn, open })
        {
            run.Count("saves while the file could not be read");
            if (save?.Lines is not [string line] || !line.Contains("still cannot be read", StringComparison.Ordinal))
            {
                return "a save of an unreadable file did not say so in one line: " + string.Join(" | ", save?.Lines ?? ["the copy ended"]);
            }
        }
        if (earn!.Points != a || sound is null)
        {
            return $"memory holds {earn.Points} points, the run earned {a}";
        }
        File.SetUnixFileMode(file, UnixFileMode.UserRead);
        byte[] now = File.ReadAllBytes(file);
        string[] entries = [.. Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Where(n => n != WriterLock.FileName)!];
        if (!now.AsSpan().SequenceEqual(stored) || entries is not [DataScope.FileName])
        {
            return "the unreadable file or its folder changed: " + string.Join(", ", entries);
        }

        // The file comes back in one of three ways.
        int expected = a;
        switch (back)
        {
            case "readable again":
                File.SetUnixFileMode(file, (UnixFileMode)0b110_100_100);
                expected += points;
                break;
            case "damaged":
                File.SetUnixFileMode(file, (UnixFileMode)0b110_100_100);
                File.WriteAllBytes(file, [0, 1, 2, 3, 4, 5, 6, 7]);
                break;
            case "removed":
                File.Delete(file);
                break;
        }
        int b = 1 + run.Random.Next(48);
        expected += b;
        ChildCopy.Answer? after = copy.Send("earn " + b);
        ChildCopy.Answer? quit = copy.Send("quit");
        if (after is null || quit is null || copy.WaitForExit() != 0)
        {
            return "the copy did not run to its end: " + string.Join(" | ", copy.Errors);
        }
        int wanted = back == "removed" ? 0 : 1;
        if (after.Lines.Length != wanted || quit.Lines.Length != 0)
        {
            return $"the save after the file came back said: {string.Join(" | ", after.Lines.Concat(quit.Lines))}";
        }
        Settings saved = SettingsFile.Read(File.ReadAllBytes(file));
        if (saved.points != expected || after.Points != expected)
        {
            return $"the file holds {saved.points} points and memory {after.Points}, expected {expected}";
        }
        if (back == "readable again")
        {
            // Whatever the file had opened stays open.
            Settings before = SettingsFile.Read(stored);
            for (int i = 0; i < before.levels.Count; i++)
            {
                Level level = before.levels[i];
                if (Level.IsOpen(level.isOpened) && !saved.levels.Exists(l => l.type == level.type && l.size == level.size && l.difficulty == level.difficulty && Level.IsOpen(l.isOpened)))
                {
                    return "a level the file had opened is locked now";
                }
            }
        }
        string[] kept = Directory.GetFiles(folder, DataScope.FileName + ".damaged-*");
        if (kept.Length != (back == "damaged" ? 1 : 0))
        {
            return $"{kept.Length} files kept aside";
        }
        run.Count("file came back: " + back);
        return null;
    }
}
