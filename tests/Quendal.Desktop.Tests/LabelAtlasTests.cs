
namespace Quendal.Desktop.Tests;

/// <summary>Rimmed labels shown from their atlas look as they do drawn layer by layer.</summary>
public sealed class LabelAtlasTests
{
    [Fact]
    public void Labels_from_the_atlas_match_the_labels_drawn_layer_by_layer_while_they_change()
    {
        // Forty-eight labels with new texts every few frames, fades, drifts and zooms, some behind
        // a box: the atlas keeps filling, is wiped with labels still queued for it and fills again.
        // The tiny one also grows, frame after frame. Every run steps by the same time.
        using var display = VirtualDisplay.Start();
        Tools.Run("xdotool", ["mousemove", "1279", "799"], display);
        string folder = Directory.CreateTempSubdirectory("quendal-labels-").FullName;
        string Shot(string run, int frame) => Path.Combine(folder, $"{run}-{frame}.png");
        // Every 10 frames: a label drawn over what a wiped atlas still held shows some frames on.
        int[] frames = Enumerable.Range(1, 24).Select(i => 10 * i).ToArray();
        HostProcess Run(string run, string atlas) => HostProcess.Start(HostProcess.TestHostPath,
            ["--scene", "labels", "--no-audio", "--fixed-dt", "0.0166666675", "--frames", "241", "--label-atlas", atlas,
             .. frames.SelectMany(f => new[] { "--shot", $"{f}:{Shot(run, f)}" })], display);
        using var usual = Run("usual", $"{LabelAtlas.StartWidth}x{LabelAtlas.StartHeight}");
        using var tiny = Run("tiny", "128x64");
        using var layered = Run("layered", "0");
        foreach (var host in new[] { usual, tiny, layered })
        {
            Assert.Equal(0, host.WaitForExit(240000));
        }

        foreach (int frame in frames)
        {
            var want = Png.Read(Shot("layered", frame));
            Assert.True(LightPixels(want) > 2000, $"frame {frame}: hardly any text in {Shot("layered", frame)}");
            foreach (string run in new[] { "usual", "tiny" })
            {
                var (worst, x, y) = Worst(Png.Read(Shot(run, frame)), want);
                // Both blend the same layers in eight bits, rounding in another order; labels over labels add up.
                Assert.True(worst <= 8, $"frame {frame}: {worst} levels apart at ({x}, {y}): {Shot(run, frame)} and {Shot("layered", frame)}");
            }
        }
        Directory.Delete(folder, recursive: true);
    }

    private static (int Worst, int X, int Y) Worst(Png a, Png b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        (int worst, int wx, int wy) = (0, 0, 0);
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d > worst)
                {
                    (worst, wx, wy) = (d, x, y);
                }
            }
        }
        return (worst, wx, wy);
    }

    private static int LightPixels(Png png)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (r + g + b > 450)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
