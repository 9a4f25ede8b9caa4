/*
 * Drives SettingsStore through Load, AddPoints and Save on real files in a scope's folder, then
 * checks the file's contents, the record in memory and the console lines. Most tests first put a
 * file at the settings path and load it. Taking the console lines also clears them, so a later
 * check sees only what was printed since. The choice of data folder and the folder flush are
 * tested directly, without a store.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Quendal.Engine;
using Quendal.Proof;
using Quendal.Storage;

namespace Quendal.Tests;

// What the game does with what it finds at the settings path and around it: odd entries,
// a newer version's file, another writer, no home folder, a total at its limit.
public class SettingsHoldTests
{
    /// <summary>
    /// The version is the current one, so a file made from this record counts as neither newer nor
    /// older unless a test changes it.
    /// </summary>
    private static Settings Record(int points) => new()
    {
        isSoundOn = false,
        points = points,
        version = "1.0.1",
        levels = LevelRecords.Every(_ => 2000),
    };

    // A load that blocks would hang the suite; this one fails instead.
    private static void LoadWithin(SettingsScope scope, TimeSpan limit)
    {
        // Load runs on a pool thread so that Wait can give up on it. If Load throws, Wait rethrows
        // the exception and the test fails with it.
        var load = Task.Run(scope.Store.Load);
        Assert.True(load.Wait(limit), "Load blocked");
    }

    public static TheoryData<string> OddEntries() => ["named pipe", "socket", "link to a device", "folder", "empty file"];

    [Theory]
    [MemberData(nameof(OddEntries))]
    public void Anything_but_a_regular_file_is_set_aside_unopened_and_play_starts_fresh(string what)
    {
        using var scope = new SettingsScope();
        Directory.CreateDirectory(scope.Folder);
        using Socket? socket = what == "socket" ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) : null;
        switch (what)
        {
            case "named pipe":
                // Opening a pipe for reading waits until a writer comes, and here none does, so a
                // store that opened it would run into the time limit.
                using (var mkfifo = Process.Start("mkfifo", [scope.FilePath]))
                {
                    mkfifo.WaitForExit();
                }
                break;
            case "socket":
                socket!.Bind(new UnixDomainSocketEndPoint(scope.FilePath));
                break;
            case "link to a device":
                // The device gives zeros without end, so reading the file to its end would never
                // finish.
                File.CreateSymbolicLink(scope.FilePath, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(scope.FilePath);
                // The note is looked for again after the load, to show that the folder was moved
                // with its contents and not emptied or recreated.
                File.WriteAllText(Path.Combine(scope.FilePath, "note"), "not ours");
                break;
            case "empty file":
                File.WriteAllBytes(scope.FilePath, []);
                break;
        }

        LoadWithin(scope, TimeSpan.FromSeconds(30));

        string line = Assert.Single(scope.TakeConsoleLines());
        Assert.Contains("kept it as", line);
        Assert.Equal(0, scope.Store.Record.points);
        // Set aside under a name of its own, untouched, and a good file in its place.
        string kept = Assert.Single(Directory.GetFileSystemEntries(scope.Folder, "Quendal_1_0_0.dat.damaged-*"));
        if (what == "folder")
        {
            Assert.Equal("not ours", File.ReadAllText(Path.Combine(kept, "note")));
        }
        // No Save was called, so it was Load itself that wrote this fresh file.
        Assert.Equal(0, SettingsFile.Read(File.ReadAllBytes(scope.FilePath)).points);
    }

    /// <summary>
    /// Columns are the stored version, the names of extra members, and whether the file must count
    /// as newer. Unknown members are enough for that even at the current version, while a version
    /// that can't be parsed counts as old and is rewritten.
    /// </summary>
    public static TheoryData<string, string[], bool> Versions() => new()
    {
        { "2.3.0", ["coins"], true },
        { "1.0.1", ["coins", "streak"], true },
        { "2.3.0", [], true },
        { "1.0.0", [], false },
        { "not a version", [], false },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void A_newer_file_is_played_but_never_rewritten_and_an_older_one_is(string version, string[] extras, bool newer)
    {
        using var scope = new SettingsScope();
        // Extras alternate between a number and a string, so "coins" holds 1234 and "streak" holds
        // "gold"; both kinds of unknown value must be passed over.
        byte[] stored = NewerFile.From(SettingsFile.Write(Record(700)), version,
            [.. extras.Select((name, k) => new NewerFile.Extra(name, k % 2 == 0 ? 1234 : "gold"))]);
        scope.WriteFile(stored);

        scope.Store.Load();
        string[] lines = scope.TakeConsoleLines();
        Assert.Equal(700, scope.Store.Record.points);
        scope.Store.AddPoints(13);
        scope.Store.Save();
        // The second save shows that points are not added twice: an older file ends at 700 + 13 =
        // 713, not 726.
        scope.Store.Save();

        if (newer)
        {
            string line = Assert.Single(lines);
            Assert.Contains("newer version", line);
            foreach (string extra in extras)
            {
                Assert.Contains(extra, line);
            }
            // The 13 points stay in memory only; the newer file must keep every byte, including
            // the members this version does not know.
            Assert.Equal(stored, File.ReadAllBytes(scope.FilePath));
        }
        else
        {
            Assert.Empty(lines);
            Settings saved = SettingsFile.Read(File.ReadAllBytes(scope.FilePath));
            Assert.Equal(("1.0.1", 713), (saved.version, saved.points));
        }
        // The lines from Load were taken above, so this shows that both saves were silent, even
        // those that left a newer file alone.
        Assert.Empty(scope.TakeConsoleLines());
        Assert.Empty(scope.KeptFiles());
    }

    [Fact]
    public void While_another_writer_holds_the_folder_nothing_is_written_and_its_file_gains_this_runs_points_after()
    {
        using var scope = new SettingsScope();
        scope.WriteFile(SettingsFile.Write(Record(500)));
        byte[] theirs = File.ReadAllBytes(scope.FilePath);
        string lockPath = Path.Combine(scope.Folder, WriterLock.FileName);

        // Another open of the lock file stands for another process: the system lock is per open file.
        using (new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // The folder is passed as the override, so no environment variable is needed to
            // resolve it.
            Assert.False(SettingsStore.ClaimDataFolder(DataFolder.Resolve(scope.Folder, _ => null), out string? message));
            Assert.Contains("already running", message);
            scope.Store.Load();
            Assert.Contains("another copy", Assert.Single(scope.TakeConsoleLines()));
            scope.Store.AddPoints(7);
            scope.Store.Save();
            Assert.Single(scope.TakeConsoleLines());
            Assert.Equal(theirs, File.ReadAllBytes(scope.FilePath));
            // A refused save must not leave a temporary file or a second copy behind; only the
            // settings file and the lock file are there.
            Assert.Equal(new[] { scope.FilePath, lockPath }.Order(), Directory.GetFiles(scope.Folder).Order());
        }

        // The other copy has gone: what this run earned goes on top of what it left.
        scope.Store.Save();
        // The save that finally succeeds also prints one line, and from then on this process holds
        // the lock.
        Assert.Single(scope.TakeConsoleLines());
        Assert.True(WriterLock.Holds(scope.Folder));
        // 500 points were in the file and 7 were earned while it was locked. The refused save must
        // neither lose those 7 nor count them twice.
        Assert.Equal(507, SettingsFile.Read(File.ReadAllBytes(scope.FilePath)).points);
        Assert.Equal(507, scope.Store.Record.points);
    }

    [Fact]
    public void The_folders_one_writer_clears_temporary_files_left_by_a_copy_that_died_mid_save()
    {
        using var scope = new SettingsScope();
        scope.WriteFile(SettingsFile.Write(Record(5)));
        string stray = scope.FilePath + ".4242.tmp";
        File.WriteAllBytes(stray, [1, 2, 3]);

        scope.Store.Load();
        scope.Store.Save();

        Assert.False(File.Exists(stray));
        // The full listing also catches a temporary file left by this run's own save, which the
        // check on the stray would miss.
        Assert.Equal(new[] { scope.FilePath, Path.Combine(scope.Folder, WriterLock.FileName) }.Order(), Directory.GetFiles(scope.Folder).Order());
        Assert.Empty(scope.TakeConsoleLines());
    }

    /// <summary>
    /// An override wins and is used without the Quendal subfolder; a relative one is resolved
    /// against the current directory, and trailing slashes are dropped. A relative XDG_DATA_HOME is
    /// ignored in favour of HOME, which must itself be an absolute path to an existing folder.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?> Environments() => new()
    {
        // override, XDG_DATA_HOME, HOME, expected folder (null: none)
        { null, null, "/tmp", "/tmp/.local/share/Quendal" },
        { null, "/tmp/xdg/", "/tmp", "/tmp/xdg/Quendal" },
        { null, "relative/xdg", "/tmp", "/tmp/.local/share/Quendal" },
        { null, null, null, null },
        { null, null, "", null },
        { null, null, "home", null },
        { null, null, "/no/such/home/anywhere", null },
        { "/tmp/data//", null, null, "/tmp/data" },
        { "data", null, null, Path.Combine(Environment.CurrentDirectory, "data") },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_data_folder_is_absolute_or_there_is_none(string? overridden, string? xdg, string? home, string? expected)
    {
        var variables = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // Variables come through a function, so the cases never touch the real environment of the
        // test process.
        DataFolder.Resolution r = DataFolder.Resolve(overridden, name => variables.GetValueOrDefault(name));
        Assert.Equal(expected, r.Folder);
        // Exactly one of Folder and Problem is set: without a folder there is always a reason to
        // show the player.
        Assert.Equal(expected is null, r.Problem is not null);
        if (r.Folder is not null)
        {
            Assert.True(Path.IsPathFullyQualified(r.Folder));
        }
    }

    [Fact]
    public void Without_a_home_folder_play_goes_on_in_memory_and_nothing_is_written_anywhere()
    {
        // The environment of a player without a home folder: no override, no XDG_DATA_HOME.
        var nowhere = DataFolder.Resolve(null, name => name == "HOME" ? "/no/such/home" : null);
        Assert.Null(nowhere.Folder);
        var messages = new StringWriter();
        var store = new SettingsStore(nowhere, () => new SystemRandomSource()) { Messages = messages };
        // Taken before Load, so that a file written to the current directory by any of the calls
        // below shows up as a difference.
        string[] here = Directory.GetFileSystemEntries(Environment.CurrentDirectory);

        store.Load();
        Assert.Contains("HOME", Assert.Single(messages.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        store.AddPoints(9);
        store.Save();
        Assert.Equal(9, store.Record.points);
        // The writer is not cleared between checks, so one line here means that adding points and
        // saving printed nothing beyond the message from Load.
        Assert.Single(messages.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(store.SettingsPath);
        Assert.Equal(here, Directory.GetFileSystemEntries(Environment.CurrentDirectory));
    }

    [Fact]
    public void The_folder_flush_reaches_the_system_where_there_is_one()
    {
        using var scope = new SettingsScope();
        Directory.CreateDirectory(scope.Folder);
        // A binding that does not resolve, or a wrong call, would make every save skip the flush unseen.
        Assert.Equal(!OperatingSystem.IsWindows(), NativeFiles.FlushFolder(scope.Folder));
        // A folder that can't be opened gives false rather than an exception.
        Assert.False(NativeFiles.FlushFolder(Path.Combine(scope.Folder, "missing")));
    }

    /// <summary>
    /// The third case lands exactly on the limit without being cut. In the first, plain int
    /// addition would wrap round to -2147483601.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 48, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 48, 48, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(-5, 3, -2)]
    public void Points_stop_at_the_limit_instead_of_wrapping_round(int points, int earned, int expected)
    {
        using var scope = new SettingsScope();
        scope.WriteFile(SettingsFile.Write(Record(points)));
        scope.Store.Load();
        scope.Store.AddPoints(earned);
        scope.Store.Save();
        Assert.Equal(expected, scope.Store.Record.points);
        Assert.Equal(expected, SettingsFile.Read(File.ReadAllBytes(scope.FilePath)).points);
    }
}
