using System.Globalization;
using Quendal.Options;

namespace Quendal.Desktop.Tests;

/// <summary>The options the window carries out, kept from one run of the program to the next.</summary>
public sealed class OptionsWindowTests
{
    [Fact]
    public void The_window_opens_where_and_as_large_as_it_was_left_and_full_screen_when_it_was()
    {
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        string file = Path.Combine(data, OptionsFile.FileName);
        var environment = new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = data };
        using var display = VirtualDisplay.Start(1920, 1080);

        using (var first = HostProcess.Start(HostProcess.ProgramPath, [], display, environment))
        {
            string window = Xdo.Window(display);
            Xdo.AwaitFrame(display, window, first);
            Tools.Run("xdotool", ["windowsize", window, "900", "600", "windowmove", window, "230", "140"], display);
            var place = new WindowPlace(230, 140, 900, 600);
            StoredUntil(file, o => o.Window == place, "the window's new place");
            Assert.Equal((230, 140, 900, 600), Geometry(display, window));

            Xdo.Key(display, window, "F11");
            GameOptions full = StoredUntil(file, o => o.FullScreen, "full screen");
            Assert.Equal(place, full.Window);
            Assert.Equal((0, 0, 1920, 1080), Geometry(display, window));
            first.Signal("TERM");
            Assert.Equal(0, first.WaitForExit());
        }

        using (var second = HostProcess.Start(HostProcess.ProgramPath, [], display, environment))
        {
            string window = Xdo.Window(display);
            Xdo.AwaitFrame(display, window, second);
            Assert.Equal((0, 0, 1920, 1080), Geometry(display, window));

            Xdo.Key(display, window, "F11");
            StoredUntil(file, o => !o.FullScreen, "a window again");
            Xdo.AwaitFrame(display, window, second);
            Assert.Equal((230, 140, 900, 600), Geometry(display, window));
            second.Signal("TERM");
            Assert.Equal(0, second.WaitForExit());
            Assert.DoesNotContain(second.Errors, l => l.Trim().Length > 0);
        }
    }

    [Fact]
    public void A_place_on_a_monitor_that_is_gone_brings_the_window_back_onto_the_screen()
    {
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        File.WriteAllBytes(Path.Combine(data, OptionsFile.FileName),
            OptionsFile.Write(new GameOptions { Window = new WindowPlace(2600, 1500, 1600, 1200) }));
        using var display = VirtualDisplay.Start(1280, 800);

        using var program = HostProcess.Start(HostProcess.ProgramPath, [], display, new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = data });
        string window = Xdo.Window(display);
        Xdo.AwaitFrame(display, window, program);

        // Centred on the monitor there is, no larger than it.
        Assert.Equal((0, 0, 1280, 800), Geometry(display, window));
        program.Signal("TERM");
        Assert.Equal(0, program.WaitForExit());
    }

    [Theory]
    // On the first monitor as it was; half off its right edge; on the second monitor; larger than
    // the monitor it is on; on none of them; smaller than a window can be.
    [InlineData(100, 50, 800, 600, 100, 50, 800, 600)]
    [InlineData(1500, 700, 800, 600, 1120, 480, 800, 600)]
    [InlineData(2400, 100, 800, 600, 2400, 100, 800, 600)]
    [InlineData(1800, -50, 1600, 1300, 1920, 0, 1280, 1024)]
    [InlineData(-3000, 5000, 800, 600, 560, 240, 800, 600)]
    [InlineData(10, 10, 40, 20, 10, 10, 320, 200)]
    public void A_remembered_place_is_fitted_to_the_monitors_there_are(int x, int y, int w, int h, int fx, int fy, int fw, int fh)
    {
        MonitorArea[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
        Assert.Equal(new WindowPlace(fx, fy, fw, fh), WindowPlacement.Fit(new WindowPlace(x, y, w, h), monitors, fallback: 0));
    }

    private static (int X, int Y, int Width, int Height) Geometry(VirtualDisplay display, string window)
    {
        var values = Tools.Run("xdotool", ["getwindowgeometry", "--shell", window], display)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => int.Parse(p[1].Trim(), CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    // Waits for the program's own record of a state, not for a time.
    private static GameOptions StoredUntil(string file, Func<GameOptions, bool> wanted, string what)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(HostProcess.PatientMs);
        while (true)
        {
            try
            {
                GameOptions stored = OptionsFile.Read(File.ReadAllBytes(file));
                if (wanted(stored))
                {
                    return stored;
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                // Not written yet.
            }
            Assert.True(DateTime.UtcNow < deadline, $"the options file never recorded {what}");
            Thread.Sleep(100);
        }
    }
}
