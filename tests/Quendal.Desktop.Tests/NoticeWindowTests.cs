using System.Numerics;
using Quendal.Desktop.Tests.Support;
using Quendal.Engine;

namespace Quendal.Desktop.Tests;

/// <summary>What the game says on the screen in the real window: the screenshot notice and the privacy panel's status.</summary>
public sealed class NoticeWindowTests
{
    private static int Count(Png png, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(png.Width, x1); x++)
            {
                var (r, g, b) = png[x, y];
                if (test(r, g, b))
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static bool Bright(byte r, byte g, byte b) => Math.Min(r, Math.Min(g, b)) > 200;

    /// <summary>Tries an action a few times: a click can fall between two frames of a slow window.</summary>
    private static void Retry(Func<bool> attempt, string failure)
    {
        for (int i = 0; i < 8; i++)
        {
            if (attempt())
            {
                return;
            }
            Thread.Sleep(500);
        }
        Assert.Fail(failure);
    }

    private static bool TryWaitFor(HostProcess host, string prefix, int from, out string line)
    {
        try
        {
            line = host.WaitFor(prefix, from, 15000);
            return true;
        }
        catch (HarnessException)
        {
            line = "";
            return false;
        }
    }

    [Fact]
    public void F12_writes_the_picture_and_the_next_frames_name_it_on_the_screen()
    {
        using var display = VirtualDisplay.Start();
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        // A fixed frame time: the notice lives 2 s of game time however slowly the machine draws.
        using var host = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "game", "--frames", "0", "--no-audio", "--fixed-dt", "0.0166667"], display,
            new Dictionary<string, string?> { [DataFolder.OverrideVariable] = data });
        host.WaitFor("startup-ms");
        string window = Xdo.Window(display);
        Tools.Run("xdotool", ["mousemove", "--window", window, "2", "2"], display);
        MenuDriver.Until(host, v => v.Menu == Menus.Menu.start && !v.Switching, "showed the start menu");

        Xdo.Key(display, window, "F12");
        string first = host.WaitFor("Screenshot saved: ")["Screenshot saved: ".Length..];
        Assert.Equal(Path.Combine(data, "screenshots"), Path.GetDirectoryName(first));
        int from = host.LineCount;
        Xdo.Key(display, window, "F12");
        string second = host.WaitFor("Screenshot saved: ", from)["Screenshot saved: ".Length..];
        Assert.NotEqual(first, second);

        // The notice sits low in the middle; the first picture was taken before it showed.
        var before = Png.Read(first);
        var after = Png.Read(second);
        Assert.Equal((1280, 720), (after.Width, after.Height));
        int shownBefore = Count(before, 380, 668, 900, 704, Bright);
        int shownAfter = Count(after, 380, 668, 900, 704, Bright);
        Assert.True(shownAfter > shownBefore + 300, $"no notice in the second picture ({shownBefore} -> {shownAfter} bright pixels)");
        host.Send("quit");
        Assert.Equal(0, host.WaitForExit());
    }

    [Fact]
    public void An_opener_that_fails_after_it_started_is_reported_on_the_privacy_panel()
    {
        var layout = new MenuLayout(1280, 720);
        var privacy = layout.Manager.Menus.Start!.FindChild("privacyPolicy")!;
        var privacyAt = layout.At(privacy);
        var panel = layout.OpenPrivacy();
        var browserAt = layout.At(panel.BrowserButton);
        var statusAt = layout.Beside(panel.Status, Vector3.Zero);

        // An opener that takes a while and then finds nothing to open with, as xdg-open does on a bare system.
        string bin = Directory.CreateTempSubdirectory("quendal-opener-").FullName;
        string opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nsleep 0.5\necho \"xdg-open: no method available for opening '$1'\" >&2\nexit 3\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;

        using var display = VirtualDisplay.Start();
        using var program = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "game", "--frames", "0", "--no-audio", "--fixed-dt", "0.0166667"], display,
            new Dictionary<string, string?>
            {
                [DataFolder.OverrideVariable] = data,
                ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            });
        program.WaitFor("startup-ms");
        string window = Xdo.Window(display);
        MenuDriver.Until(program, v => v.Menu == Menus.Menu.start && !v.Switching, "showed the start menu");

        // However slowly the machine draws: click until the panel's own blocker is what the
        // pointer rests on, which it is only while the panel is open.
        Retry(() =>
        {
            int from = program.LineCount;
            Xdo.Click(display, window, privacyAt.X, privacyAt.Y, program);
            return program.WaitFor("hit ", from).EndsWith(" blocker", StringComparison.Ordinal);
        }, "the privacy panel never opened");
        Retry(() =>
        {
            int from = program.LineCount;
            Xdo.Click(display, window, browserAt.X, browserAt.Y, program);
            return TryWaitFor(program, "Could not open ", from, out var said) && said.Contains("exit code 3", StringComparison.Ordinal);
        }, "the opener's failure was never reported");

        Tools.Run("xdotool", ["mousemove", "--window", window, "2", "2"], display);
        int y = (int)statusAt.Y;
        int Reddish(Png png) => Count(png, (int)statusAt.X, y - 8, (int)statusAt.X + 500, y + 8, (r, g, b) =>
        {
            var (hue, saturation) = Png.HueOf(r, g, b);
            return saturation > 0.25f && Png.HueDistance(hue, 0f) < 20f && r > 150;
        });
        // The game learns of the failure at a frame after the opener has ended: look until it shows.
        ProgramScreen.Until(display, window, program, p => Reddish(p) > 40, $"the failure line on the panel (red pixels at {statusAt})");
    }
}
