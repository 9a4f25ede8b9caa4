/*
 * Runs proof checks at a small size through Run, which fails the test on any recorded failure and
 * hands back the ProofRun. The tests then read its named counts, to prove that the check met the
 * cases it is meant to cover and did not pass by doing nothing. The last test stands apart: it
 * saves a settings file and checks RecordMap against its bytes.
 */
using System.Buffers.Binary;
using Quendal.Proof;

namespace Quendal.Tests.Proof;

// The proof tool's checks at small sizes; the tool runs the same code at full size.
[Collection(ProcessWide.Name)]
public class ProofCheckTests
{
    /// <summary>
    /// Asserts before it returns, so callers go straight to the counts; the message lists the
    /// failures, since their number alone says little.
    /// </summary>
    private static ProofRun Run(ProofCheck check, int size, int seed = 6)
    {
        ProofRun run = ProofRun.Of(check, size, seed);
        Assert.True(run.FailureCount == 0, $"{run.FailureCount} failures:\n" + string.Join("\n", run.Failures));
        return run;
    }

    public static TheoryData<string> MutationKinds() => [.. Mutator.Kinds];

    [Theory]
    [MemberData(nameof(MutationKinds))]
    public void Every_kind_of_damaged_file_loads_cleanly(string kind)
    {
        ProofRun run = Run(new SettingsAbuseCheck { OnlyKind = kind }, 25);
        // Each of the 25 files must end in one of the two outcomes, so a file counted under
        // neither shows up here.
        Assert.Equal(25, run.CountOf(kind + ": kept aside") + run.CountOf(kind + ": read as stored"));
    }

    [Fact]
    public void A_few_hundred_mixed_files_take_both_roads()
    {
        ProofRun run = Run(new SettingsAbuseCheck(), 300, seed: 11);
        // Count names start with the kind of damage, so the totals over all kinds are summed by
        // their endings.
        long kept = run.Counts.Where(c => c.Key.EndsWith(": kept aside", StringComparison.Ordinal)).Sum(c => c.Value);
        long read = run.Counts.Where(c => c.Key.EndsWith(": read as stored", StringComparison.Ordinal)).Sum(c => c.Value);
        Assert.Equal(300, kept + read);
        Assert.True(kept > 0 && read > 0, $"kept {kept}, read {read}");
        // A minimum of 1 proves that the measurement was taken at all.
        Assert.InRange(run.CountOf("allocated per load max (bytes)"), 1, SettingsAbuseCheck.AllocationCeiling);
    }

    [Fact]
    public void Saves_killed_at_random_moments_leave_a_loadable_file()
    {
        ProofRun run = Run(new InterruptedSavesCheck(), 8);
        Assert.True(run.CountOf("saves completed by the killed processes") > 0);
        // The file, the writer's lock file and at most one temporary file.
        Assert.InRange(run.CountOf("most files in the folder after a kill"), 1, 3);
    }

    [Fact]
    public void Play_goes_on_while_the_data_folder_cannot_be_written()
    {
        ProofRun run = Run(new ReadOnlyFolderCheck(), 4);
        // Size 4 gives 3 * 4 = 12 failing saves, then 3 that succeed.
        Assert.Equal(3 * 4, run.CountOf("failing saves"));
        Assert.Equal(3, run.CountOf("saves after the folder was writable again"));
    }

    [Fact]
    public void Of_two_copies_on_one_folder_one_plays_and_every_point_it_saved_is_kept()
    {
        ProofRun run = Run(new CopiesCheck(), 4, seed: 1);
        // With size 4, the copies turned away and those let in after a kill must add up to 4.
        Assert.True(run.CountOf("copies that found the folder taken") + run.CountOf("copies that got the folder after a kill") == 4);
        Assert.True(run.CountOf("reads of the file while copies ran") > 0);
    }

    [Fact]
    public void Pipes_sockets_devices_and_folders_at_the_path_are_set_aside_unopened()
    {
        ProofRun run = Run(new OddFilesCheck(), OddFilesCheck.Kinds.Length);
        Assert.Equal(OddFilesCheck.Kinds.Length, run.CountOf("entries set aside unopened"));
    }

    [Fact]
    public void Without_a_usable_home_each_start_plays_in_memory_and_writes_nowhere()
    {
        ProofRun run = Run(new HomeCheck(), 6);
        Assert.Equal(1, run.CountOf("saved under a usable home"));
    }

    [Fact]
    public void Newer_files_stay_byte_for_byte_and_older_ones_are_rewritten()
    {
        ProofRun run = Run(new NewerFilesCheck(), 40);
        // The control matters: a check that left every file untouched would pass on newer files
        // alone.
        Assert.True(run.CountOf("newer files left byte for byte") > 0 && run.CountOf("older files (control)") > 0);
    }

    [Fact]
    public void An_unreadable_file_is_left_alone_and_used_once_it_comes_back()
    {
        ProofRun run = Run(new UnreadableFileCheck(), 3);
        Assert.Equal(6, run.CountOf("saves while the file could not be read"));
    }

    [Fact]
    public void Record_map_finds_the_points_and_tiles_the_file()
    {
        using var scope = new SettingsScope();
        scope.Store.Load();
        // Four different bytes, so a wrong byte order or an offset slightly off reads back another
        // value.
        scope.Store.Record.points = 0x11223344;
        scope.Store.Save();
        byte[] file = File.ReadAllBytes(scope.FilePath);

        RecordMap map = RecordMap.Of(file);

        Assert.Equal(0x11223344, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(map.Points.Offset)));
        // The outermost records follow one another from the first byte to the last.
        int at = 0;
        foreach (RecordSpan top in map.Records.Where(r => r.Depth == 0).OrderBy(r => r.Offset))
        {
            // A gap or an overlap between two records breaks this equality.
            Assert.Equal(at, top.Offset);
            at += top.Length;
        }
        Assert.Equal(file.Length, at);
        // The root and the 216 levels are the outermost class records.
        Assert.Equal(1 + 216, map.Records.Count(r => r.Kind is 1 or 5 && r.Depth == 0));
    }
}
