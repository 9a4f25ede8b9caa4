using System.Numerics;
using Quendal.Desktop.Tests.Support;
using Quendal.Engine;
using Quendal.Menus;

namespace Quendal.Desktop.Tests;

/// <summary>Every menu in the real window, as it shows at a set frame.</summary>
public sealed class MenuWindowTests
{
    /// <summary>
    /// Where the screenshots of these tests are kept for a person to look at: one folder per test
    /// run, so that runs side by side (several checkouts on one machine) never delete each other's.
    /// </summary>
    public static string ShotFolder { get; } =
        Path.Combine(Path.GetTempPath(), "quendal-menu-shots", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A data folder holding the factory settings and plenty of points.</summary>
    /// <remarks>
    /// Written as a file, not through the game's own loading: a process that loads a folder keeps
    /// it as its one writer, and the program started on it afterwards would refuse to run.
    /// </remarks>
    internal static string DataWithPoints(int points)
    {
        string folder = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        var levels = new List<Level>();
        for (byte t = 1; t <= 6; t++)
        {
            for (byte s = 1; s <= 6; s++)
            {
                for (byte l = 1; l <= 6; l++)
                {
                    levels.Add(new Level { type = t, size = s, difficulty = l, isOpened = s == 1 && l == 1 ? Level.OpenedThreshold + 1 : Level.LockedMin });
                }
            }
        }
        var settings = new Settings { isSoundOn = true, points = points, version = "1.0.1", levels = levels };
        File.WriteAllBytes(Path.Combine(folder, "Quendal_1_0_0.dat"), SettingsFile.Write(settings));
        return folder;
    }

    internal static bool Near(Png png, Vector2 at, Vector4 color, float hueTolerance = 25f)
    {
        var (r, g, b) = png[(int)at.X, (int)at.Y];
        var (hue, saturation) = Png.HueOf(r, g, b);
        var c = color * 255f;
        var (own, _) = Png.HueOf((byte)c.X, (byte)c.Y, (byte)c.Z);
        return saturation > 0.25f && Png.HueDistance(hue, own) < hueTolerance;
    }

    internal static int Brightness(Png png, Vector2 at)
    {
        var (r, g, b) = png[(int)at.X, (int)at.Y];
        return Math.Max(r, Math.Max(g, b));
    }

    /// <summary>The percentage of a square around a point (half its side given) brighter than the backdrop.</summary>
    private static int BrightShare(Png png, Vector2 at, int half)
    {
        int bright = 0, all = 0;
        for (int y = Math.Max(0, (int)at.Y - half); y < Math.Min(png.Height, (int)at.Y + half); y += 2)
        {
            for (int x = Math.Max(0, (int)at.X - half); x < Math.Min(png.Width, (int)at.X + half); x += 2)
            {
                all++;
                bright += Brightness(png, new Vector2(x, y)) > 100 ? 1 : 0;
            }
        }
        return all == 0 ? 0 : bright * 100 / all;
    }

    [Theory]
    [InlineData("game")]
    [InlineData("menu-help")]
    [InlineData("menu-type")]
    [InlineData("menu-size")]
    [InlineData("menu-difficulty")]
    [InlineData("menu-players")]
    public void Every_menu_shows_its_controls_lit_in_their_places(string scene) => ShowsItsControls(scene, 1280, 720);

    internal static void ShowsItsControls(string scene, int width, int height)
    {
        var layout = new MenuLayout(width, height);
        var gm = layout.Manager;
        string folder = Path.Combine(ShotFolder, $"menus-{width}x{height}");
        Directory.CreateDirectory(folder);
        string shot = Path.Combine(folder, scene + ".png");
        File.Delete(shot);
        using var display = VirtualDisplay.Start();
        // The start menu is up by frame 65 and each switch along the road takes 120 frames; the
        // picture comes two and a half seconds after the last. Every frame steps by the same time,
        // so the picture at that frame is the same however busy the machine is.
        long frame = scene switch
        {
            "game" => 150,
            "menu-help" or "menu-type" => 340,
            "menu-size" => 460,
            _ => 580,
        };
        using var host = HostProcess.Start(HostProcess.TestHostPath,
            ["--scene", scene, "--size", $"{width}x{height}", "--frames", (frame + 10).ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--shot", $"{frame}:{shot}", "--no-audio", "--fixed-dt", "0.0166666675"],
            display, new Dictionary<string, string?> { [DataFolder.OverrideVariable] = Directory.CreateTempSubdirectory("quendal-data-").FullName });
        Assert.EndsWith(" ok", host.WaitFor("shot ", timeoutMs: 300000));
        Assert.Equal(0, host.WaitForExit());
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));

        var arrowLeftSpot = layout.Beside(gm.Menus.ArrowLeft!, new Vector3(0.4f, 0f, -0.5f));
        switch (scene)
        {
            case "game":
                var start = layout.Start;
                Assert.True(Near(png, layout.Beside(start.SingleButton, new Vector3(-5.4f, 0f, -0.5f)), start.SingleButton.Renderer!.SharedMaterial.Color));
                Assert.True(Near(png, layout.Beside(start.MultiButton, new Vector3(5.4f, 0f, -0.5f)), start.MultiButton.Renderer!.SharedMaterial.Color));
                Assert.True(Near(png, layout.Beside(start.QuitButton, new Vector3(5.4f, 0f, -0.5f)), start.QuitButton.Renderer!.SharedMaterial.Color));
                var speaker = gm.Menus.Start!.Children.Single(c => c.Name == "speaker");
                Assert.True(Near(png, layout.Beside(speaker, new Vector3(0f, 0f, -0.9f)), speaker.Renderer!.SharedMaterial.Color));
                break;
            case "menu-help":
                Assert.True(Brightness(png, layout.Beside(gm.Menus.ArrowRight!, new Vector3(-0.6f, 0f, -0.5f))) > 150, "no arrow on the help screen");
                // Words across the board: bright pixels along the middle of the text.
                var centre = layout.Beside(gm.Menus.Help!, Vector3.Zero);
                int bright = 0;
                for (int y = (int)(centre.Y - height * 0.3f); y < centre.Y + height * 0.3f; y++)
                {
                    for (int x = (int)(centre.X - width * 0.2f); x < centre.X + width * 0.2f; x++)
                    {
                        bright += Brightness(png, new Vector2(x, y)) > 200 ? 1 : 0;
                    }
                }
                Assert.True(bright > width * height / 400, $"the help screen shows {bright} bright pixels of text");
                break;
            case "menu-players":
                Assert.True(Brightness(png, arrowLeftSpot) > 150, "no back arrow");
                var panel = gm.Menus.PlayerCount!.GetBehaviour<PlayerNumberMenu>()!.Panels[3];
                var pawn = panel.Children.Single(c => c.Name == "pawn4");
                Assert.True(Near(png, layout.Beside(pawn, new Vector3(0f, 0f, -0.4f)), pawn.Renderer!.SharedMaterial.Color), "the five-player panel shows no fifth pawn");
                break;
            default:
                Assert.True(Brightness(png, arrowLeftSpot) > 150, "no back arrow");
                // A face turned into its own shade is as dark as the backdrop, so one pixel cannot
                // tell; around the middle, the lit faces and the previews' white walls can.
                int lit = BrightShare(png, layout.CubeCentre, (int)(height * 0.2f));
                Assert.True(lit > 6, $"no cube of previews in the middle: {lit} % of it is lit");
                break;
        }
    }
}

/// <summary>The same in a small window; a class of its own so that both sizes run side by side.</summary>
public sealed class SmallMenuWindowTests
{
    [Theory]
    [InlineData("game")]
    [InlineData("menu-help")]
    [InlineData("menu-type")]
    [InlineData("menu-size")]
    [InlineData("menu-difficulty")]
    [InlineData("menu-players")]
    public void Every_menu_shows_its_controls_lit_in_their_places(string scene) => MenuWindowTests.ShowsItsControls(scene, 800, 600);
}
