/*
 * Checks how the settings store loads, completes, keeps aside and saves the progress file, by
 * driving a store over files on disk. Each test opens its own SettingsScope, usually plants bytes
 * with WriteFile, calls Load or Save, and then compares the in-memory Record, the file at
 * FilePath, the kept-aside copies and the console lines. Where TakeConsoleLines is called after
 * each step, its count covers that step alone. Planted files mostly come from SettingsFile.Write,
 * while ReferenceFormatter builds the ones that hold a foreign class.
 */
using Quendal.Tests.Support;

namespace Quendal.Tests;

public class SettingsLoadTests
{
    /// <summary>
    /// The keys open in fresh progress, as (type, size, difficulty). They are compared as a
    /// sequence, so they must stay in the order the records are stored.
    /// </summary>
    private static readonly (byte, byte, byte)[] StartOpened = [(1, 1, 1), (2, 1, 1), (3, 1, 1), (4, 1, 1), (5, 1, 1), (6, 1, 1)];

    /// <summary>
    /// Filters without sorting or removing duplicates, so the result also shows the order of the
    /// records in the list.
    /// </summary>
    private static (byte, byte, byte)[] OpenedKeys(Settings s) =>
        s.levels.Where(l => Level.IsOpen(l.isOpened)).Select(l => (l.type, l.size, l.difficulty)).ToArray();

    // Every lookup the menus make finds its record.
    private static void AssertComplete(SettingsScope scope)
    {
        // Tries 6 * 6 * 6 = 216 keys. Extra or duplicate records go unnoticed here, since only a
        // missing one gives null.
        for (byte t = 1; t <= 6; t++)
        {
            for (byte z = 1; z <= 6; z++)
            {
                for (byte l = 1; l <= 6; l++)
                {
                    Assert.NotNull(scope.Store.FindLevel(t, z, l));
                }
            }
        }
    }

    [Fact]
    public void First_start_creates_the_default_file()
    {
        using var scope = new SettingsScope();
        scope.Store.Load();

        Settings s = scope.Store.Record;
        Assert.True(File.Exists(scope.FilePath));
        Assert.Equal(Path.Combine(scope.Folder, "Quendal_1_0_0.dat"), scope.Store.SettingsPath);
        Assert.Equal((true, 0, "1.0.1", 216), (s.isSoundOn, s.points, s.version, s.levels.Count));
        var order = s.levels.Select(l => (l.type, l.size, l.difficulty)).ToArray();
        var expected = from t in Enumerable.Range(1, 6)
                       from z in Enumerable.Range(1, 6)
                       from l in Enumerable.Range(1, 6)
                       select ((byte)t, (byte)z, (byte)l);
        // Order counts as well as content: difficulty runs fastest, then size, then type, so a
        // record's index is (type - 1) * 36 + (size - 1) * 6 + (difficulty - 1).
        Assert.Equal(expected, order);
        Assert.Equal(StartOpened, OpenedKeys(s));
        // By that order index 0 is (1, 1, 1), index 1 is (1, 1, 2) and index 36 is (2, 1, 1), so
        // only the middle one is locked.
        Assert.True(Level.IsOpen(s.levels[0].isOpened));
        Assert.False(Level.IsOpen(s.levels[1].isOpened));
        Assert.True(Level.IsOpen(s.levels[36].isOpened));
        Assert.All(s.levels, l => Assert.InRange(l.isOpened, 0, ushort.MaxValue));
        Assert.True(scope.Store.IsLevelOpened(4, 1, 1));
        Assert.False(scope.Store.IsLevelOpened(4, 1, 2));
        AssertComplete(scope);

        // Compares the exact drawn numbers, not just opened or locked, so the file must hold the
        // same draws as memory and not a second set.
        Settings onDisk = SettingsFile.Read(File.ReadAllBytes(scope.FilePath));
        Assert.Equal(s.levels.Select(l => l.isOpened), onDisk.levels.Select(l => l.isOpened));
        Assert.Empty(scope.TakeConsoleLines());
    }

    [Fact]
    public void Opened_state_is_split_at_the_threshold_and_fits_sixteen_bits()
    {
        // The threshold itself still counts as locked; opened starts one above it.
        Assert.False(Level.IsOpen(Level.OpenedThreshold));
        Assert.True(Level.IsOpen(Level.OpenedThreshold + 1));
        Assert.False(Level.IsOpen(0));

        // The smallest and largest draw of each range.
        using var scope = new SettingsScope();
        scope.Random = new FixedSource(0);
        Assert.Equal(Level.LockedMin, scope.Store.RandomLockedValue());
        Assert.Equal(Level.OpenedThreshold + 1, scope.Store.RandomOpenedValue());
        // A number this large yields the top of each range. The locked range ends at the threshold
        // and the opened one begins just above it, so the two never overlap.
        scope.Random = new FixedSource(int.MaxValue / 2);
        Assert.Equal(Level.OpenedThreshold, scope.Store.RandomLockedValue());
        Assert.Equal(ushort.MaxValue, scope.Store.RandomOpenedValue());
        Assert.InRange(Level.LockedMin, 0, Level.OpenedThreshold);
        Assert.Equal(ushort.MaxValue, Level.OpenedMax);
    }

    [Fact]
    public void Lookup_takes_the_first_match_and_missing_records_are_added_locked()
    {
        using var scope = new SettingsScope();
        // Two records share the key (2, 3, 4), the first opened and the second locked, so the
        // lookup result tells which one was taken. The key (9, 9, 9) lies outside the 1 to 6
        // range.
        var levels = new List<Level>
        {
            new() { type = 2, size = 3, difficulty = 4, isOpened = 50000 },
            new() { type = 2, size = 3, difficulty = 4, isOpened = 100 },
            new() { type = 1, size = 1, difficulty = 1, isOpened = 100 },
            new() { type = 9, size = 9, difficulty = 9, isOpened = 60000 },
        };
        scope.WriteFile(SettingsFile.Write(new Settings { isSoundOn = true, points = 12, version = "x", levels = levels }));

        scope.Store.Load();

        Settings s = scope.Store.Record;
        Assert.Equal(12, s.points);
        // The file covers two of the 216 keys, (2, 3, 4) and (1, 1, 1), so 214 are added. The
        // duplicate and the out-of-range record stay, which makes 218.
        Assert.Equal(4 + 214, s.levels.Count);
        Assert.Same(s.levels[0], scope.Store.FindLevel(2, 3, 4));
        Assert.True(scope.Store.IsLevelOpened(2, 3, 4));
        // The stored locked (1, 1, 1) stays locked; everything added is locked.
        Assert.False(scope.Store.IsLevelOpened(1, 1, 1));
        Assert.Equal([(2, 3, 4), (9, 9, 9)], OpenedKeys(s));
        AssertComplete(scope);
        // Filling the gaps is reported in one line however many records were added, and the file
        // does not count as damaged.
        Assert.Single(scope.TakeConsoleLines());
        Assert.Empty(scope.KeptFiles());
    }

    public static TheoryData<string, byte[]> ForeignFiles()
    {
        var other = new Dictionary<string, int> { ["points"] = 5 };
        // Has the class name and member names of the stored record, but points is a long, so a
        // reader that matched names alone would let it through.
        var wrongType = new WrongShape.Settings { isSoundOn = true, points = 3L, version = "1.0.1", levels = [] };
        // The oversized case starts with a well-formed record and adds MaxFileBytes zero bytes, so
        // its total passes the limit whatever length the record has.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "isSoundOn=true\npoints=999\n"u8.ToArray() },
            { "another class", ReferenceFormatter.Serialize(other) },
            { "points of another type", ReferenceFormatter.Serialize(wrongType, "Quendal.Tests") },
            { "no level list", SettingsFile.Write(new Settings { isSoundOn = true, points = 1, version = "1.0.1", levels = null! }) },
            { "oversized", [.. SettingsFile.Write(new Settings { isSoundOn = true, points = 1, version = "1.0.1", levels = [] }), .. new byte[SettingsFile.MaxFileBytes]] },
        };
    }

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void Unreadable_file_is_kept_aside_and_fresh_progress_saved(string what, byte[] content)
    {
        using var scope = new SettingsScope();
        scope.WriteFile(content);

        scope.Store.Load();

        Assert.Equal(StartOpened, OpenedKeys(scope.Store.Record));
        Assert.Equal(0, scope.Store.Record.points);
        string kept = Assert.Single(scope.KeptFiles());
        // The kept copy must match byte for byte, so that nothing of the player's file is lost
        // when fresh progress takes its place.
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.Equal(0, SettingsFile.Read(File.ReadAllBytes(scope.FilePath)).points);
        string line = Assert.Single(scope.TakeConsoleLines());
        Assert.Contains(Path.GetFileName(kept), line);
        // The text only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void Truncated_files_never_break_loading_and_each_is_kept()
    {
        using var scope = new SettingsScope();
        byte[] good = SettingsFile.Write(new Settings { isSoundOn = false, points = 50, version = "1.0.1", levels = LevelRecords.Every(_ => 40000) });
        // Runs from the empty file to one byte short of the whole. The planted file has 50 points,
        // so 0 points shows that fresh progress was made and no part of the cut file was used.
        for (int length = 0; length < good.Length; length++)
        {
            scope.WriteFile(good[..length]);
            scope.Store.Load();
            Assert.Equal(216, scope.Store.Record.levels.Count);
            Assert.Equal(0, scope.Store.Record.points);
            Assert.Single(scope.TakeConsoleLines());
            string kept = Assert.Single(scope.KeptFiles());
            Assert.Equal(length, new FileInfo(kept).Length);
            // Removed so that the next round again finds exactly one kept file.
            File.Delete(kept);
        }
        // The uncut bytes do load, which shows that the cut alone caused the refusals above.
        scope.WriteFile(good);
        scope.Store.Load();
        Assert.Equal(50, scope.Store.Record.points);
    }

    [Fact]
    public void Damage_in_quick_succession_never_overwrites_a_kept_file_and_only_the_five_newest_stay()
    {
        using var scope = new SettingsScope();
        // The length serves as the file's identity: round k plants k bytes. If two kept names
        // clashed within the same instant, one length would be missing at the end.
        for (int k = 1; k <= 7; k++)
        {
            scope.WriteFile(new byte[k]);
            scope.Store.Load();
        }
        // Lengths 1 and 2 are the oldest of the seven and have been dropped.
        Assert.Equal([3, 4, 5, 6, 7], scope.KeptFiles().Select(f => new FileInfo(f).Length).Order());
    }

    [Fact]
    public void Random_byte_flips_never_break_loading_nor_lose_the_file()
    {
        using var scope = new SettingsScope();
        // The fixed seed makes a failing round repeat on the next run.
        var random = new Random(20240601);
        byte[] good = SettingsFile.Write(new Settings { isSoundOn = true, points = 321, version = "1.0.1", levels = LevelRecords.Every(_ => 2000) });
        int keptBefore = 0;
        for (int round = 0; round < 300; round++)
        {
            // Only the newest few kept files stay, so each round starts with none.
            foreach (string old in scope.KeptFiles())
            {
                File.Delete(old);
            }
            keptBefore = 0;
            byte[] bad = (byte[])good.Clone();
            for (int flips = random.Next(1, 4); flips > 0; flips--)
            {
                // The mask runs from 1 to 255 and is never 0, so each flip really changes the byte
                // it lands on.
                bad[random.Next(bad.Length)] ^= (byte)random.Next(1, 256);
            }
            scope.WriteFile(bad);

            scope.Store.Load();

            Assert.NotNull(scope.Store.Record);
            // Holds whether the file was accepted or refused. A flip inside a level's key can
            // leave that key without a record, and loading must then fill the gap.
            AssertComplete(scope);
            string[] kept = scope.KeptFiles();
            if (kept.Length > keptBefore)
            {
                // Refused: the flipped file is kept as it was, and fresh progress replaced it.
                Assert.Equal(keptBefore + 1, kept.Length);
                Assert.Contains(kept, k => File.ReadAllBytes(k).AsSpan().SequenceEqual(bad));
                Assert.Equal(0, scope.Store.Record.points);
            }
            else
            {
                // Accepted as a graph of the right shape: the file stays in place untouched.
                Assert.Equal(bad, File.ReadAllBytes(scope.FilePath));
            }
            keptBefore = kept.Length;
            Assert.True(scope.TakeConsoleLines().Length <= 1);
        }
    }

    [Fact]
    public void Interrupted_save_leaves_the_old_file_intact()
    {
        using var scope = new SettingsScope();
        scope.Store.Load();
        scope.Store.Record.points = 88;
        scope.Store.Save();
        // Holds the save with 88 points, which each failed save below must leave as it is.
        byte[] before = File.ReadAllBytes(scope.FilePath);

        scope.Store.Record.points = 99;
        // Fails before the first byte, after one byte, halfway, and near the very end, where a
        // save that wrote straight over the old file would have destroyed almost all of it.
        foreach (int after in new[] { 0, 1, before.Length / 2, before.Length - 1 })
        {
            scope.Store.saveStreamFilter = file => new FullDiskStream(file, after);
            scope.Store.Save();
            Assert.Equal(before, File.ReadAllBytes(scope.FilePath));
            Assert.Single(scope.TakeConsoleLines());
            // Apart from the lock file only the settings file may remain, so a failed save must
            // also clear away its partial output.
            Assert.Equal([scope.FilePath], Directory.GetFiles(scope.Folder).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)));
        }

        scope.Store.saveStreamFilter = null;
        // Loading replaces the 99 points in memory with the 88 from the last save that succeeded.
        scope.Store.Load();
        Assert.Equal(88, scope.Store.Record.points);
    }

    [Fact]
    public void Unusable_folder_keeps_play_in_memory_and_retries_at_the_next_save()
    {
        using var scope = new SettingsScope();
        // A plain file where the data folder should be.
        File.WriteAllText(scope.Folder, "in the way");

        scope.Store.Load();

        Assert.Equal(216, scope.Store.Record.levels.Count);
        Assert.Single(scope.TakeConsoleLines());
        scope.Store.Record.points = 7;
        scope.Store.Save();
        Assert.Single(scope.TakeConsoleLines());

        // With the obstacle gone the same store saves without a new Load, so it must not have
        // given up on the folder for good.
        File.Delete(scope.Folder);
        scope.Store.Save();
        Assert.Empty(scope.TakeConsoleLines());
        Assert.Equal(7, SettingsFile.Read(File.ReadAllBytes(scope.FilePath)).points);
    }

    [Fact]
    public void Unwritable_file_place_keeps_play_in_memory_and_retries_at_the_next_save()
    {
        using var scope = new SettingsScope();
        scope.Store.Load();
        File.Delete(scope.FilePath);
        // A folder with the settings file's own name lets the data folder work while the file
        // itself cannot be put in place.
        Directory.CreateDirectory(scope.FilePath);
        scope.Store.Record.points = 5;

        scope.Store.Save();
        Assert.Single(scope.TakeConsoleLines());
        Assert.Equal(5, scope.Store.Record.points);

        Directory.Delete(scope.FilePath);
        scope.Store.Save();
        Assert.Empty(scope.TakeConsoleLines());
        Assert.Equal(5, SettingsFile.Read(File.ReadAllBytes(scope.FilePath)).points);
    }

    [Fact]
    public void Defaults_draw_locked_then_opened_for_the_first_level_of_each_size_one()
    {
        using var scope = new SettingsScope();
        // Records the bounds of each draw it is asked for, the upper one exclusive, which is why
        // they end in + 1.
        var probe = new FixedSource(0);
        scope.Random = probe;
        scope.Store.Load();
        // One locked draw per record, and a second, opened draw for each (t, 1, 1).
        Assert.Equal(216 + 6, probe.Asked.Count);
        // The first two draws belong to (1, 1, 1), locked and then opened; the third is the locked
        // draw of (1, 1, 2), which gets no second one.
        Assert.Equal((Level.LockedMin, Level.OpenedThreshold + 1), probe.Asked[0]);
        Assert.Equal((Level.OpenedThreshold + 1, Level.OpenedMax + 1), probe.Asked[1]);
        Assert.Equal((Level.LockedMin, Level.OpenedThreshold + 1), probe.Asked[2]);
    }
}
