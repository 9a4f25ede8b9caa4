using System.Globalization;
using Quendal.Engine;

namespace Quendal.Proof;

/// <summary>
/// Plays on with a data folder that cannot be written: with a good file in it, with no file
/// yet, and with a damaged file. Every save must fail with one console line and keep the record
/// in memory, leave the folder as it was, and the first save after the folder is writable again
/// must succeed.
/// </summary>
public sealed class ReadOnlyFolderCheck()
    : ProofCheck("readonly", "play on while the data folder cannot be written", "failing saves per case", 100)
{
    public override void Run(ProofRun run)
    {
        using var scratch = new ScratchFolder("readonly");
        using var scope = new ProcessDataScope(Path.Combine(scratch.Path, "probe"));
        foreach (string start in new[] { "good file", "no file", "damaged file" })
        {
            string folder = Path.Combine(scratch.Path, start.Replace(' ', '-'));
            scope.MoveTo(folder);
            Directory.CreateDirectory(folder);
            string? problem = RunCase(run, scope, start);
            if (problem is not null)
            {
                run.Fail($"{start}: {problem}");
            }
        }
    }

    private static string? RunCase(ProofRun run, ProcessDataScope scope, string start)
    {
        byte[] garbage = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 9, 9, 9];
        if (start == "good file")
        {
            Saved.Store.Load();
            Saved.Store.Record.points = 10;
            Saved.Store.Save();
        }
        else if (start == "damaged file")
        {
            File.WriteAllBytes(scope.FilePath, garbage);
        }
        scope.TakeConsoleLines();
        byte[]? fileBefore = File.Exists(scope.FilePath) ? File.ReadAllBytes(scope.FilePath) : null;

        Settings record;
        string[] lines;
        using (FolderLock? locked = FolderLock.TryLock(scope.Folder, out string? why))
        {
            if (locked is null)
            {
                return "the folder could not be made unwritable here: " + why;
            }
            run.Note(locked.How);
            if (start != "good file")
            {
                Saved.Store.Record = null!;
                Saved.Store.Load();
                lines = scope.TakeConsoleLines();
                if (lines.Length != 1)
                {
                    return $"Load in a locked folder wrote {lines.Length} lines";
                }
                if (Saved.Store.Record is not { points: 0, levels.Count: 216 })
                {
                    return "Load in a locked folder did not give fresh progress";
                }
            }

            // Play on: every change is saved, and every save fails.
            record = Saved.Store.Record;
            int points = record.points;
            for (int k = 0; k < run.Size; k++)
            {
                points += 1 + run.Random.Next(100);
                record.points = points;
                record.isSoundOn = !record.isSoundOn;
                record.levels[run.Random.Next(record.levels.Count)].isOpened = Saved.Store.RandomOpenedValue();
                Saved.Store.Save();
                lines = scope.TakeConsoleLines();
                run.Count("failing saves");
                if (lines.Length != 1)
                {
                    return $"save {k} in a locked folder wrote {lines.Length} lines";
                }
                if (!ReferenceEquals(Saved.Store.Record, record) || record.points != points)
                {
                    return $"save {k} lost the record in memory";
                }
            }

            // The writer's lock file may stay: it is made at the first load, before the folder was locked.
            string[] entries = [.. Directory.GetFileSystemEntries(scope.Folder).Where(e => Path.GetFileName(e) != WriterLock.FileName)];
            byte[]? fileNow = File.Exists(scope.FilePath) ? File.ReadAllBytes(scope.FilePath) : null;
            if (entries.Length != (fileBefore is null ? 0 : 1) || !Same(fileBefore, fileNow))
            {
                return "the locked folder changed: " + string.Join(", ", entries.Select(Path.GetFileName));
            }
        }

        // Writable again: the next save must go through.
        string expected = Snapshot(record);
        Saved.Store.Save();
        lines = scope.TakeConsoleLines();
        run.Count("saves after the folder was writable again");
        // A damaged file is moved aside at that save, and the one line says where to.
        if (lines.Length != (start == "damaged file" ? 1 : 0)
            || (start == "damaged file" && !lines[0].Contains("kept it as", StringComparison.Ordinal)))
        {
            return "the first save after unlocking said: " + string.Join(" | ", lines);
        }
        Saved.Store.Record = null!;
        Saved.Store.Load();
        if (scope.TakeConsoleLines().Length != 0 || Snapshot(Saved.Store.Record) != expected)
        {
            return $"after unlocking the file holds {Snapshot(Saved.Store.Record)}, memory held {expected}";
        }
        if (start == "damaged file")
        {
            string[] kept = scope.KeptFiles();
            if (kept.Length != 1 || !File.ReadAllBytes(kept[0]).AsSpan().SequenceEqual(garbage))
            {
                return "the damaged file was not kept aside once the folder was writable";
            }
        }
        return null;
    }

    private static bool Same(byte[]? a, byte[]? b) => a is null ? b is null : b is not null && a.AsSpan().SequenceEqual(b);

    private static string Snapshot(Settings s) => string.Create(CultureInfo.InvariantCulture,
        $"{s.points} points, sound {s.isSoundOn}, opened [{string.Join(" ", s.levels.Where(l => Level.IsOpen(l.isOpened)).Select(l => $"{l.type}{l.size}{l.difficulty}"))}]");
}
