namespace Quendal.Desktop.Tests;

/// <summary>What the desktop tests stand on.</summary>
public sealed class HarnessTests
{
    [Fact]
    public void A_host_given_no_data_folder_leaves_the_users_alone()
    {
        // Runs meant to be alike must start alike: one that found the settings file another run
        // left behind would draw fewer random numbers at its start and turn its cubes elsewhere.
        string home = Directory.CreateTempSubdirectory("quendal-home-").FullName;
        try
        {
            using var display = VirtualDisplay.Start();
            using (var host = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "game", "--frames", "3", "--no-audio"], display,
                new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null }))
            {
                Assert.Equal(0, host.WaitForExit());
            }
            Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "Quendal")), "the host kept its settings in the user's folder");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void The_window_the_tests_find_is_on_the_screen_and_answers_every_key_from_the_first()
    {
        using var display = VirtualDisplay.Start();
        using var program = HostProcess.Start(HostProcess.ProgramPath, [], display);
        string window = Xdo.Window(display);
        Assert.Contains("Map State: IsViewable", Tools.Run("xwininfo", ["-id", window], display));
        // The same key twice: the second press is lost if the first one's release was.
        for (int i = 0; i < 2; i++)
        {
            int from = program.LineCount;
            Xdo.Key(display, window, "F12");
            program.WaitFor("Screenshot saved: ", from);
        }
        program.Signal("TERM");
        Assert.Equal(0, program.WaitForExit());
    }
}
