using System.Globalization;

namespace Quendal.Desktop.Tests;

/// <summary>
/// Late in a match, in the real window: at the point the host names for each open line, the
/// picture shows the marker's own look, and a real click there plays that line, until none is left.
/// </summary>
public sealed class MarkerWindowTests
{
    private sealed record Marker(string Name, float X, float Y, byte R, byte G, byte B);

    [Theory]
    [InlineData("match-late-small5", 1920, 1080)]
    [InlineData("match-late-diamond", 800, 600)]
    public void Every_open_marker_shows_where_it_is_clicked_and_the_click_plays_it(string scene, int width, int height)
    {
        using var display = VirtualDisplay.Start(width, height);
        string folder = Directory.CreateTempSubdirectory("quendal-markers-").FullName;
        var data = new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = Path.Combine(folder, "data") };
        using var host = HostProcess.Start(HostProcess.TestHostPath,
            ["--scene", scene, "--size", $"{width}x{height}", "--frames", "0", "--no-audio", "--fixed-dt", "0.0166666675"], display, data);
        host.WaitFor("startup-ms");
        string window = Xdo.Window(display);
        // The pointer off the board, so that no marker is lit as the one under the mouse.
        Xdo.Chain(display, ["mousemove", "--window", window, "2", Xdo.I(height - 2)]);

        var (open, state) = Markers(host, _ => true);
        Assert.Equal("ready", state);
        Assert.InRange(open.Count, 1, 10);
        Assert.All(open, m => Assert.True(m.X >= 0, $"{m.Name} has no point where it can be clicked"));

        string shot = Path.Combine(folder, "late.png");
        host.Send("shot " + shot);
        Assert.EndsWith(" ok", host.WaitFor("shot "));
        var png = Png.Read(shot);
        foreach (var m in open)
        {
            var (r, g, b) = png[(int)m.X, (int)m.Y];
            Assert.True(LooksLike(r, g, b, m), $"at ({m.X}, {m.Y}) {m.Name} shows rgb({r}, {g}, {b}), not the marker's look rgb({m.R}, {m.G}, {m.B}) lit");
        }

        int clicks = 0;
        while (open.Count > 0)
        {
            var target = open[0];
            Xdo.Click(display, window, target.X, target.Y, host);
            clicks++;
            var before = open;
            (open, state) = Markers(host, now => now.All(m => m.Name != target.Name));
            Assert.True(open.All(m => m.Name != target.Name), $"a click at ({target.X}, {target.Y}) did not play {target.Name}");
            Assert.Equal(before.Count - 1, open.Count);
            Assert.All(open, m => Assert.True(m.X >= 0, $"{m.Name} has no point where it can be clicked"));
        }
        Assert.Equal("over", state);
        Assert.True(clicks > 0);

        host.Send("quit");
        Assert.Equal(0, host.WaitForExit());
        Directory.Delete(folder, recursive: true);
    }

    // Asks for the open markers until the match takes input again (or is over) and the answer
    // passes the test; the last answer otherwise. The limit is a minute of the host's frames, not
    // of the clock: with a fixed frame time the match is ready at the same frame on any machine,
    // and the clock only catches a host that stopped answering.
    private static (List<Marker> Open, string State) Markers(HostProcess host, Func<List<Marker>, bool> wanted)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(HostProcess.PatientMs * 5);
        long? first = null;
        while (true)
        {
            int from = host.LineCount;
            host.Send("markers");
            string end = host.WaitFor("markers-end ", from);
            var lines = host.Lines.Skip(from).TakeWhile(l => l != end).Where(l => l.StartsWith("marker ", StringComparison.Ordinal));
            var open = lines.Select(Parse).ToList();
            string state = end.Split(' ')[2];
            long frame = long.Parse(end.Split(' ')[1], CultureInfo.InvariantCulture);
            first ??= frame;
            if ((state is "ready" or "over" && wanted(open)) || frame - first > 3600 || DateTime.UtcNow > deadline)
            {
                return (open, state);
            }
            Thread.Sleep(300);
        }
    }

    private static Marker Parse(string line)
    {
        var p = line.Split(' ');
        if (p[2] == "none")
        {
            return new Marker(p[1], -1, -1, 0, 0, 0);
        }
        float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        return new Marker(p[1], F(2), F(3), (byte)F(4), (byte)F(5), (byte)F(6));
    }

    // The marker's hue, a little of its greyness, and lit between the dark plate and the pale walls.
    private static bool LooksLike(byte r, byte g, byte b, Marker m)
    {
        var (hue, saturation) = Png.HueOf(r, g, b);
        var (ownHue, ownSaturation) = Png.HueOf(m.R, m.G, m.B);
        float value = Math.Max(r, Math.Max(g, b)) / 255f;
        float ownValue = Math.Max(m.R, Math.Max(m.G, m.B)) / 255f;
        return Png.HueDistance(hue, ownHue) < 15f
            && MathF.Abs(saturation - ownSaturation) < 0.15f
            && value > ownValue * 0.8f && value < 0.85f;
    }
}
