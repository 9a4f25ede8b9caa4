using System.Diagnostics;
using System.Security.Cryptography;

namespace Quendal.Bench;

/// <summary>
/// A private X server for the windowed figures, as the desktop tests start one: Xvfb on a display
/// number it picks itself, with its own authority cookie.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;
    private readonly string folder;

    private VirtualDisplay(Process server, string folder, string name, string authority)
    {
        this.server = server;
        this.folder = folder;
        Name = name;
        Authority = authority;
    }

    public string Name { get; }

    public string Authority { get; }

    /// <summary>A running server, or null with the reason in <paramref name="problem"/>.</summary>
    public static VirtualDisplay? TryStart(out string problem, int width = 1280, int height = 800)
    {
        foreach (var tool in new[] { "Xvfb", "xauth" })
        {
            if (Find(tool) == null)
            {
                problem = $"{tool} was not found on PATH (sudo apt-get install xvfb xauth)";
                return null;
            }
        }
        string folder = Directory.CreateTempSubdirectory("quendal-bench-x-").FullName;
        string authority = Path.Combine(folder, "Xauthority");
        string cookie = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        // The server accepts every cookie in its file, whatever display it is filed under.
        Run("xauth", "-f", authority, "add", ":0", "MIT-MAGIC-COOKIE-1", cookie);
        var start = new ProcessStartInfo(Find("Xvfb")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: Xvfb picks a free number and writes it to its standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-auth", authority, "-noreset" })
        {
            start.ArgumentList.Add(a);
        }
        var server = Process.Start(start)!;
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result == null || !int.TryParse(line.Result.Trim(), out int number))
        {
            Kill(server);
            problem = "Xvfb did not start";
            return null;
        }
        string name = ":" + number;
        Run("xauth", "-f", authority, "add", name, "MIT-MAGIC-COOKIE-1", cookie);
        problem = "";
        return new VirtualDisplay(server, folder, name, authority);
    }

    /// <summary>Puts this display (and only it) into a child's environment.</summary>
    public void Apply(ProcessStartInfo start)
    {
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["DISPLAY"] = Name;
        start.Environment["XAUTHORITY"] = Authority;
    }

    public void Dispose()
    {
        Kill(server);
        server.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(Find(tool)!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        p.WaitForExit();
    }
}
