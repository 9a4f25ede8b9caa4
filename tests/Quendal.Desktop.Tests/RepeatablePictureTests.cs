using System.Globalization;

namespace Quendal.Desktop.Tests;

/// <summary>With a fixed frame time a scene gives the same picture in every run, however busy the machine.</summary>
public sealed class RepeatablePictureTests
{
    [Theory]
    // A late large match: frame 450 is taken while the field still eases in and its last pieces
    // rise, so a run a few steps ahead shows; 1000 at rest; 120 on the menus' road to the match,
    // where the decor turns by the random source. The game as it starts, its cube turning by chance
    // with no seed of the scene's own.
    [InlineData("match-late17", new[] { 120, 450, 1000 })]
    [InlineData("game", new[] { 300 })]
    public void Two_runs_at_once_in_a_small_window_show_the_same_pictures(string scene, int[] frames)
    {
        // Both from an empty data folder of their own, side by side on one display, so that they
        // compete for the machine; the pointer outside both windows.
        using var display = VirtualDisplay.Start();
        Tools.Run("xdotool", ["mousemove", "1279", "799"], display);
        string folder = Directory.CreateTempSubdirectory("quendal-repeat-").FullName;
        string Shot(string run, int frame) => Path.Combine(folder, $"{run}-{frame}.png");
        string[] Args(string run) =>
        [
            "--scene", scene, "--size", "800x600", "--no-audio", "--fixed-dt", "0.0166666675",
            "--frames", (frames[^1] + 1).ToString(CultureInfo.InvariantCulture),
            .. frames.SelectMany(f => new[] { "--shot", $"{f}:{Shot(run, f)}" }),
        ];
        using var a = HostProcess.Start(HostProcess.TestHostPath, Args("a"), display);
        using var b = HostProcess.Start(HostProcess.TestHostPath, Args("b"), display);
        Assert.Equal(0, a.WaitForExit(300000));
        Assert.Equal(0, b.WaitForExit(300000));

        foreach (int frame in frames)
        {
            var p = Png.Read(Shot("a", frame));
            var q = Png.Read(Shot("b", frame));
            Assert.Equal((p.Width, p.Height), (q.Width, q.Height));
            int differ = 0;
            for (int y = 0; y < p.Height; y++)
            {
                for (int x = 0; x < p.Width; x++)
                {
                    differ += p[x, y] == q[x, y] ? 0 : 1;
                }
            }
            Assert.True(differ == 0, $"frame {frame}: {differ} of {p.Width * p.Height} pixels differ between two runs ({folder})");
        }
        Directory.Delete(folder, recursive: true);
    }
}
