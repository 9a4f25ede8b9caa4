
/*
 * Starts the test host on a scene of coloured boxes and checks it in two independent ways against
 * the positions the host prints. A screenshot is sampled at those positions for hue, lit tops,
 * shadows and the label, and then real clicks at the same box centres must be answered with the
 * same names. The probes parsed from the host's output serve both halves, so a picture and a ray
 * cast that disagree cannot both pass. The screenshot is requested before the first click.
 */
namespace Quendal.Desktop.Tests;

/// <summary>What you see is what you hit: the picture and the engine's ray casts agree, at any window size.</summary>
public sealed class SeeAndHitTests
{
    /// <summary>
    /// X and Y are window pixels, as used both to index the screenshot and to click; R, G and B are
    /// the box's own material colour before lighting.
    /// </summary>
    private sealed record Probe(string Name, float X, float Y, byte R, byte G, byte B);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 640)]
    public void Each_box_shows_its_hue_at_its_centre_and_a_click_there_hits_it(int width, int height)
    {
        using var display = VirtualDisplay.Start();
        string shot = Path.Combine(Directory.CreateTempSubdirectory("quendal-shot-").FullName, "boxes.png");
        using var host = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "boxes", "--size", $"{width}x{height}", "--frames", "0", "--no-audio", "--shadows", "1024"], display);

        Assert.Equal($"size {width} {height}", host.WaitFor("size "));
        var label = HostProcess.Numbers(host.WaitFor("label "), 2);
        // These lines are taken from output already received, without waiting, so the host has to
        // print the boxes before its label line. The comparison below also fixes their order.
        var boxes = host.Lines.Where(l => l.StartsWith("box ", StringComparison.Ordinal)).Select(ParseProbe).ToList();
        Assert.Equal(["red", "green", "blue", "yellow", "magenta"], boxes.Select(b => b.Name));

        host.WaitFor("startup-ms");
        host.Send("shot " + shot);
        // The file is opened only after the host has answered, so a half-written picture is not
        // read.
        Assert.EndsWith(" ok", host.WaitFor("shot "));
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));

        foreach (var box in boxes)
        {
            var (r, g, b) = png[(int)box.X, (int)box.Y];
            // Lighting changes brightness far more than hue, so hues are compared, within 20°.
            // Near grey a hue means little, hence the floor on saturation.
            var (seenHue, seenSaturation) = Png.HueOf(r, g, b);
            var (hue, _) = Png.HueOf(box.R, box.G, box.B);
            Assert.True(seenSaturation > 0.4f && Png.HueDistance(seenHue, hue) < 20f,
                $"{box.Name} at ({box.X}, {box.Y}) shows rgb({r}, {g}, {b}), hue {seenHue:F0}°, not its own hue {hue:F0}°");
        }

        // Faces turned up to the key light are lit, so the outer faces are the ones drawn.
        var tops = host.Lines.Where(l => l.StartsWith("top ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(tops);
        foreach (var line in tops)
        {
            var box = boxes.Single(b => b.Name == line.Split(' ')[1]);
            var at = HostProcess.Numbers(line, 2);
            var (r, g, b) = png[(int)at[0], (int)at[1]];
            // The strongest channel stands for brightness: a material whose strongest channel is
            // 200 must show at least 160 on its top face.
            int seen = Math.Max(r, Math.Max(g, b));
            int own = Math.Max(box.R, Math.Max(box.G, box.B));
            Assert.True(seen >= own * 0.8f, $"the top of {box.Name} at ({at[0]}, {at[1]}) is dim: rgb({r}, {g}, {b}) for a material of rgb({box.R}, {box.G}, {box.B})");
        }

        AssertShadowsFall(png, host.Lines);
        AssertLabelDrawn(png, label);

        string window = Xdo.Window(display);
        foreach (var box in boxes)
        {
            // Counted before the click, so that the wait below cannot be satisfied by the answer
            // to an earlier one.
            int from = host.LineCount;
            Xdo.Click(display, window, box.X, box.Y, host);
            var hit = host.WaitFor("hit ", from).Split(' ');
            Assert.True(hit[^1] == box.Name, $"a click at ({box.X}, {box.Y}) on {box.Name} hit {hit[^1]} (pointer seen at {hit[2]}, {hit[3]})");
        }

        // A click on the empty backdrop hits nothing.
        int before = host.LineCount;
        Xdo.Click(display, window, 8, 8, host);
        Assert.EndsWith(" none", host.WaitFor("hit ", before));

        host.Send("quit");
        Assert.Equal(0, host.WaitForExit());
    }

    /// <summary>Where the key light through a box's centre meets the floor, the floor is darker than in the open.</summary>
    private static void AssertShadowsFall(Png png, IReadOnlyList<string> lines)
    {
        // Rec. 709 weights, applied directly to the stored channel values; only the ratio between
        // two floor pixels matters here.
        static float Luma((byte R, byte G, byte B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        var open = HostProcess.Numbers(lines.Single(l => l.StartsWith("lit-floor ", StringComparison.Ordinal)), 1);
        float lit = Luma(png[(int)open[0], (int)open[1]]);
        int seen = 0;
        foreach (var line in lines.Where(l => l.StartsWith("shadow ", StringComparison.Ordinal)))
        {
            var at = HostProcess.Numbers(line, 2);
            var c = png[(int)at[0], (int)at[1]];
            if (Png.HueOf(c.R, c.G, c.B).Saturation > 0.3f)
            {
                // A box stands between the camera and its own shadow there.
                continue;
            }
            // Counts only the shadows really compared, so that skipping hidden ones cannot let the
            // check pass with nothing tested.
            seen++;
            Assert.True(Luma(c) < lit * 0.8f, $"no shadow at {line}: rgb{c} against the open floor's luma {lit:F0}");
        }
        Assert.True(seen >= 2, $"only {seen} shadows in view");
    }

    /// <summary>The label's box holds pixels of its warm white and of its dark rim; the same box beside it holds neither.</summary>
    private static void AssertLabelDrawn(Png png, float[] label)
    {
        float cx = label[0], cy = label[1], px = label[2], chars = label[3];
        // The box is sized from the text: 10 characters at 20 px give halfW 44 and halfH 8, a box
        // of 89 × 17 pixels.
        int halfW = (int)(chars * px * 0.22f);
        int halfH = (int)(px * 0.4f);
        // The backdrop right beside the label, for the rim to be darker than.
        int backdrop = 0;
        {
            // Sampled at the centre of the box counted as "beside", and held at column 0 when that
            // would fall left of the picture.
            var (r, g, b) = png[Math.Max(0, (int)cx - 3 * halfW), (int)cy];
            backdrop = r + g + b;
        }
        (int Text, int Rim) Count(int x0)
        {
            int text = 0, rim = 0;
            for (int y = (int)cy - halfH; y <= (int)cy + halfH; y++)
            {
                for (int x = x0 - halfW; x <= x0 + halfW; x++)
                {
                    if (x < 0 || y < 0 || x >= png.Width || y >= png.Height)
                    {
                        continue;
                    }
                    var (r, g, b) = png[x, y];
                    // Bright in all channels with red no weaker than blue: warm white. A pixel
                    // that fails this is rim only if its channel sum is more than 12 below the
                    // backdrop's, so small shading differences are not counted.
                    if (r > 225 && g > 205 && b > 160 && r >= b)
                    {
                        text++;
                    }
                    else if (r + g + b < backdrop - 12)
                    {
                        rim++;
                    }
                }
            }
            return (text, rim);
        }

        var inside = Count((int)cx);
        // Three half-widths to the left leaves a gap of about one half-width between the two
        // boxes, so the label's own edge stays out of this count.
        var beside = Count((int)cx - 3 * halfW);
        // For the 89 × 17 box this is 1513, so more than 60 text pixels are needed.
        int area = (2 * halfW + 1) * (2 * halfH + 1);
        Assert.True(inside.Text > area / 25, $"the label at ({cx}, {cy}) shows {inside.Text} text pixels of {area}");
        Assert.True(inside.Rim > 0, $"the label has no rim darker than the backdrop ({backdrop})");
        Assert.True(beside.Text == 0, $"beside the label there are {beside.Text} text-coloured pixels");
    }

    private static Probe ParseProbe(string line)
    {
        // The line reads as a tag, the name, then x, y, r, g and b, so the numbers start after two
        // words.
        var parts = line.Split(' ');
        var n = HostProcess.Numbers(line, 2);
        return new Probe(parts[1], n[0], n[1], (byte)n[2], (byte)n[3], (byte)n[4]);
    }
}
