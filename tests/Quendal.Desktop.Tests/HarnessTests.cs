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
}
