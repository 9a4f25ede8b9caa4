using Quendal.Engine;
using Quendal.Proof;

namespace Quendal.Desktop.Tests;

/// <summary>The program's own part in keeping progress: one copy per data folder, and signals that save.</summary>
public sealed class ProgressTests
{
    private static byte[] StoredFile(string version) => SettingsFile.Write(new Settings
    {
        isSoundOn = false,
        points = 41,
        version = version,
        levels = LevelRecords.Every(_ => 2000),
    });

    [Fact]
    public void A_second_copy_says_so_in_its_own_window_and_closes_without_touching_the_file()
    {
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        string file = Path.Combine(data, "Quendal_1_0_0.dat");
        byte[] stored = StoredFile("1.0.0");
        File.WriteAllBytes(file, stored);
        using var display = VirtualDisplay.Start();
        // Another open of the lock file stands for the first copy: the system lock is per open file.
        using var first = new FileStream(Path.Combine(data, WriterLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        using var second = HostProcess.Start(HostProcess.ProgramPath, [], display, new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = data });
        Assert.NotEmpty(Xdo.Window(display));
        int code = second.WaitForExit();

        Assert.Equal(SecondCopy.ExitCode, code);
        string line = Assert.Single(second.Errors, l => l.Trim().Length > 0);
        Assert.Contains("already running", line);
        Assert.Equal(stored, File.ReadAllBytes(file));
        Assert.Equal(new[] { file, Path.Combine(data, WriterLock.FileName) }.Order(), Directory.GetFileSystemEntries(data).Order());
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_quit_signal_saves_through_the_normal_quit_and_ends_with_zero(string signal)
    {
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        string file = Path.Combine(data, "Quendal_1_0_0.dat");
        // Loading leaves the file as it is; only the quit save writes the version of this build.
        File.WriteAllBytes(file, StoredFile("1.0.0"));
        using var display = VirtualDisplay.Start();
        using var game = HostProcess.Start(HostProcess.ProgramPath, [], display,
            new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = data, ["QUENDAL_STARTUP_REPORT"] = "100000" });
        game.WaitFor("first-frame-ms");
        Assert.Equal("1.0.0", SettingsFile.Read(File.ReadAllBytes(file)).version);

        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit());
        Settings saved = SettingsFile.Read(File.ReadAllBytes(file));
        Assert.Equal(("1.0.1", 41, false), (saved.version, saved.points, saved.isSoundOn));
        Assert.DoesNotContain(game.Errors, l => l.Trim().Length > 0);
    }

    [Fact]
    public void The_proof_tools_signal_check_passes_at_a_small_size()
    {
        // Saved and ended with 0; how fast is the proof tool's figure, not a test's.
        ProofRun run = ProofRun.Of(new SignalsCheck { InPlayLimit = null }, 3, seed: 5);
        Assert.True(run.FailureCount == 0, string.Join("\n", run.Failures));
    }
}
