using System.Diagnostics;
using System.Security.Cryptography;

namespace Quendal.Testing;

/// <summary>
/// A private X server for one test or run: Xvfb on a display number it picks itself, with its own
/// authority cookie, so that injected input can never reach a real desktop.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    public const string InstallHint = "the desktop tests need Xvfb, xauth and xdotool: sudo apt-get install xvfb xauth xdotool";

    private readonly Process server;
    private readonly string folder;

    private VirtualDisplay(Process server, string folder, string name, string authority, string cookie)
    {
        Cookie = cookie;
        this.server = server;
        this.folder = folder;
        Name = name;
        Authority = authority;
    }

    /// <summary>The display name, e.g. ":7".</summary>
    public string Name { get; }

    /// <summary>The MIT-MAGIC-COOKIE-1 the server accepts, in hex.</summary>
    public string Cookie { get; }

    /// <summary>The authority file clients need (XAUTHORITY).</summary>
    public string Authority { get; }

    /// <summary>Starts a private X server; <paramref name="withInput"/> also requires xdotool to drive it.</summary>
    /// <param name="serverArguments">More for Xvfb, e.g. "-extension", "GLX" for a display that cannot draw.</param>
    public static VirtualDisplay Start(int width = 1280, int height = 800, bool withInput = true, params string[] serverArguments)
    {
        foreach (var tool in withInput ? new[] { "Xvfb", "xauth", "xdotool" } : new[] { "Xvfb", "xauth" })
        {
            if (Tools.Find(tool) == null)
            {
                throw new HarnessException($"{tool} was not found on PATH: {InstallHint}");
            }
        }
        string folder = Directory.CreateTempSubdirectory("quendal-x-").FullName;
        string authority = Path.Combine(folder, "Xauthority");
        string cookie = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        // The server accepts every cookie in its file, whatever display it is filed under.
        Tools.Run("xauth", ["-f", authority, "add", ":0", "MIT-MAGIC-COOKIE-1", cookie]);

        var start = new ProcessStartInfo(Tools.Find("Xvfb")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: Xvfb picks a free number and writes it to its standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-auth", authority, "-noreset" }.Concat(serverArguments))
        {
            start.ArgumentList.Add(a);
        }
        var server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromMilliseconds(HostProcess.PatientMs)) || line.Result == null || !int.TryParse(line.Result.Trim(), out int number))
        {
            Kill(server);
            throw new HarnessException("Xvfb did not start: " + (errors.Wait(2000) ? errors.Result : "(no output)"));
        }
        string name = ":" + number;
        Tools.Run("xauth", ["-f", authority, "add", name, "MIT-MAGIC-COOKIE-1", cookie]);
        var display = new VirtualDisplay(server, folder, name, authority, cookie);
        if (withInput)
        {
            // The server starts with the pointer in the middle of the screen, where a window
            // opened later finds it under itself at whatever frame the enter event is read;
            // parked in the far corner, it is outside every window that does not fill the screen.
            try
            {
                Tools.Run("xdotool", ["mousemove", (width - 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    (height - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)], display);
            }
            catch
            {
                display.Dispose();
                throw;
            }
        }
        return display;
    }

    /// <summary>As <see cref="Start"/>, or null with the reason in <paramref name="problem"/> (a tool missing, a server that did not start).</summary>
    public static VirtualDisplay? TryStart(out string problem, int width = 1280, int height = 800, bool withInput = true)
    {
        try
        {
            problem = "";
            return Start(width, height, withInput);
        }
        catch (HarnessException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Starts openbox on this display and waits until it has taken the display over (wmctrl then
    /// names it), so that the windows opened later are managed: focus, covering, minimising.
    /// Null where openbox is not installed.
    /// </summary>
    public HostProcess? StartWindowManager()
    {
        if (Tools.Find("openbox") is not { } openbox)
        {
            return null;
        }
        var manager = HostProcess.StartFile(openbox, [], this);
        var deadline = DateTime.UtcNow.AddMilliseconds(HostProcess.PatientMs);
        while (Tools.Find("wmctrl") is not null && DateTime.UtcNow < deadline)
        {
            try
            {
                Tools.Run("wmctrl", ["-m"], this);
                return manager;
            }
            catch (HarnessException)
            {
                Thread.Sleep(100);
            }
        }
        Thread.Sleep(1000);
        return manager;
    }

    /// <summary>Puts this display (and only it) into a child's environment.</summary>
    public void Apply(ProcessStartInfo start)
    {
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
}

/// <summary>Small helpers for running the X tools.</summary>
public static class Tools
{
    public static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
            {
                continue;
            }
            string candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Runs a tool to its end and returns its standard output; throws on a non-zero exit.</summary>
    public static string Run(string tool, IEnumerable<string> args, VirtualDisplay? display = null, int timeoutMs = 20000)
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
        display?.Apply(start);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new HarnessException($"{tool} {string.Join(' ', args)} did not finish in {timeoutMs} ms");
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new HarnessException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {errors.Result}");
        }
        return output.Result;
    }
}
