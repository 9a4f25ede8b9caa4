/*
 * Puts the settings loader through a long series of altered files and judges what it leaves in
 * memory, on disk and on the console. Sixteen real files are saved first and handed to the
 * mutator; then each mutant is written to a folder of its own, loaded twice and compared with its
 * source. The cases share one store, Saved.Store, and one data scope that is moved from folder to
 * folder, so they have to run one after another. A case reports through a list of problems, and an
 * empty list means it passed.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Quendal.Proof;

/// <summary>
/// Loads mutated, truncated and hostile settings files, each in a data folder of its own, and
/// checks that loading always ends cleanly: a usable record, a damaged file kept aside, a good
/// file read as stored and left alone.
/// </summary>
public sealed class SettingsAbuseCheck()
    : ProofCheck("settings", "load mutated, truncated and hostile settings files", "files", 10_000)
{
    /// <summary>More than this allocated by one load is a reader sized by a forged count.</summary>
    public const long AllocationCeiling = 128L << 20;

    // Files the game saved before each case's load, kept aside by an earlier run: each must
    // survive untouched.
    private const string DecoyText = "an earlier kept file ";

    /// <summary>A load slower than this counts as a failure; none in the test suite, which never times.</summary>
    public TimeSpan? TimeLimit { get; init; }

    /// <summary>Only mutations of this kind (one of <see cref="Mutator.Kinds"/>); all kinds when null.</summary>
    public string? OnlyKind { get; init; }

    /// <summary>Where failing inputs are copied for a closer look; none when null.</summary>
    public string? FailureFolder { get; init; }

    public override void Run(ProofRun run)
    {
        using var scratch = new ScratchFolder("settings");
        List<SourceFile> sources = MakeSources(run, scratch.Path);
        // The sources have to be complete by now: the mutator draws on them, and MakeSources has
        // closed its own data scopes before the one below opens.
        var mutator = new Mutator(run.Random, sources);
        var loadTicks = new List<long>(run.Size);
        // Declared after the scratch folder, so it is disposed first, while that folder still
        // exists.
        using var scope = new ProcessDataScope(Path.Combine(scratch.Path, "case"));
        for (int i = 0; i < run.Size; i++)
        {
            Mutant mutant = mutator.Next(OnlyKind);
            string folder = Path.Combine(scratch.Path, "case-" + i.ToString(CultureInfo.InvariantCulture));
            scope.MoveTo(folder);
            List<string> problems = RunCase(run, scope, mutant, loadTicks, out bool keptAside);
            run.Count(mutant.Kind + (keptAside ? ": kept aside" : ": read as stored"));
            if (problems.Count > 0)
            {
                // Copied before the failure is reported, because the message includes the path of
                // the copy.
                string savedAs = Keep(run, i, mutant.Bytes);
                run.Fail($"case {i} ({mutant.Kind}, {mutant.Bytes.Length} bytes{savedAs}): {string.Join("; ", problems)}");
            }
            // Removing the folder after each case keeps a run of 10,000 files from piling up on
            // disk.
            TryRemove(folder);
            if ((i + 1) % 1000 == 0)
            {
                run.Progress($"{i + 1} files, {run.FailureCount} failures");
            }
        }
        // Empty when the size is zero or no load returned; the indexing below would then throw.
        if (loadTicks.Count > 0)
        {
            loadTicks.Sort();
            // For an even count this is the upper of the two middle values: with four loads, index
            // 2, the third fastest.
            run.Max("load time median (µs)", Micro(loadTicks[loadTicks.Count / 2]));
            run.Max("load time max (µs)", Micro(loadTicks[^1]));
        }
    }

    /// <summary>
    /// Multiplies before dividing so that short times survive integer division: 25 ticks at
    /// 10,000,000 per second give 2 µs, where dividing first would give 0.
    /// </summary>
    private static long Micro(long ticks) => ticks * 1_000_000 / Stopwatch.Frequency;

    // Real files as the game writes them, with varied points, sound, opened levels and list shapes.
    private static List<SourceFile> MakeSources(ProofRun run, string root)
    {
        Random r = run.Random;
        var sources = new List<SourceFile>();
        // The first eight sources take these values in turn, the other eight a random one, so
        // zero, negative and extreme points occur in every run.
        int[] edgePoints = [0, 1, 49, 1000, 123_456, int.MaxValue, int.MinValue, -1];
        for (int k = 0; k < 16; k++)
        {
            using var scope = new ProcessDataScope(Path.Combine(root, "source-" + k.ToString(CultureInfo.InvariantCulture)));
            // The folder is new and holds no file, so this load supplies the starting record that
            // the lines below vary.
            Saved.Store.Load();
            Settings s = Saved.Store.Record;
            s.points = k < edgePoints.Length ? edgePoints[k] : r.Next(int.MinValue, int.MaxValue);
            s.isSoundOn = k % 2 == 0;
            // Up to 59 draws, and the same level may be drawn twice, so fewer levels may end up
            // opened than were drawn.
            for (int n = r.Next(0, 60); n > 0; n--)
            {
                s.levels[r.Next(s.levels.Count)].isOpened = Saved.Store.RandomOpenedValue();
            }
            // Remainder 0 (sources 0, 5, 10 and 15) leaves the list as loaded.
            switch (k % 5)
            {
                case 1:
                    // Takes out 1 to 39 of the 216 default records, leaving at least 177. Loading
                    // such a file has to supply the missing ones, since IsUsable looks for all
                    // 216.
                    for (int n = r.Next(1, 40); n > 0; n--)
                    {
                        s.levels.RemoveAt(r.Next(s.levels.Count));
                    }
                    break;
                case 2:
                    // Past the default capacity, including records no menu asks for.
                    for (int n = r.Next(41, 300); n > 0; n--)
                    {
                        // Values run from 0 to 8, while the levels IsUsable asks for use 1 to 6,
                        // so some of these records lie outside that range and others duplicate
                        // existing levels.
                        s.levels.Add(new Level { type = (byte)r.Next(0, 9), size = (byte)r.Next(0, 9), difficulty = (byte)r.Next(0, 9), isOpened = r.Next(0, 2) == 0 ? Saved.Store.RandomLockedValue() : Saved.Store.RandomOpenedValue() });
                    }
                    break;
                case 3:
                    s.levels.TrimExcess();
                    break;
                case 4:
                    // Changes the list's spare room and not its records. The lower bound must stay
                    // above the 216 records present, because setting a capacity below the count
                    // throws.
                    s.levels.Capacity = r.Next(300, 5000);
                    break;
            }
            Saved.Store.Save();
            string[] lines = scope.TakeConsoleLines();
            if (lines.Length > 0)
            {
                run.Fail($"saving source {k}: {string.Join(" | ", lines)}");
            }
            sources.Add(new SourceFile(File.ReadAllBytes(scope.FilePath), s));
        }
        return sources;
    }

    /// <summary>
    /// Returns early where later checks would have nothing sound to compare: after an exception, an
    /// unusable record or several kept files. keptAside stays false on those paths.
    /// </summary>
    private List<string> RunCase(ProofRun run, ProcessDataScope scope, Mutant mutant, List<long> loadTicks, out bool keptAside)
    {
        var problems = new List<string>();
        keptAside = false;
        Directory.CreateDirectory(scope.Folder);
        File.WriteAllBytes(scope.FilePath, mutant.Bytes);
        // About one case in eight gets decoys. The draw comes from the same Random the mutator was
        // given, so adding or removing a draw here can change the mutants that follow.
        string[] decoys = run.Random.Next(8) == 0 ? PlantDecoys(scope) : [];
        // Clears the previous case's record, so a load that sets nothing is caught by IsUsable and
        // not mistaken for success.
        Saved.Store.Record = null!;
        // Discards earlier output, so that the lines counted after the load are its own.
        scope.TakeConsoleLines();

        // First load: the one under test.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        try
        {
            Saved.Store.Load();
        }
        catch (Exception e)
        {
            problems.Add($"Load threw {e.GetType().Name}: {e.Message}");
            return problems;
        }
        // Time and allocation are read straight after the load, before the checks below add their
        // own. The allocation counter covers this thread alone.
        long ticks = Stopwatch.GetTimestamp() - start;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        loadTicks.Add(ticks);
        run.Max("allocated per load max (bytes)", allocated);
        if (allocated > AllocationCeiling)
        {
            problems.Add($"one load allocated {allocated >> 20} MiB");
        }
        if (TimeLimit is { } limit && Stopwatch.GetElapsedTime(start, start + ticks) > limit)
        {
            problems.Add($"one load took {Micro(ticks) / 1000} ms");
        }

        string[] lines = scope.TakeConsoleLines();
        // One line is the most a load may print; when a file is kept aside, that line must exist
        // and name it.
        if (lines.Length > 1)
        {
            problems.Add($"{lines.Length} console lines: {string.Join(" | ", lines)}");
        }
        Settings? loaded = Saved.Store.Record;
        if (!IsUsable(loaded, problems))
        {
            return problems;
        }

        // Except compares path strings, so the decoys' paths must be spelled as KeptFiles returns
        // them, or they would count as kept by this load.
        string[] kept = [.. scope.KeptFiles().Except(decoys)];
        CheckDecoys(decoys, problems);
        if (kept.Length > 1)
        {
            problems.Add($"{kept.Length} files kept aside by one load");
            return problems;
        }
        if (Directory.GetFiles(scope.Folder).Any(scope.IsTemporary))
        {
            problems.Add("a temporary file was left behind");
        }

        // Zero or one file is left at this point. The outcome is then held against mutant.Expect:
        // Good must not be kept aside and Damaged must be, while a mutant marked as neither may go
        // either way.
        keptAside = kept.Length == 1;
        if (keptAside)
        {
            if (mutant.Expect == Expect.Good)
            {
                problems.Add("a good file was kept aside as damaged");
            }
            if (!File.ReadAllBytes(kept[0]).AsSpan().SequenceEqual(mutant.Bytes))
            {
                problems.Add("the kept file differs from the damaged one");
            }
            if (lines.Length != 1 || !lines[0].Contains(Path.GetFileName(kept[0]), StringComparison.Ordinal))
            {
                problems.Add("the console line does not name the kept file");
            }
            CheckDefaults(loaded!, problems);
        }
        else
        {
            if (mutant.Expect == Expect.Damaged)
            {
                problems.Add("a damaged file was read as good");
            }
            // The existence test comes first because reading a missing file would throw and end
            // the whole run instead of recording a problem.
            if (!File.Exists(scope.FilePath) || !File.ReadAllBytes(scope.FilePath).AsSpan().SequenceEqual(mutant.Bytes))
            {
                problems.Add("a file that was read as good was changed or removed");
            }
            CheckReadAsStored(mutant, loaded!, problems);
        }

        // Second load of what is now at the path: must read without keeping anything aside and
        // give the same record.
        var first = Snapshot(loaded!);
        try
        {
            Saved.Store.Load();
        }
        catch (Exception e)
        {
            problems.Add($"the second Load threw {e.GetType().Name}: {e.Message}");
            return problems;
        }
        scope.TakeConsoleLines();
        // The first load's kept file is still in the folder, so the count must stay the same; one
        // more means the second load rejected what it found.
        if (scope.KeptFiles().Except(decoys).Count() != kept.Length)
        {
            problems.Add("the file left at the path was not loadable");
        }
        else if (IsUsable(Saved.Store.Record, problems) && Snapshot(Saved.Store.Record) != first)
        {
            problems.Add($"the second load gave {Snapshot(Saved.Store.Record)}, the first {first}");
        }
        return problems;
    }

    /// <summary>
    /// False means there is nothing to go on checking: no record, or one of the 6 × 6 × 6 = 216
    /// levels missing. A wrong version is reported but still returns true, so the later checks run
    /// as well.
    /// </summary>
    private static bool IsUsable(Settings? s, List<string> problems)
    {
        if (s is null || s.levels is null)
        {
            problems.Add("no settings record after Load");
            return false;
        }
        if (s.version != "1.0.1")
        {
            problems.Add($"version '{s.version}'");
        }
        for (byte t = 1; t <= 6; t++)
        {
            for (byte z = 1; z <= 6; z++)
            {
                for (byte l = 1; l <= 6; l++)
                {
                    if (Saved.Store.FindLevel(t, z, l) is null)
                    {
                        problems.Add($"no level record ({t}, {z}, {l})");
                        return false;
                    }
                }
            }
        }
        return true;
    }

    private static void CheckDefaults(Settings s, List<string> problems)
    {
        if (s.points != 0 || !s.isSoundOn || s.levels.Count != 216)
        {
            problems.Add($"fresh progress is not the default: {s.points} points, sound {s.isSoundOn}, {s.levels.Count} records");
        }
        // The keys come in list order, so this comparison fixes the order of the six opened levels
        // as well as their number.
        string opened = OpenedKeys(s);
        if (opened != "111 211 311 411 511 611")
        {
            problems.Add($"fresh progress opens {opened}");
        }
    }

    /// <summary>
    /// Three checks of growing strictness: opened levels for any mutant, points and sound where the
    /// start of the file is intact, and the full list for files expected to be good.
    /// </summary>
    private static void CheckReadAsStored(Mutant mutant, Settings s, List<string> problems)
    {
        SourceFile source = mutant.Source;
        // Whatever reads as opened must come from the file: its record's bytes are in it.
        foreach (Level level in s.levels)
        {
            if (Level.IsOpen(level.isOpened) && !Contains(mutant.Bytes, level))
            {
                problems.Add($"({level.type}, {level.size}, {level.difficulty}) is opened but no such record is in the file");
                break;
            }
        }
        // The bytes up to the end of the points are the source's: so must be sound and points.
        int pointsEnd = source.Map.Points.Offset + source.Map.Points.Width;
        // The length test must come first, as slicing a truncated file up to pointsEnd would
        // throw.
        if (mutant.Bytes.Length >= pointsEnd && mutant.Bytes.AsSpan(0, pointsEnd).SequenceEqual(source.Bytes.AsSpan(0, pointsEnd))
            && (s.points != source.Points || s.isSoundOn != source.IsSoundOn))
        {
            problems.Add($"read {s.points} points, sound {s.isSoundOn}; stored {source.Points}, {source.IsSoundOn}");
        }
        if (mutant.Expect != Expect.Good)
        {
            return;
        }
        // A good file: the stored records first, in order; anything added is locked.
        bool same = s.levels.Count >= source.Levels.Length;
        // With 177 stored records and 216 loaded, indexes 0 to 176 must equal the stored ones and
        // 177 to 215 must be locked. The loop stops at the first mismatch.
        for (int i = 0; same && i < s.levels.Count; i++)
        {
            Level l = s.levels[i];
            same = i < source.Levels.Length
                ? (l.type, l.size, l.difficulty, l.isOpened) == source.Levels[i]
                : !Level.IsOpen(l.isOpened);
        }
        if (!same || s.points != source.Points || s.isSoundOn != source.IsSoundOn)
        {
            problems.Add($"a good file read as {Snapshot(s)}, stored {source.Points} points, sound {source.IsSoundOn}, {source.Levels.Length} records");
        }
    }

    /// <summary>
    /// Builds the seven bytes a stored level takes, three single bytes and a little-endian 32-bit
    /// number, and searches the whole file for them. Level (1, 2, 3) with value 5 becomes 01 02 03
    /// 05 00 00 00. The order must match the order in which the fields are stored.
    /// </summary>
    private static bool Contains(byte[] file, Level level)
    {
        Span<byte> record = stackalloc byte[7];
        record[0] = level.type;
        record[1] = level.size;
        record[2] = level.difficulty;
        BinaryPrimitives.WriteInt32LittleEndian(record[3..], level.isOpened);
        return file.AsSpan().IndexOf(record) >= 0;
    }

    private static string OpenedKeys(Settings s) => string.Join(" ", s.levels
        .Where(l => Level.IsOpen(l.isOpened))
        .Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.type}{l.size}{l.difficulty}")));

    /// <summary>
    /// Used for comparing two loads as well as for messages, so whatever is left out here goes
    /// uncompared; locked levels show up just in the record count.
    /// </summary>
    private static string Snapshot(Settings s) => string.Create(CultureInfo.InvariantCulture,
        $"{s.points} points, sound {s.isSoundOn}, {s.levels.Count} records, opened [{OpenedKeys(s)}]");

    // Files named the way the next kept file would be named, this second and the next.
    private static string[] PlantDecoys(ProcessDataScope scope)
    {
        DateTime now = DateTime.Now;
        var names = new List<string>();
        // The load may run after the clock has moved on to the next second, so the names for both
        // seconds are taken.
        foreach (DateTime at in new[] { now, now.AddSeconds(1) })
        {
            string stem = scope.FilePath + ".damaged-" + at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            names.Add(stem);
            // Occupies the numbered name too, so stepping to "-2" without looking would also
            // overwrite a decoy.
            names.Add(stem + "-2");
        }
        foreach (string name in names)
        {
            // Each decoy holds its own name, so CheckDecoys notices one replaced by another as
            // well as one overwritten.
            File.WriteAllText(name, DecoyText + Path.GetFileName(name));
        }
        return [.. names];
    }

    private static void CheckDecoys(string[] decoys, List<string> problems)
    {
        foreach (string decoy in decoys)
        {
            if (!File.Exists(decoy) || File.ReadAllText(decoy) != DecoyText + Path.GetFileName(decoy))
            {
                problems.Add($"an earlier kept file {Path.GetFileName(decoy)} was overwritten");
            }
        }
    }

    /// <summary>
    /// Returns text that goes straight into the failure message, hence the leading comma, or an
    /// empty string when no folder is set. Seed and case number keep the names apart.
    /// </summary>
    private string Keep(ProofRun run, int index, byte[] bytes)
    {
        if (FailureFolder is null)
        {
            return "";
        }
        Directory.CreateDirectory(FailureFolder);
        string path = Path.Combine(FailureFolder, $"settings-{run.Seed}-{index}.dat");
        File.WriteAllBytes(path, bytes);
        return ", saved as " + path;
    }

    private static void TryRemove(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The scratch folder goes at the end anyway.
        }
    }
}
