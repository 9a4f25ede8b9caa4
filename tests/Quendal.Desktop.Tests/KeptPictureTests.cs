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
    [InlineData("menu-type", 60, 330, 30, false)]
    [InlineData("match-late17", 450, 1000, 50, false)]
    // Where the window's back buffer cannot keep the picture, a texture does.
    [InlineData("menu-type", 60, 330, 30, true)]
    public void A_frame_cut_to_its_changes_shows_the_whole_frame(string scene, int from, int to, int every, bool inTexture)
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
            .. keep, .. inTexture ? new[] { "--kept-in-texture" } : [], .. frames.SelectMany(f => new[] { "--shot", $"{f}:{Shot(run, f)}" }),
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

    [Fact]
    public void The_window_shows_what_was_drawn_through_cut_frames_a_resize_full_screen_and_a_cover()
    {
        // What the window shows is read from the X server, beside the frame's own screenshot of
        // what it drew: where the picture is shown by copying the rectangles that changed, a
        // rectangle copied wrong or not at all, or a back buffer left at the old size, shows here.
        using var display = VirtualDisplay.Start();
        Tools.Run("xdotool", ["mousemove", "1279", "799"], display);
        string folder = Directory.CreateTempSubdirectory("quendal-shown-").FullName;
        using var host = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "menu-type", "--no-audio", "--frames", "0", "--pace", "--keep-picture"], display);
        string window = Xdo.Window(display);
        host.WaitFor("startup-ms");
        int shots = 0;
        // How many pixels of the window are not what the frame drew.
        int Differing(int width, int height)
        {
            string drawn = Path.Combine(folder, $"drawn-{shots}.png");
            string shown = Path.Combine(folder, $"shown-{shots}.png");
            shots++;
            int from = host.LineCount;
            host.Send($"shown {drawn} {shown} {window}");
            Assert.EndsWith("ok", host.WaitFor("window ", from));
            var p = Png.Read(drawn);
            var q = Png.Read(shown);
            Assert.Equal((width, height), (p.Width, p.Height));
            Assert.Equal((width, height), (q.Width, q.Height));
            Assert.True(Brightness(p) > 20, $"the picture is almost dark: the scene is not in it ({drawn})");
            int differ = 0;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    var (r1, g1, b1) = p[x, y];
                    var (r2, g2, b2) = q[x, y];
                    differ += Math.Abs(r1 - r2) > 1 || Math.Abs(g1 - g2) > 1 || Math.Abs(b1 - b2) > 1 ? 1 : 0;
                }
            }
            return differ;
        }
        void Alike(int width, int height)
        {
            // The map-type cube turns all along: each frame redraws the rectangle around it.
            for (int i = 0; i < 3; i++)
            {
                int differ = Differing(width, height);
                Assert.True(differ == 0, $"{differ} pixels of the window are not the picture drawn (pair {shots - 1} in {folder})");
                Thread.Sleep(150);
            }
        }

        Alike(1280, 720);
        int seen = host.LineCount;
        Tools.Run("xdotool", ["windowsize", window, "900", "600"], display);
        host.WaitFor("size 900 600", seen);
        Alike(900, 600);
        seen = host.LineCount;
        Xdo.Key(display, window, "F11");
        host.WaitFor("size 1280 800", seen);
        Alike(1280, 800);

        // Covered by another window and uncovered, while the cube keeps turning: what the cover
        // hid is shown again (within the heartbeat), not only the rectangle round the cube.
        using (var cover = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "boxes", "--size", "1000x600", "--no-audio", "--frames", "0"], display))
        {
            cover.WaitFor("startup-ms");
            cover.Send("quit");
            Assert.Equal(0, cover.WaitForExit());
        }
        var deadline = DateTime.UtcNow.AddMilliseconds(HostProcess.PatientMs / 2);
        int left;
        while ((left = Differing(1280, 800)) > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the window uncovered still shows {left} pixels that are not the picture (pair {shots - 1} in {folder})");
            Thread.Sleep(200);
        }
        Alike(1280, 800);
        host.Send("quit");
        Assert.Equal(0, host.WaitForExit());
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
