/*
 * Runs the published Linux program as a separate process and judges it by its exit code, its
 * printed lines, its window and the files it leaves. xUnit makes one PublishedBuild for the class
 * and hands it to the constructor, so the tests share a single build. Each test passes a small
 * explicit environment with a new temporary folder as HOME, which keeps a player's real progress
 * out of reach. The window test reads the icon in two steps: IconProperty polls xprop until the
 * property is there, then Icons cuts the printed numbers into images.
 */
using System.Globalization;
using Quendal.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Quendal.Desktop.Tests;

/// <summary>The Linux release build as a player gets it: no .NET installed, nothing set up.</summary>
public sealed class ReleaseBuildTests(PublishedBuild build, ITestOutputHelper log) : IClassFixture<PublishedBuild>
{
    [Fact]
    public void On_a_bare_machine_it_opens_its_window_with_its_icon_and_quits_cleanly_on_a_close_request()
    {
        log.WriteLine($"the release build took {build.Took.TotalSeconds:F0} s to make");
        using var display = VirtualDisplay.Start();
        string home = Directory.CreateTempSubdirectory("quendal-home-").FullName;
        // The display and a fresh home folder, nothing else: no PATH, no DOTNET_ROOT.
        using var game = HostProcess.StartAlone(build.Program, [], display, new Dictionary<string, string> { ["HOME"] = home }, home);
        string window = Xdo.Window(display);

        // Its own runtime: nothing is loaded from the machine's .NET.
        string dotnet = Path.GetDirectoryName(ResolveLinks(Tools.Find("dotnet") ?? "/usr/share/dotnet/dotnet"))!;
        // Read only once the window has been found: by then the process must have loaded the
        // library that opens it, while an earlier reading could miss it.
        var maps = File.ReadAllLines($"/proc/{game.Id}/maps");
        Assert.Contains(maps, l => l.EndsWith(Path.Combine(build.Folder, "libraylib.so"), StringComparison.Ordinal));
        // The added slash limits the match to that folder's contents: /usr/share/dotnet/ does not
        // match a neighbour such as /usr/share/dotnet-extra/.
        Assert.DoesNotContain(maps, l => l.Contains(dotnet + "/", StringComparison.Ordinal));

        Assert.Contains("WM_NAME(STRING) = \"Quendal\"", Tools.Run("xprop", ["-id", window, "WM_NAME"], display));
        var icons = Icons(IconProperty(display, window));
        Assert.Equal([16, 32, 48, 64, 128], icons.Select(i => i.Size));
        foreach (var (size, pixels) in icons)
        {
            // A rounded tile: clear in the corner, opaque in the middle, and more than one colour.
            Assert.Equal(0u, pixels[0] >> 24);
            // Row size / 2, column size / 2 in a row-by-row array: for 16 px that is 8 * 16 + 8 =
            // 136 of 256. Shifting right by 24 leaves the alpha byte.
            Assert.Equal(255u, pixels[size / 2 * size + size / 2] >> 24);
            // The bar rises with the size: a 16 px icon needs at least 17 distinct values, a 128
            // px one at least 129.
            Assert.True(pixels.Distinct().Count() > size, $"the {size} px icon has {pixels.Distinct().Count()} colours");
        }

        XClose.Request(display, window);
        Assert.Equal(0, game.WaitForExit());
        Assert.DoesNotContain(game.Lines.Concat(game.Errors), l => l.Contains("exception", StringComparison.OrdinalIgnoreCase));
        // The game kept its progress where a player's home folder says.
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "Quendal", "Quendal_1_0_0.dat")), "no settings file in the fresh home folder");
    }

    [Fact]
    public void Unpacked_without_its_window_library_it_says_so_in_one_line()
    {
        // The program file alone, as a half-extracted archive leaves it.
        string folder = Directory.CreateTempSubdirectory("quendal-partial-").FullName;
        string program = Path.Combine(folder, "Quendal");
        File.Copy(build.Program, program);
        using var display = VirtualDisplay.Start(withInput: false);
        using var game = HostProcess.StartAlone(program, [], display, new Dictionary<string, string> { ["HOME"] = folder }, folder);
        Assert.Equal(1, game.WaitForExit());
        var said = game.Lines.Concat(game.Errors).Where(l => l.Trim().Length > 0).ToList();
        Assert.True(said.Count == 1, "expected one line, got:\n" + string.Join('\n', said));
        Assert.StartsWith("Quendal cannot load its window library (libraylib.so)", said[0]);
    }

    [Theory]
    [InlineData(new[] { "--version" }, 0, "Quendal 1.0.0")]
    [InlineData(new[] { "--help" }, 0, "Quendal 1.0.0 - dots and boxes in 3D.")]
    [InlineData(new[] { "-h" }, 0, "Quendal 1.0.0 - dots and boxes in 3D.")]
    [InlineData(new[] { "--fullscreen" }, 2, "Quendal: unknown argument \"--fullscreen\"")]
    [InlineData(new[] { "--version", "x" }, 2, "Quendal: unknown argument \"x\"")]
    public void Without_a_display_it_answers_its_arguments(string[] args, int code, string firstLine)
    {
        string home = Directory.CreateTempSubdirectory("quendal-home-").FullName;
        using var game = HostProcess.StartAlone(build.Program, args, null, new Dictionary<string, string> { ["HOME"] = home }, home);
        Assert.Equal(code, game.WaitForExit());
        // The expected code picks the stream: answers are looked for in Lines, refusals in Errors.
        var said = (code == 0 ? game.Lines : game.Errors).Where(l => l.Length > 0).ToList();
        Assert.StartsWith(firstLine, said[0]);
        // Version and refusals must be a single line with the other stream silent. Help may run
        // longer, but has to name the data folder, which must follow the HOME given above.
        if (code != 0 || args[0] == "--version")
        {
            Assert.Single(said);
            Assert.DoesNotContain(code == 0 ? game.Errors : game.Lines, l => l.Length > 0);
        }
        else
        {
            Assert.Contains(said, l => l.Contains(Path.Combine(home, ".local", "share", "Quendal"), StringComparison.Ordinal));
        }
    }

    /// <summary>The images of a _NET_WM_ICON property: width, height, then ARGB pixels, repeated.</summary>
    private static List<(int Size, uint[] Pixels)> Icons(string xprop)
    {
        // Without an equals sign IndexOf gives -1, so the whole text is parsed and uint.Parse
        // throws; a "not found" answer therefore fails the test here.
        var numbers = xprop[(xprop.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(n => uint.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        var icons = new List<(int, uint[])>();
        // Each image takes 2 + w * h numbers: a 16 px one fills 0 to 257 and the next starts at
        // 258. An image cut short makes the range below throw.
        for (int at = 0; at + 2 <= numbers.Length;)
        {
            int w = (int)numbers[at], h = (int)numbers[at + 1];
            Assert.Equal(w, h);
            icons.Add((w, numbers[(at + 2)..(at + 2 + w * h)]));
            at += 2 + w * h;
        }
        return icons;
    }

    // The window appears a moment before its icon is set.
    private static string IconProperty(VirtualDisplay display, string window)
    {
        // Until a deadline that only a hang reaches: a busy machine can take its time.
        var deadline = DateTime.UtcNow.AddMilliseconds(HostProcess.PatientMs);
        while (true)
        {
            // The 32c format makes xprop print plain unsigned numbers separated by commas, the
            // form Icons parses.
            string said = Tools.Run("xprop", ["-id", window, "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON"], display);
            // Past the deadline the last answer is returned as it is, leaving the failure to the
            // caller's parsing.
            if (!said.Contains("not found", StringComparison.Ordinal) || DateTime.UtcNow > deadline)
            {
                return said;
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// The kernel lists mapped files by their real paths, so a linked dotnet command has to be
    /// followed to its final target before comparing. ResolveLinkTarget gives null for a file that
    /// is no link, and the path itself is then used.
    /// </summary>
    private static string ResolveLinks(string path) =>
        new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
}
