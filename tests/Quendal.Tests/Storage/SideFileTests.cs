/*
 * Checks that the match and options files survive restarts, damage, failed writes and unusable
 * folders without an exception reaching the game. Each test works in a temporary folder of its
 * own, and the stores report through said.Add, so the list shows which messages a player would
 * get. A restart is played by making a new store or calling PlayerOptions.Load again, which forces
 * the value to come from disk. Files that cannot be used must move to a name with a .damaged-
 * suffix, leaving the usual name free for the next save.
 */
using System.Text;
using Quendal.Engine;
using Quendal.Options;
using Quendal.Rules.Saved;
using Quendal.Storage;
using Quendal.Tests.Support;

namespace Quendal.Tests.Storage;

/// <summary>The options and the unfinished match in their files beside the settings file.</summary>
public sealed class SideFileTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so neither this folder nor the
    /// message list is shared between cases.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quendal-side-").FullName;
    private readonly List<string> said = new();

    public void Dispose()
    {
        // The lock goes first, so that the folder is not deleted while its writer lock is still
        // held.
        WriterLock.Release(folder);
        Directory.Delete(folder, recursive: true);
    }

    private string MatchPath => Path.Combine(folder, MatchStore.FileName);

    /// <summary>
    /// Gives a new store on each call, so a Load cannot answer from what an earlier store
    /// remembers.
    /// </summary>
    private MatchStore Matches() => new(folder, said.Add);

    /// <summary>
    /// Looks for entries of any kind, not just files, because a folder found in the file's place is
    /// kept aside too.
    /// </summary>
    private string[] Kept(string name) => Directory.GetFileSystemEntries(folder, name + ".damaged-*");

    /// <summary>
    /// Builds a new value on each use, so the equality checks compare contents and not references.
    /// </summary>
    private static SavedMatch Sample => new(3, 2, SavedMode.Single, 4, [3, 0],
        [new(Line.Horizontal(2, 4), 1), new(Line.Vertical(5, 5), 0), new(Line.Horizontal(6, 3), 1)], 0, true);

    [Fact]
    public void A_match_kept_after_a_move_comes_back_at_the_next_start_and_is_gone_once_discarded()
    {
        // No file is the usual state without an unfinished match: the result is null and, as the
        // check on said below shows, no message.
        Assert.Null(Matches().Load());
        Assert.True(Matches().Save(Sample));
        Assert.Equal(Sample, Matches().Load());

        Assert.True(Matches().Discard());
        Assert.False(File.Exists(MatchPath));
        Assert.Null(Matches().Load());
        // Discarding when there is nothing left still counts as success.
        Assert.True(Matches().Discard());
        Assert.Empty(said);
        // Only the lock file remains, so neither a temporary nor a kept-aside file was left
        // behind.
        Assert.Equal([WriterLock.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_match_file_cut_at_any_length_is_kept_aside_with_one_line_and_the_next_save_is_whole()
    {
        byte[] whole = MatchFile.Write(Sample);
        // Every length up to the closing brace; past it only whitespace would be lost.
        int end = Array.LastIndexOf(whole, (byte)'}');
        for (int length = 0; length <= end; length++)
        {
            File.WriteAllBytes(MatchPath, whole[..length]);
            // Cleared each round so that the single line checked below belongs to this cut.
            said.Clear();
            Assert.Null(Matches().Load());
            Assert.False(File.Exists(MatchPath), $"cut at {length}");
            string line = Assert.Single(said);
            Assert.Contains(MatchPath, line);
            Assert.Contains("kept it as", line);
        }
        // Only the newest few kept files stay.
        Assert.Equal(StoredFile.KeptAsideLimit, Kept(MatchStore.FileName).Length);
        Assert.True(Matches().Save(Sample));
        Assert.Equal(Sample, Matches().Load());
    }

    [Theory]
    [InlineData("flipped")]
    [InlineData("settings")]
    [InlineData("options")]
    [InlineData("unknown member")]
    [InlineData("newer")]
    [InlineData("folder")]
    [InlineData("device")]
    public void A_damaged_foreign_or_newer_match_file_is_kept_aside_never_read(string how)
    {
        byte[] good = MatchFile.Write(Sample);
        string text = Encoding.UTF8.GetString(good);
        if (how == "folder")
        {
            Directory.CreateDirectory(MatchPath);
        }
        else if (how == "device")
        {
            // Never opened: a read from it would never end.
            File.CreateSymbolicLink(MatchPath, OperatingSystem.IsWindows() ? @"\\.\NUL" : "/dev/zero");
        }
        else
        {
            // The last two cases edit the text of a good file. If the written layout changes so
            // that Replace finds nothing, the file stays valid and the test fails at the null
            // check on Load.
            byte[] bytes = how switch
            {
                "flipped" => [.. good[..10], (byte)(good[10] ^ 0x40), .. good[11..]],
                "settings" => SettingsFile.Write(new Settings { version = "1.0.1", levels = [] }),
                "options" => OptionsFile.Write(new GameOptions()),
                "unknown member" => Encoding.UTF8.GetBytes(text.Replace("\"turn\"", "\"hint\": 2, \"turn\"", StringComparison.Ordinal)),
                _ => Encoding.UTF8.GetBytes(text.Replace("\"version\": 1", "\"version\": 2", StringComparison.Ordinal)),
            };
            File.WriteAllBytes(MatchPath, bytes);
        }

        Assert.Null(Matches().Load());

        string line = Assert.Single(said);
        // The newer, unknown member and options cases each have a message of their own; the
        // flipped, settings, folder and device cases share the general one.
        Assert.Contains(how switch { "newer" => "newer version", "unknown member" => "hint", "options" => "not a Quendal match", _ => "could not use" }, line);
        Assert.Single(Kept(MatchStore.FileName));
        Assert.False(Path.Exists(MatchPath));
        // Saving works at once because the unusable entry no longer occupies the path.
        Assert.True(Matches().Save(Sample));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_match_of_the_last_whole_write()
    {
        var store = Matches();
        store.Save(Sample);
        SavedMatch next = Sample with { Moves = [.. Sample.Moves, new SavedMove(Line.Vertical(4, 8), 1)], Turn = 1 };
        // Lets 40 bytes through, so the write fails partway into the file.
        store.WriteFilter = file => new FullDiskStream(file, 40);

        Assert.False(store.Save(next));
        Assert.False(store.Save(next));

        // Two saves failed but one line was said: the store does not repeat the message for a
        // failure that goes on.
        Assert.Single(said);
        Assert.Equal(Sample, Matches().Load());
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(StoredFile.TemporarySuffix, StringComparison.Ordinal));
        // The same store recovers once writing works again; no new one is needed.
        store.WriteFilter = null;
        Assert.True(store.Save(next));
        Assert.Equal(next, Matches().Load());
    }

    [Fact]
    public void Without_a_usable_folder_nothing_is_stored_and_nothing_throws()
    {
        string blocked = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocked, "x");
        // The data folder would lie beneath a plain file, so it can be neither found nor created.
        var store = new MatchStore(Path.Combine(blocked, "data"), said.Add);
        Assert.Null(store.Load());
        Assert.False(store.Save(Sample));
        Assert.False(store.Discard());
        // One line covers the failed load, save and discard together.
        Assert.Single(said);

        var nowhere = new SideFile<GameOptions>(null, OptionsFile.FileName, "options", OptionsFile.MaxFileBytes, OptionsFile.Read, OptionsFile.Write, said.Add);
        Assert.Null(nowhere.Load());
        Assert.False(nowhere.Save(new GameOptions()));
        // Still the one line from before, so a store with no folder at all stays silent.
        Assert.Single(said);
    }

    [Fact]
    public void Options_changed_come_back_at_the_next_start_and_the_settings_file_is_not_touched()
    {
        var options = PlayerOptions.Load(folder, said.Add);
        Assert.Equal(new GameOptions(), options.Current);
        var heard = new List<GameOptions>();
        options.Changed += heard.Add;
        // Each member is given a value of its own, and the window has a negative x, as a place
        // left of the main screen would.
        var changed = new GameOptions { SoundVolume = 30, FullScreen = true, Window = new WindowPlace(-40, 25, 1000, 640), ReducedMotion = true, QuickPace = true };
        options.Set(changed);
        // Setting an equal value again must not raise Changed, which is why heard holds one entry.
        options.Set(changed);

        Assert.Equal([changed], heard);
        Assert.Equal(changed, PlayerOptions.Load(folder, said.Add).Current);
        Assert.Empty(said);
        Assert.Equal(new[] { OptionsFile.FileName, WriterLock.FileName }.Order(), Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_options_layout_stays_as_files_already_kept_have_it()
    {
        var options = new GameOptions { SoundVolume = 70, Window = new WindowPlace(-8, 40, 1280, 720), QuickPace = true };
        // Compares the whole text, so a renamed, reordered or reformatted member fails here. The
        // line endings are converted because the writer uses those of the platform.
        Assert.Equal("""
            {
              "kind": "Quendal options",
              "version": 1,
              "soundVolume": 70,
              "fullScreen": false,
              "window": {
                "x": -8,
                "y": 40,
                "width": 1280,
                "height": 720
              },
              "reducedMotion": false,
              "quickPace": true
            }
            """.ReplaceLineEndings(Environment.NewLine), Encoding.UTF8.GetString(OptionsFile.Write(options)));
        // Without a window place the member is left out altogether, not written as null.
        Assert.DoesNotContain("window", Encoding.UTF8.GetString(OptionsFile.Write(new GameOptions())));
    }

    /// <summary>
    /// Volume 35 lies between steps and 110 is past the end of the scale. The version 3 file lacks
    /// the other members yet is reported as newer, so the version must be judged before the
    /// members.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\":\"Quendal options\",\"version\":1,\"soundVolume\":35,\"fullScreen\":false,\"reducedMotion\":false,\"quickPace\":false}", "not a step")]
    [InlineData("{\"kind\":\"Quendal options\",\"version\":1,\"soundVolume\":110,\"fullScreen\":false,\"reducedMotion\":false,\"quickPace\":false}", "not a step")]
    [InlineData("{\"kind\":\"Quendal options\",\"version\":1,\"soundVolume\":50,\"fullScreen\":false,\"reducedMotion\":false}", "quickPace")]
    [InlineData("{\"kind\":\"Quendal options\",\"version\":1,\"soundVolume\":50,\"fullScreen\":0,\"reducedMotion\":false,\"quickPace\":false}", "could not use")]
    [InlineData("{\"kind\":\"Quendal options\",\"version\":1,\"soundVolume\":50,\"fullScreen\":false,\"window\":{\"x\":1,\"y\":2,\"width\":800},\"reducedMotion\":false,\"quickPace\":false}", "window.height")]
    [InlineData("{\"kind\":\"Quendal options\",\"version\":1,\"soundVolume\":50,\"fullScreen\":false,\"reducedMotion\":false,\"quickPace\":false,\"theme\":\"dark\"}", "\"theme\", which this version")]
    [InlineData("{\"kind\":\"Quendal options\",\"version\":3}", "newer version")]
    [InlineData("{\"kind\":\"Quendal match\",\"version\":1}", "not a Quendal options file")]
    public void Options_that_cannot_be_used_are_kept_aside_and_the_defaults_play(string json, string why)
    {
        File.WriteAllText(Path.Combine(folder, OptionsFile.FileName), json);

        Assert.Equal(new GameOptions(), PlayerOptions.Load(folder, said.Add).Current);

        Assert.Contains(why, Assert.Single(said));
        Assert.Single(Kept(OptionsFile.FileName));
    }

    [Fact]
    public void Volume_steps_stay_on_the_scale()
    {
        // Steps are 10 wide and stop at 0 and 100. A value off the scale returns to it: 47 stepped
        // up gives 60, not 57.
        Assert.Equal([0, 0, 10, 90, 100, 100, 60], new[]
        {
            GameOptions.StepVolume(0, -1), GameOptions.StepVolume(10, -1), GameOptions.StepVolume(0, 1),
            GameOptions.StepVolume(100, -1), GameOptions.StepVolume(90, 1), GameOptions.StepVolume(100, 1), GameOptions.StepVolume(47, 1),
        });
        // Gain does not follow the volume in a straight line: 50 gives 0.25, which is 0.5 * 0.5.
        // The default options play at full gain.
        Assert.Equal((0f, 0.25f, 1f), (new GameOptions { SoundVolume = 0 }.Gain, new GameOptions { SoundVolume = 50 }.Gain, new GameOptions().Gain));
    }
}
