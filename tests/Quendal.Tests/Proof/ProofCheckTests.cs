using System.Buffers.Binary;
using Quendal.Proof;
using Quendal.Scripts;

namespace Quendal.Tests.Proof;

// The proof tool's checks at small sizes; the tool runs the same code at full size.
public class ProofCheckTests
{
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
        Assert.Equal(25, run.CountOf(kind + ": kept aside") + run.CountOf(kind + ": read as stored"));
    }

    [Fact]
    public void A_few_hundred_mixed_files_take_both_roads()
    {
        ProofRun run = Run(new SettingsAbuseCheck(), 300, seed: 11);
        long kept = run.Counts.Where(c => c.Key.EndsWith(": kept aside", StringComparison.Ordinal)).Sum(c => c.Value);
        long read = run.Counts.Where(c => c.Key.EndsWith(": read as stored", StringComparison.Ordinal)).Sum(c => c.Value);
        Assert.Equal(300, kept + read);
        Assert.True(kept > 0 && read > 0, $"kept {kept}, read {read}");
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
        Assert.Equal(3 * 4, run.CountOf("failing saves"));
        Assert.Equal(3, run.CountOf("saves after the folder was writable again"));
    }

    [Fact]
    public void Record_map_finds_the_points_and_tiles_the_file()
    {
        using var scope = new SettingsScope();
        GameData.Load();
        GameData.settings.points = 0x11223344;
        GameData.Save();
        byte[] file = File.ReadAllBytes(scope.FilePath);

        RecordMap map = RecordMap.Of(file);

        Assert.Equal(0x11223344, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(map.Points.Offset)));
        // The outermost records follow one another from the first byte to the last.
        int at = 0;
        foreach (RecordSpan top in map.Records.Where(r => r.Depth == 0).OrderBy(r => r.Offset))
        {
            Assert.Equal(at, top.Offset);
            at += top.Length;
        }
        Assert.Equal(file.Length, at);
        // The root and the 216 levels are the outermost class records.
        Assert.Equal(1 + 216, map.Records.Count(r => r.Kind is 1 or 5 && r.Depth == 0));
    }
}
