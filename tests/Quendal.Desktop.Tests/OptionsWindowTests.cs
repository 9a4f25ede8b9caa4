/*
 * Runs the real program on a virtual display with a temporary data folder, changes its options by
 * keys, clicks and window commands, and compares the options file and the window's geometry with
 * what was asked. Such a test finds the window, waits for a frame, acts, polls for the result,
 * then sends TERM and expects exit code 0. Where a restart is tested, the second process starts on
 * the same folder after the first has ended. The placement rules are also checked without a
 * window, by calling WindowPlacement.Fit. OptionsScreen finds the click spots in a layout built in
 * the test process, so its size must match the program's window.
 */
using System.Globalization;
using System.Numerics;
using Quendal.Content;
using Quendal.Desktop.Tests.Support;
using Quendal.Engine;
using Quendal.Options;
using static Quendal.Desktop.Tests.MenuWindowTests;

namespace Quendal.Desktop.Tests;

/// <summary>The options the window carries out, kept from one run of the program to the next.</summary>
public sealed class OptionsWindowTests
{
    [Fact]
    public void The_window_opens_where_and_as_large_as_it_was_left_and_full_screen_when_it_was()
    {
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        string file = Path.Combine(data, OptionsFile.FileName);
        // Points the program at the temporary folder, so the file polled below is the one this
        // program writes.
        var environment = new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = data };
        using var display = VirtualDisplay.Start(1920, 1080);

        // The block ends the first process before the second starts, because a data folder has one
        // writer at a time.
        using (var first = HostProcess.Start(HostProcess.ProgramPath, [], display, environment))
        {
            string window = Xdo.Window(display);
            Xdo.AwaitFrame(display, window, first);
            Tools.Run("xdotool", ["windowsize", window, "900", "600", "windowmove", window, "230", "140"], display);
            var place = new WindowPlace(230, 140, 900, 600);
            // Waits for the record before F11 is pressed, so that full screen starts from a known
            // windowed place.
            StoredUntil(file, o => o.Window == place, "the window's new place");
            Assert.Equal((230, 140, 900, 600), GeometryUntil(display, window, (230, 140, 900, 600)));

            Xdo.Key(display, window, "F11");
            GameOptions full = StoredUntil(file, o => o.FullScreen, "full screen");
            // Going full screen must leave the windowed place in the record: 900 x 600 at 230,140
            // and not 1920 x 1080 at 0,0. The second run needs it to go back to a window.
            Assert.Equal(place, full.Window);
            Assert.Equal((0, 0, 1920, 1080), GeometryUntil(display, window, (0, 0, 1920, 1080)));
            first.Signal("TERM");
            Assert.Equal(0, first.WaitForExit());
        }

        using (var second = HostProcess.Start(HostProcess.ProgramPath, [], display, environment))
        {
            string window = Xdo.Window(display);
            Xdo.AwaitFrame(display, window, second);
            // No key has been pressed in this run, so full screen can only come from the stored
            // option.
            Assert.Equal((0, 0, 1920, 1080), GeometryUntil(display, window, (0, 0, 1920, 1080)));

            Xdo.Key(display, window, "F11");
            StoredUntil(file, o => !o.FullScreen, "a window again");
            Xdo.AwaitFrame(display, window, second);
            Assert.Equal((230, 140, 900, 600), GeometryUntil(display, window, (230, 140, 900, 600)));
            second.Signal("TERM");
            Assert.Equal(0, second.WaitForExit());
            // Blank lines are let through; a line with any text in it fails the test.
            Assert.DoesNotContain(second.Errors, l => l.Trim().Length > 0);
        }
    }

    [Fact]
    public void Options_changed_on_the_options_screen_are_all_as_they_were_after_a_restart()
    {
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        string file = Path.Combine(data, OptionsFile.FileName);
        var environment = new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = data };
        using var display = VirtualDisplay.Start(1920, 1080);
        // What the clicks below must add up to: 70 is the volume after three clicks down from the
        // default. The window's place is not known yet and is filled in at the comparison.
        var changed = new GameOptions { SoundVolume = 70, FullScreen = true, ReducedMotion = true, QuickPace = true };
        WindowPlace? before;

        using (var first = HostProcess.Start(HostProcess.ProgramPath, [], display, environment))
        {
            string window = Xdo.Window(display);
            // A first start on an empty data folder opens the window at 1280 x 720, and the click
            // spots hold for that size only.
            var screen = new OptionsScreen(1280, 720);
            screen.OpenIn(display, window, first);
            Assert.True(screen.Shows(ProgramScreen.Now(display, window, first), new GameOptions()), "the options screen does not show the defaults");
            for (int i = 0; i < 3; i++)
            {
                screen.Click(display, window, first, screen.Panel.VolumeDown);
            }
            screen.Click(display, window, first, screen.Panel.ReducedMotionButton);
            screen.Click(display, window, first, screen.Panel.QuickPaceButton);
            // Quick pace was clicked last, so a record that has it was written after the other
            // clicks too. The place is taken here, while the program is still in a window, to
            // compare with after the restart.
            before = StoredUntil(file, o => o.QuickPace, "the options").Window;
            screen.Click(display, window, first, screen.Panel.FullScreenButton);
            // Once in a full parallel run this click was never seen (cause not yet found): if the
            // option has not changed within 10 s the click is made once more, never a third time.
            if (StoredWithin(file, o => o.FullScreen, 10_000) is null)
            {
                // The button switches both ways, as the second run shows, so repeating a click
                // that had already worked would turn full screen off again.
                screen.Click(display, window, first, screen.Panel.FullScreenButton);
            }
            // Compares the whole record at once, so an option that changed without being clicked,
            // or a windowed place lost to full screen, fails here as well.
            Assert.Equal(changed with { Window = before }, StoredUntil(file, o => o.FullScreen, "full screen"));
            first.Signal("TERM");
            Assert.Equal(0, first.WaitForExit());
        }
        // Read after the first process has ended, when it can no longer change the file.
        byte[] stored = File.ReadAllBytes(file);

        using (var second = HostProcess.Start(HostProcess.ProgramPath, [], display, environment))
        {
            string window = Xdo.Window(display);
            // The second run starts full screen, so the spots are worked out for the whole display
            // and not for 1280 x 720.
            var screen = new OptionsScreen(1920, 1080);
            screen.OpenIn(display, window, second);
            Assert.Equal((0, 0, 1920, 1080), GeometryUntil(display, window, (0, 0, 1920, 1080)));
            var png = ProgramScreen.Until(display, window, second, p => screen.Shows(p, changed), "the changed options");
            Assert.True(screen.Shows(png, changed));
            // Starting up and showing the options screen must leave the file's contents the same
            // to the byte.
            Assert.Equal(stored, File.ReadAllBytes(file));

            screen.Click(display, window, second, screen.Panel.FullScreenButton);
            StoredUntil(file, o => !o.FullScreen, "a window again");
            Xdo.AwaitFrame(display, window, second);
            var (x, y, width, height) = Geometry(display, window);
            // Leaving full screen must give back the place from the first run. Had that run stored
            // no place, the null would equal no geometry and fail here.
            Assert.Equal(before, new WindowPlace(x, y, width, height));
            second.Signal("TERM");
            Assert.Equal(0, second.WaitForExit());
        }
    }

    /// <summary>Where the options screen's controls show in a window of a size, and what their colours say.</summary>
    private sealed class OptionsScreen
    {
        private readonly MenuLayout layout;
        /// <summary>
        /// A spot on the single-player button clear of its word, where the button's own colour
        /// tells that the start menu shows.
        /// </summary>
        private readonly Vector2 single;

        public OptionsScreen(int width, int height)
        {
            layout = new MenuLayout(width, height);
            var camera = layout.Manager.World.MainCamera!.Owner;
            Panel = camera.Children.Single(c => c.Name == "optionsPanel").GetBehaviour<OptionsPanel>()!;
            Gear = layout.Manager.Menus.Start!.Children.Single(c => c.Name == "optionsGear");
            single = layout.Beside(layout.Start.SingleButton, new Vector3(-5.4f, 0f, -0.5f));
            // Opens the panel in the test's own layout, not in the program, so that the spots
            // worked out later are those of an open panel.
            Panel.Open();
        }

        public OptionsPanel Panel { get; }

        public SceneObject Gear { get; }

        public void OpenIn(VirtualDisplay display, string window, HostProcess program)
        {
            var yellow = layout.Start.SingleButton.Renderer!.SharedMaterial.Color;
            // The gear belongs to the start menu, so the click has to wait until that menu is
            // seen.
            ProgramScreen.Until(display, window, program, png => Near(png, single, yellow), "the start menu");
            Xdo.Click(display, window, layout.At(Gear).X, layout.At(Gear).Y, program);
        }

        public void Click(VirtualDisplay display, string window, HostProcess program, SceneObject control)
        {
            var at = layout.At(control);
            Xdo.Click(display, window, at.X, at.Y, program);
        }

        // Lit volume steps up to the volume, and green switches for the options that are on.
        public bool Shows(Png png, GameOptions options)
        {
            var green = Palette.Green;
            int lit = options.SoundVolume / GameOptions.VolumeStep;
            for (int i = 0; i < Panel.VolumeSteps.Count; i++)
            {
                // The comparison with lit is made first, so each step must be green exactly when
                // it lies below the volume. With lit at 7, steps 0 to 6 must be green and the
                // later ones must not; a step wrong either way fails.
                if (Near(png, layout.Beside(Panel.VolumeSteps[i], Vector3.Zero), green) != i < lit)
                {
                    return false;
                }
            }
            return Switch(png, Panel.FullScreenButton) == options.FullScreen
                && Switch(png, Panel.ReducedMotionButton) == options.ReducedMotion
                && Switch(png, Panel.QuickPaceButton) == options.QuickPace;
        }

        // Beside the word on the switch, where only its colour shows.
        private bool Switch(Png png, SceneObject button) => Near(png, layout.Beside(button, new Vector3(-0.45f, 0.12f, -0.05f)), Palette.Green);
    }

    [Fact]
    public void A_place_on_a_monitor_that_is_gone_brings_the_window_back_onto_the_screen()
    {
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        // Written before the program starts. The place begins beyond both edges of the 1280 x 800
        // display and is larger than it, so it has to be both moved and shrunk; at full size,
        // centring leaves it at 0,0.
        File.WriteAllBytes(Path.Combine(data, OptionsFile.FileName),
            OptionsFile.Write(new GameOptions { Window = new WindowPlace(2600, 1500, 1600, 1200) }));
        using var display = VirtualDisplay.Start(1280, 800);

        using var program = HostProcess.Start(HostProcess.ProgramPath, [], display, new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = data });
        string window = Xdo.Window(display);
        Xdo.AwaitFrame(display, window, program);

        // Centred on the monitor there is, no larger than it.
        Assert.Equal((0, 0, 1280, 800), GeometryUntil(display, window, (0, 0, 1280, 800)));
        program.Signal("TERM");
        Assert.Equal(0, program.WaitForExit());
    }

    /// <summary>
    /// The second monitor spans 1920 to 3200 across and 0 to 1024 down. In the second row 1500 +
    /// 800 passes 1920, so x becomes 1920 - 800 = 1120, and y becomes 1080 - 600 = 480. The fourth
    /// row lies mostly on the second monitor and is cut to its size. The fifth touches neither and
    /// is centred on the fallback: (1920 - 800) / 2 = 560 and (1080 - 600) / 2 = 240. The last
    /// grows to the smallest size, 320 x 200.
    /// </summary>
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

    /// <summary>
    /// The frame takes 1 + 1 across and 20 + 5 down, so 800 x 600 leaves 798 x 575 inside, starting
    /// at 1,20. A smaller window in the corner is moved there and keeps its size. In the last row
    /// 320 - 2 would fall below the smallest width of 320, so the place stays as it is.
    /// </summary>
    [Theory]
    // Larger than the screen; the screen's size, as a first start leaves it; smaller, in the
    // corner; already clear of the edges; a screen too small to give the frame room.
    [InlineData(0, 0, 1280, 720, 800, 600, 1, 20, 798, 575)]
    [InlineData(0, 0, 800, 600, 800, 600, 1, 20, 798, 575)]
    [InlineData(0, 0, 640, 480, 800, 600, 1, 20, 640, 480)]
    [InlineData(100, 60, 640, 480, 800, 600, 100, 60, 640, 480)]
    [InlineData(0, 0, 320, 200, 320, 200, 0, 0, 320, 200)]
    public void A_place_leaves_room_for_the_window_managers_frame(int x, int y, int w, int h, int mw, int mh, int fx, int fy, int fw, int fh)
    {
        var frame = new FrameExtents(Left: 1, Right: 1, Top: 20, Bottom: 5);
        Assert.Equal(new WindowPlace(fx, fy, fw, fh), WindowPlacement.Fit(new WindowPlace(x, y, w, h), [new MonitorArea(0, 0, mw, mh)], fallback: 0, frame));
    }

    /// <summary>
    /// Without a remembered place the program opens at its first-start size, which is larger than
    /// this 800 x 600 screen; with one, it fits but its frame would stick out at the top left.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Under_a_window_manager_the_whole_frame_lies_on_the_screen(bool remembered)
    {
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        if (remembered)
        {
            // Left smaller than the screen, in its corner.
            File.WriteAllBytes(Path.Combine(data, OptionsFile.FileName), OptionsFile.Write(new GameOptions { Window = new WindowPlace(0, 0, 640, 480) }));
        }
        using var display = VirtualDisplay.Start(800, 600);
        using var manager = display.StartWindowManager();
        // Without a window manager there is no frame to measure, so the test stops here.
        Assert.NotNull(manager);
        using var program = HostProcess.Start(HostProcess.ProgramPath, [], display, new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = data });
        string window = Xdo.Window(display);
        Xdo.AwaitFrame(display, window, program);

        // The frame's outline on the screen: the window's inside and the frame's sides round it.
        bool OnScreen(out string seen)
        {
            var (x, y, width, height) = Absolute(display, window);
            string extents = Tools.Run("xprop", ["-id", window, "_NET_FRAME_EXTENTS"], display);
            // The property lists left, right, top and bottom: "= 1, 1, 20, 5" gives 1, 1, 20 and
            // 5. Text that is no number becomes -1, so a property not yet set counts as not on the
            // screen and is looked at again.
            int[] sides = [.. extents[(extents.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',').Select(v => int.TryParse(v.Trim(), CultureInfo.InvariantCulture, out int n) ? n : -1)];
            seen = $"inside {width} x {height} at {x},{y}, frame {extents.Trim()}";
            // Touching an edge is allowed: 798 wide at 1 with sides of 1 ends at exactly 800. A
            // remembered window may be moved but must keep its 640 x 480.
            return sides is [>= 0, >= 0, >= 0, >= 0] && x - sides[0] >= 0 && y - sides[2] >= 0 && x + width + sides[1] <= 800 && y + height + sides[3] <= 600
                && (!remembered || (width, height) == (640, 480));
        }
        var deadline = DateTime.UtcNow.AddMilliseconds(HostProcess.PatientMs);
        string seen;
        while (!OnScreen(out seen) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
        }
        // Measures once more, so that a failure reports the geometry and frame as last seen.
        Assert.True(OnScreen(out seen), seen);
        program.Signal("TERM");
        Assert.Equal(0, program.WaitForExit());
    }

    // Where the window's inside is on the screen, as the X server has it, frame or none.
    private static (int X, int Y, int Width, int Height) Absolute(VirtualDisplay display, string window)
    {
        var lines = Tools.Run("xwininfo", ["-id", window], display).Split('\n');
        // Takes the first line that starts with the label and the number after its colon; a
        // missing label throws.
        int Value(string name) => int.Parse(lines.First(l => l.Trim().StartsWith(name, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return (Value("Absolute upper-left X"), Value("Absolute upper-left Y"), Value("Width"), Value("Height"));
    }

    private static (int X, int Y, int Width, int Height) Geometry(VirtualDisplay display, string window)
    {
        // With --shell the tool prints one NAME=number pair to a line; lines without an equals
        // sign are dropped, and a value that is no whole number throws.
        var values = Tools.Run("xdotool", ["getwindowgeometry", "--shell", window], display)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => int.Parse(p[1].Trim(), CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    // The window manager and the X server carry out a move or a switch to full screen after the
    // program has asked for it: wait for the geometry, not for a time.
    private static (int X, int Y, int Width, int Height) GeometryUntil(VirtualDisplay display, string window, (int, int, int, int) wanted)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(HostProcess.PatientMs);
        while (true)
        {
            var now = Geometry(display, window);
            // At the deadline the last geometry is returned instead of failing, so the caller's
            // Assert.Equal shows both the wanted and the actual numbers.
            if (now == wanted || DateTime.UtcNow >= deadline)
            {
                return now;
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Gives null when the time runs out, where StoredUntil fails the test, so the caller can still
    /// act on a state that never came.
    /// </summary>
    private static GameOptions? StoredWithin(string file, Func<GameOptions, bool> wanted, int ms)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                // Reads the whole file anew on each try, since the program may write it at any
                // time. A missing, locked or unreadable file counts as a state not reached yet.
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
            Thread.Sleep(100);
        }
        return null;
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
            // Reached only when this look did not find the state. The deadline is checked after
            // the look, so the file is read at least once.
            Assert.True(DateTime.UtcNow < deadline, $"the options file never recorded {what}");
            Thread.Sleep(100);
        }
    }
}
