using System.Diagnostics;
using System.Security.Cryptography;

namespace Quendal.Shots;

/// <summary>
/// A private X server for one run: Xvfb on a display number it picks itself, with its own
/// authority cookie, so that nothing else can draw on it and the pictures never depend on the
/// desktop the tool was started from.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    public const string InstallHint = "it needs Xvfb and xauth (sudo apt-get install xvfb xauth)";

    private readonly Process server;
    private readonly string folder;

    private PrivateDisplay(Process server, string folder, string name, string authority)
    {
        this.server = server;
        this.folder = folder;
        Name = name;
        Authority = authority;
    }

    /// <summary>The display name, e.g. ":7".</summary>
    public string Name { get; }

    /// <summary>The authority file clients need (XAUTHORITY).</summary>
    public string Authority { get; }

    public static bool CanStart => Find("Xvfb") != null && Find("xauth") != null;

    /// <summary>Starts the server, or says why it could not and returns null.</summary>
    public static PrivateDisplay? Start(int width, int height, out string? problem)
    {
        problem = null;
        if (!CanStart)
        {
            problem = "no private display could be started: " + InstallHint;
            return null;
        }
        string folder = Directory.CreateTempSubdirectory("quendal-shots-x-").FullName;
        string authority = Path.Combine(folder, "Xauthority");
        string cookie = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        // The server accepts every cookie in its file, whatever display it is filed under.
        if (!Run("xauth", ["-f", authority, "add", ":0", "MIT-MAGIC-COOKIE-1", cookie], out problem))
        {
            Directory.Delete(folder, recursive: true);
            return null;
        }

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
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result == null || !int.TryParse(line.Result.Trim(), out int number))
        {
            Stop(server);
            problem = "Xvfb did not start: " + (errors.Wait(2000) ? errors.Result.Trim() : "(no output)");
            Directory.Delete(folder, recursive: true);
            return null;
        }
        string name = ":" + number;
        if (!Run("xauth", ["-f", authority, "add", name, "MIT-MAGIC-COOKIE-1", cookie], out problem))
        {
            Stop(server);
            Directory.Delete(folder, recursive: true);
            return null;
        }
        return new PrivateDisplay(server, folder, name, authority);
    }

    /// <summary>Puts this display (and only it) into a child's environment.</summary>
    public void Apply(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = Name;
        start.Environment["XAUTHORITY"] = Authority;
    }

    public void Dispose()
    {
        Stop(server);
        server.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Stop(Process p)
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

    private static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool)))
            {
                return Path.Combine(dir, tool);
            }
        }
        return null;
    }

    private static bool Run(string tool, string[] args, out string? problem)
    {
        var start = new ProcessStartInfo(Find(tool) ?? tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20000))
        {
            Stop(p);
            problem = $"{tool} did not finish";
            return false;
        }
        problem = p.ExitCode == 0 ? null : $"{tool} failed ({p.ExitCode}): {errors.Result.Trim()}";
        return problem == null;
    }
}
