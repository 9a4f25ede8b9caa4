using System.Globalization;

namespace Quendal.Desktop.Tests;

/// <summary>Round shapes seen small are drawn with fewer triangles, and look as they do with all of them.</summary>
public sealed class RoundMeshTests
{
    // The tolerance: nearly every pixel within two levels in every channel, and the rest only at
    // edges, where a pixel's 3 × 3 neighbourhood in the finest picture spans a contrast.
    private const double WithinShare = 0.999;
    private const int Levels = 2;
    private const int EdgeContrast = 24;

    [Theory]
    [InlineData("match-late17", "800x600", "--msaa")]
    [InlineData("match-late17", "1280x720", "--no-msaa")]
    public void A_match_with_its_small_discs_drawn_coarser_looks_as_with_the_finest(string scene, string size, string multisampling)
    {
        // The match at rest, at a fixed frame time: both runs show the same scene, one drawing
        // every round shape with its finest mesh. The pointer rests outside both windows.
        using var display = VirtualDisplay.Start();
        Tools.Run("xdotool", ["mousemove", "1279", "799"], display);
        string folder = Directory.CreateTempSubdirectory("quendal-round-").FullName;
        string chosen = Path.Combine(folder, "chosen.png");
        string finest = Path.Combine(folder, "finest.png");
        const int frame = 1000;
        string[] common = ["--scene", scene, "--size", size, multisampling, "--no-audio", "--fixed-dt", "0.0166666675",
            "--frames", (frame + 1).ToString(CultureInfo.InvariantCulture)];
        using var a = HostProcess.Start(HostProcess.TestHostPath, [.. common, "--shot", $"{frame}:{chosen}"], display);
        using var b = HostProcess.Start(HostProcess.TestHostPath, [.. common, "--shot", $"{frame}:{finest}", "--finest-meshes"], display);
        Assert.Equal(0, a.WaitForExit(300000));
        Assert.Equal(0, b.WaitForExit(300000));

        var p = Png.Read(chosen);
        var q = Png.Read(finest);
        Assert.Equal((q.Width, q.Height), (p.Width, p.Height));
        int over = 0, offEdge = 0, changed = 0;
        string firstOff = "";
        for (int y = 0; y < q.Height; y++)
        {
            for (int x = 0; x < q.Width; x++)
            {
                int d = Difference(p[x, y], q[x, y]);
                changed += d > 0 ? 1 : 0;
                if (d <= Levels)
                {
                    continue;
                }
                over++;
                if (!AtEdge(q, x, y))
                {
                    offEdge++;
                    firstOff = firstOff.Length > 0 ? firstOff : $" first at ({x}, {y}), {d} levels";
                }
            }
        }
        int pixels = q.Width * q.Height;
        Assert.True(changed > 0, "the pictures are alike to the pixel: the coarser meshes were not drawn");
        Assert.True(pixels - over >= WithinShare * pixels, $"{over} of {pixels} pixels differ by more than {Levels} levels ({folder})");
        Assert.True(offEdge == 0, $"{offEdge} pixels away from any edge differ by more than {Levels} levels,{firstOff} ({folder})");
        Directory.Delete(folder, recursive: true);
    }

    private static int Difference((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static bool AtEdge(Png png, int x, int y)
    {
        int loR = 255, loG = 255, loB = 255, hiR = 0, hiG = 0, hiB = 0;
        for (int j = Math.Max(0, y - 1); j <= Math.Min(png.Height - 1, y + 1); j++)
        {
            for (int i = Math.Max(0, x - 1); i <= Math.Min(png.Width - 1, x + 1); i++)
            {
                var (r, g, b) = png[i, j];
                loR = Math.Min(loR, r);
                loG = Math.Min(loG, g);
                loB = Math.Min(loB, b);
                hiR = Math.Max(hiR, r);
                hiG = Math.Max(hiG, g);
                hiB = Math.Max(hiB, b);
            }
        }
        return Math.Max(hiR - loR, Math.Max(hiG - loG, hiB - loB)) >= EdgeContrast;
    }
}
