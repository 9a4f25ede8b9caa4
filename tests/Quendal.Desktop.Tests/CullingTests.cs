
namespace Quendal.Desktop.Tests;

/// <summary>Leaving out what cannot be seen must not change what is seen.</summary>
public sealed class CullingTests
{
    [Fact]
    public void The_turning_map_cube_looks_the_same_to_the_byte_with_and_without_culling()
    {
        // The map-type menu has opened by frame 330; its cube turns from a fixed random source, each
        // run starts from an empty data folder of its own (so both make the same draws for their
        // fresh settings) and every frame steps by the same time, so both runs show the same view.
        // The shadow map is on: its casters must stay whole even where the camera pass leaves
        // shapes out.
        using var display = VirtualDisplay.Start();
        // The pointer rests below both windows: on the cube it would hold it still, in each
        // window from whenever that window first saw it.
        Tools.Run("xdotool", ["mousemove", "1279", "799"], display);
        string folder = Directory.CreateTempSubdirectory("quendal-cull-").FullName;
        string culled = Path.Combine(folder, "culled.png");
        string whole = Path.Combine(folder, "whole.png");
        string[] common = ["--scene", "menu-type", "--no-audio", "--shadows", "1024", "--fixed-dt", "0.0166666675", "--frames", "331"];
        using var a = HostProcess.Start(HostProcess.TestHostPath, [.. common, "--shot", "330:" + culled], display);
        using var b = HostProcess.Start(HostProcess.TestHostPath, [.. common, "--shot", "330:" + whole, "--no-cull"], display);
        Assert.Equal(0, a.WaitForExit(180000));
        Assert.Equal(0, b.WaitForExit(180000));
        Assert.EndsWith(" ok", a.WaitFor("shot "));
        Assert.EndsWith(" ok", b.WaitFor("shot "));

        Assert.True(File.ReadAllBytes(culled).AsSpan().SequenceEqual(File.ReadAllBytes(whole)),
            $"the pictures differ: {culled} and {whole}");
        // And the picture is the menu, not an empty backdrop: the boards' light markers show.
        var png = Png.Read(culled);
        int bright = 0;
        for (int y = 0; y < png.Height; y += 4)
        {
            for (int x = 0; x < png.Width; x += 4)
            {
                var (r, g, bl) = png[x, y];
                if (r + g + bl > 500)
                {
                    bright++;
                }
            }
        }
        Assert.True(bright > 200, $"only {bright} bright samples: the cube is not in the picture");
        Directory.Delete(folder, recursive: true);
    }
}
