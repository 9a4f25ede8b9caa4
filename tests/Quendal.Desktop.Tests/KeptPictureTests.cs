using System.Globalization;

namespace Quendal.Desktop.Tests;

/// <summary>Redrawing only where the picture changed must show what redrawing all of it shows.</summary>
public sealed class KeptPictureTests
{
    [Theory]
    // The menus' road to the map-type cube and the cube turning (its boards come and go behind
    // their plates); the last menus before a large match (the cubes on the way there turn from
    // an unseeded random source), the match opening, its board easing to rest, the player's
    // piece spinning beside the score column.
    [InlineData("menu-type", 60, 330, 30)]
    [InlineData("match-late17", 450, 1000, 50)]
    public void A_frame_cut_to_its_changes_shows_the_whole_frame(string scene, int from, int to, int every)
    {
        // Both runs start from an empty data folder of their own and step by the same time, so
        // both show the same scene; one draws each frame whole into the kept picture, the other
        // only the rectangle around what changed since the frame before.
        using var display = VirtualDisplay.Start();
        Tools.Run("xdotool", ["mousemove", "1279", "799"], display);
        string folder = Directory.CreateTempSubdirectory("quendal-kept-").FullName;
        var frames = Enumerable.Range(0, (to - from) / every + 1).Select(i => from + i * every).ToArray();
        string Shot(string run, int frame) => Path.Combine(folder, $"{run}-{frame}.png");
        string[] Args(string run, params string[] keep) =>
        [
            "--scene", scene, "--no-audio", "--fixed-dt", "0.0166666675", "--frames", (to + 1).ToString(CultureInfo.InvariantCulture),
            .. keep, .. frames.SelectMany(f => new[] { "--shot", $"{f}:{Shot(run, f)}" }),
        ];
        using var a = HostProcess.Start(HostProcess.TestHostPath, Args("cut", "--keep-picture"), display);
        using var b = HostProcess.Start(HostProcess.TestHostPath, Args("whole", "--keep-picture", "whole"), display);
        Assert.Equal(0, a.WaitForExit(300000));
        Assert.Equal(0, b.WaitForExit(300000));

        foreach (int frame in frames)
        {
            AlikeButForLonePixels(Shot("cut", frame), Shot("whole", frame));
        }
        Assert.True(Brightness(Png.Read(Shot("cut", to))) > 100, "the picture is almost dark: the scene is not in it");
        Directory.Delete(folder, recursive: true);
    }

    // A shape that eased by less than the rasteriser's grain since it was last drawn may have
    // turned a lone pixel on one of its edges; a shape or label left behind, or one missing, is
    // a patch of wrong pixels.
    private static void AlikeButForLonePixels(string cut, string whole)
    {
        var p = Png.Read(cut);
        var q = Png.Read(whole);
        var differs = new bool[p.Width, p.Height];
        int count = 0;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                var (r1, g1, b1) = p[x, y];
                var (r2, g2, b2) = q[x, y];
                if (Math.Abs(r1 - r2) > 2 || Math.Abs(g1 - g2) > 2 || Math.Abs(b1 - b2) > 2)
                {
                    differs[x, y] = true;
                    count++;
                }
            }
        }
        Assert.True(count <= p.Width * p.Height / 2000, $"{count} pixels differ: {cut} and {whole}");
        for (int y = 1; y + 1 < p.Height; y++)
        {
            for (int x = 1; x + 1 < p.Width; x++)
            {
                int around = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        around += differs[x + dx, y + dy] ? 1 : 0;
                    }
                }
                Assert.True(around < 5, $"a patch of wrong pixels around ({x}, {y}): {cut} and {whole}");
            }
        }
    }

    private static int Brightness(Png png)
    {
        int bright = 0;
        for (int y = 0; y < png.Height; y += 4)
        {
            for (int x = 0; x < png.Width; x += 4)
            {
                var (r, g, b) = png[x, y];
                if (r + g + b > 500)
                {
                    bright++;
                }
            }
        }
        return bright;
    }
}
