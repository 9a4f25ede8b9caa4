
namespace Quendal.Desktop.Tests;

/// <summary>The program itself, where things go wrong around it.</summary>
public sealed class ProgramTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":4711")]
    public void Without_a_display_it_says_so_in_one_line_and_exits_non_zero(string? display)
    {
        // A folder of its own: the user's may be in use by a copy of the game that is playing.
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        using var program = HostProcess.Start(HostProcess.ProgramPath, [], null, new Dictionary<string, string?> { ["DISPLAY"] = display, ["QUENDAL_DATA_DIR"] = data });
        int code = program.WaitForExit();
        var output = program.Lines.Concat(program.Errors).Where(l => l.Trim().Length > 0).ToList();
        Assert.NotEqual(0, code);
        // A crash in the window library would exit with a signal (139) and no word of ours.
        Assert.Equal(1, code);
        Assert.True(output.Count == 1, "expected one line, got:\n" + string.Join('\n', output));
        Assert.Contains("display", output[0], StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void On_a_display_without_OpenGL_it_says_so_in_one_line_and_exits_non_zero()
    {
        using var display = VirtualDisplay.Start(withInput: false, serverArguments: ["-extension", "GLX"]);
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        using var program = HostProcess.Start(HostProcess.ProgramPath, [], display, new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = data });
        int code = program.WaitForExit();
        var output = program.Lines.Concat(program.Errors).Where(l => l.Trim().Length > 0).ToList();
        // The window library alone would crash here (139) after a warning of its own.
        Assert.Equal(1, code);
        Assert.True(output.Count == 1, "expected one line, got:\n" + string.Join('\n', output));
        Assert.Contains("OpenGL", output[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Escape_stays_with_the_game_and_F12_saves_a_screenshot_into_the_data_folder()
    {
        using var display = VirtualDisplay.Start();
        string data = Directory.CreateTempSubdirectory("quendal-data-").FullName;
        using var host = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "boxes", "--frames", "0", "--no-audio"], display,
            new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = data });
        host.WaitFor("startup-ms");
        string window = Xdo.Window(display);

        Xdo.Key(display, window, "Escape");
        Xdo.Key(display, window, "F12");
        string saved = host.WaitFor("Screenshot saved: ");
        string path = saved["Screenshot saved: ".Length..];
        Assert.Equal(Path.Combine(data, "screenshots"), Path.GetDirectoryName(path));
        var png = Png.Read(path);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Still running after Escape: it still answers a click.
        int from = host.LineCount;
        Xdo.Click(display, window, 10, 10, host);
        host.WaitFor("hit ", from);
        host.Send("quit");
        Assert.Equal(0, host.WaitForExit());
    }

    [Fact]
    public void An_unwritable_screenshot_folder_costs_one_line_and_nothing_else()
    {
        using var display = VirtualDisplay.Start();
        // A folder below a plain file can never be made.
        string blocker = Path.Combine(Directory.CreateTempSubdirectory("quendal-data-").FullName, "file");
        File.WriteAllText(blocker, "");
        using var host = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "boxes", "--frames", "0", "--no-audio"], display,
            new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = Path.Combine(blocker, "data") });
        host.WaitFor("startup-ms");
        string window = Xdo.Window(display);
        Xdo.Key(display, window, "F12");
        Assert.StartsWith("Screenshot not saved: ", host.WaitFor("Screenshot "));
        host.Send("quit");
        Assert.Equal(0, host.WaitForExit());
        Assert.Single(host.Lines, l => l.StartsWith("Screenshot", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Errors, l => l.Trim().Length > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_window_gives_the_game_its_quit_notice_and_ends_cleanly(bool paced)
    {
        using var display = VirtualDisplay.Start();
        using var host = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "boxes", "--frames", "0", "--no-audio", .. paced ? new[] { "--pace" } : []], display);
        host.WaitFor("startup-ms");
        if (paced)
        {
            // Calm by then: the host polls several times a frame, and raylib forgets a close
            // request at its next poll. Whenever the request comes, it must not be lost.
            Thread.Sleep(3000);
        }
        XClose.Request(display, Xdo.Window(display));
        Assert.Equal(0, host.WaitForExit());
        Assert.Single(host.Lines, "quit-notice");
        Assert.Equal("done", host.Lines[^1].Split(' ')[0]);
    }

    [Fact]
    public void F11_fills_the_screen_and_clicks_still_hit_what_is_shown()
    {
        using var display = VirtualDisplay.Start(1280, 800);
        using var host = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "boxes", "--size", "960x540", "--frames", "0", "--no-audio"], display);
        host.WaitFor("startup-ms");
        string window = Xdo.Window(display);
        int from = host.LineCount;
        Xdo.Key(display, window, "F11");
        host.WaitFor("size 1280 800", from);
        var blue = HostProcess.Numbers(host.WaitFor("box blue", from), 2);
        Xdo.Click(display, window, blue[0], blue[1], host);
        Assert.EndsWith(" blue", host.WaitFor("hit ", from));
        host.Send("quit");
        Assert.Equal(0, host.WaitForExit());
    }

    [Fact]
    public void A_clip_becomes_a_playable_sound_on_a_working_audio_device()
    {
        // An unloadable libasound makes the audio library fall back to its silent null device,
        // which behaves like a sound card: the whole path from samples to a playing sound is used.
        string libs = Directory.CreateTempSubdirectory("quendal-audio-").FullName;
        File.WriteAllBytes(Path.Combine(libs, "libasound.so.2"), []);
        using var display = VirtualDisplay.Start();
        using var host = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "boxes", "--frames", "0"], display,
            new Dictionary<string, string?> { ["LD_LIBRARY_PATH"] = libs });
        host.WaitFor("startup-ms");
        string window = Xdo.Window(display);
        int from = host.LineCount;
        Xdo.Click(display, window, 10, 10, host);
        host.WaitFor("hit ", from);
        host.Send("quit");
        Assert.Equal(0, host.WaitForExit());
        Assert.Contains("audio ready=True sounds=1/1", host.Lines);
        Assert.DoesNotContain(host.Lines, l => l.StartsWith("No audio", StringComparison.Ordinal));
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var display = VirtualDisplay.Start();
        // Blocking collections only: a background one started by the scene's building may end its
        // marking during the counted frames and add the unused rest of the thread's allocation
        // context to its allocated bytes.
        using var host = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "boxes", "--frames", "200", "--no-audio"], display,
            new Dictionary<string, string?> { ["DOTNET_gcConcurrent"] = "0" });
        var alloc = HostProcess.Numbers(host.WaitFor("alloc "), 1);
        Assert.True(alloc[0] == 0, $"{alloc[0]} bytes allocated over {alloc[1]} frames of a still scene");
        Assert.Equal(0, host.WaitForExit());
    }
}
