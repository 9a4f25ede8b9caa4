using System.Diagnostics;
using System.Globalization;
using Quendal.Engine;

namespace Quendal.Testing;

/// <summary>A program of ours running in its own process; its output lines are collected as they come.</summary>
public sealed class HostProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly List<string> errors = new();
    private readonly string? ownData;
    private bool outputClosed;

    /// <summary>
    /// How long a wait lasts unless told otherwise. A limit only catches a hang: on a busy machine
    /// a start or a few hundred frames can take many times as long as on an idle one.
    /// </summary>
    public const int PatientMs = 120000;

    private HostProcess(Process process, string? ownData)
    {
        this.process = process;
        this.ownData = ownData;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                lock (lines)
                {
                    outputClosed = true;
                    Monitor.PulseAll(lines);
                }
            }
            Add(lines, e.Data);
        };
        process.ErrorDataReceived += (_, e) => Add(errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The test host (this library run as a program), beside whoever references it.</summary>
    public static string TestHostPath => Path.Combine(AppContext.BaseDirectory, "Quendal.Testing.dll");

    /// <summary>The game program, beside the program that runs it.</summary>
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Quendal.dll");

    /// <summary>
    /// Starts the program. Unless <paramref name="environment"/> names a data folder, the program
    /// gets an empty one of its own, removed again at <see cref="Dispose"/>: what a run remembers
    /// decides what it does (a missing settings file is made from fresh random draws), so two runs
    /// meant to be alike must never share the user's folder or one leaked from the test process.
    /// </summary>
    public static HostProcess Start(string program, IEnumerable<string> args, VirtualDisplay? display, IDictionary<string, string?>? environment = null) =>
        StartFile("dotnet", [program, .. args], display, environment);

    /// <summary>As <see cref="Start"/>, for a program file run itself: an app host, a tool.</summary>
    public static HostProcess StartFile(string file, IEnumerable<string> args, VirtualDisplay? display, IDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("XAUTHORITY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        display?.Apply(start);
        if (environment != null)
        {
            foreach (var (k, v) in environment)
            {
                if (v == null)
                {
                    start.Environment.Remove(k);
                }
                else
                {
                    start.Environment[k] = v;
                }
            }
        }
        string? ownData = null;
        if (environment?.TryGetValue(DataFolder.OverrideVariable, out string? given) != true || string.IsNullOrWhiteSpace(given))
        {
            ownData = Directory.CreateTempSubdirectory("quendal-host-data-").FullName;
            start.Environment[DataFolder.OverrideVariable] = ownData;
        }
        try
        {
            return new HostProcess(Process.Start(start)!, ownData);
        }
        catch when (ownData != null)
        {
            Directory.Delete(ownData, recursive: true);
            throw;
        }
    }

    /// <summary>
    /// Starts a program file itself (a published build), with only the environment given: nothing
    /// of ours leaks into it, so it shows what a player's fresh machine would.
    /// </summary>
    public static HostProcess StartAlone(string program, IEnumerable<string> args, VirtualDisplay? display, IDictionary<string, string> environment, string workingDirectory)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment.Clear();
        display?.Apply(start);
        foreach (var (k, v) in environment)
        {
            start.Environment[k] = v;
        }
        return new HostProcess(Process.Start(start)!, null);
    }

    /// <summary>
    /// Runs the program that is running now again, to its end, under the display and with the
    /// environment changed as given (null removes a variable); its output goes where ours goes.
    /// The window library reads the display from its own process's environment, so a tool that
    /// draws on a private display does it in such a second run.
    /// </summary>
    public static int RunSelf(IEnumerable<string> args, VirtualDisplay display, IDictionary<string, string?>? environment = null)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        display.Apply(start);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null)
            {
                start.Environment.Remove(k);
            }
            else
            {
                start.Environment[k] = v;
            }
        }
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToArray();
            }
        }
    }

    public int ExitCode => process.ExitCode;

    public int Id => process.Id;

    /// <summary>Sends a signal by name ("TERM", "INT", "HUP"), as a desktop session or a terminal would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, process.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        if (kill.ExitCode != 0)
        {
            throw new HarnessException($"kill -s {name} {process.Id} failed with {kill.ExitCode}");
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>True if the process has ended or ends within the time given.</summary>
    public bool EndsWithin(int timeoutMs) => process.WaitForExit(timeoutMs);

    /// <summary>The first output line starting with <paramref name="prefix"/> at or after line <paramref name="from"/>.</summary>
    public string WaitFor(string prefix, int from = 0, int timeoutMs = PatientMs)
    {
        var clock = Stopwatch.StartNew();
        lock (lines)
        {
            while (true)
            {
                for (int i = from; i < lines.Count; i++)
                {
                    if (lines[i].StartsWith(prefix, StringComparison.Ordinal))
                    {
                        return lines[i];
                    }
                }
                long left = timeoutMs - clock.ElapsedMilliseconds;
                if (left <= 0 || outputClosed)
                {
                    string why = outputClosed ? "before the process ended" : $"within {timeoutMs} ms";
                    throw new HarnessException($"no \"{prefix}\" line {why}; output:\n{string.Join('\n', lines)}\nerrors:\n{string.Join('\n', Errors)}");
                }
                Monitor.Wait(lines, (int)Math.Min(left, 200));
            }
        }
    }

    public int LineCount
    {
        get
        {
            lock (lines)
            {
                return lines.Count;
            }
        }
    }

    public void Send(string command)
    {
        try
        {
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
        }
        catch (IOException e)
        {
            throw new HarnessException($"\"{command}\" could not be sent: the process no longer reads its input ({e.Message})");
        }
    }

    /// <summary>Waits for the process to end; its output is complete afterwards.</summary>
    public int WaitForExit(int timeoutMs = PatientMs)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            throw new HarnessException($"the process did not end within {timeoutMs} ms; output:\n{string.Join('\n', Lines)}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public static float[] Numbers(string line, int skip) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(skip).Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    private static void Add(List<string> into, string? line)
    {
        if (line == null)
        {
            return;
        }
        lock (into)
        {
            into.Add(line);
            Monitor.PulseAll(into);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        if (ownData != null)
        {
            try
            {
                Directory.Delete(ownData, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
