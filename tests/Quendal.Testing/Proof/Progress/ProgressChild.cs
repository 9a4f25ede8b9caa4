using System.Diagnostics;
using System.Globalization;
using Quendal.Engine;
using Quendal.Storage;

namespace Quendal.Proof;

/// <summary>
/// The game's progress code in a process of its own, driven line by line on its input, so that
/// checks can run several copies, kill one, or run one as another user. Each command is
/// answered with one line: "done", the points in memory, and the console lines the game wrote.
/// </summary>
public static class ProgressChild
{
    /// <summary>The hidden subcommand of the tool.</summary>
    public const string Command = "progress-child";

    /// <summary>The exit status of a copy that found the folder taken, as the program's.</summary>
    public const int RefusedExit = 3;

    public static int Run()
    {
        var captured = new StringWriter();
        TextWriter console = Console.Error;
        Console.SetError(captured);
        var random = new Random();
        while (Console.In.ReadLine() is { } line)
        {
            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words)
            {
                case ["claim"]:
                    if (!SettingsStore.ClaimDataFolder(DataFolder.Current, out string? message))
                    {
                        // As the program does: one line, and out.
                        console.WriteLine("Quendal: " + message);
                        return RefusedExit;
                    }
                    break;
                case ["load"]:
                    Saved.Store.Load();
                    break;
                case ["earn", string n]:
                    Saved.Store.AddPoints(int.Parse(n, CultureInfo.InvariantCulture));
                    Saved.Store.Save();
                    break;
                case ["grind", string n]:
                    // One point per save, each announced, so that a kill can land anywhere.
                    for (int k = int.Parse(n, CultureInfo.InvariantCulture); k > 0; k--)
                    {
                        Saved.Store.AddPoints(1);
                        Saved.Store.Save();
                        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {Saved.Store.Record.points}"));
                        Console.Out.Flush();
                    }
                    break;
                case ["open"]:
                    // Opens a locked level, as the menus do once paid for.
                    List<Level> locked = [.. Saved.Store.Record.levels.Where(l => !Level.IsOpen(l.isOpened))];
                    if (locked.Count > 0)
                    {
                        locked[random.Next(locked.Count)].isOpened = Saved.Store.RandomOpenedValue();
                    }
                    Saved.Store.Save();
                    break;
                case ["sound"]:
                    Saved.Store.Record.isSoundOn = !Saved.Store.Record.isSoundOn;
                    break;
                case ["save"]:
                    Saved.Store.Save();
                    break;
                case ["folder"]:
                    captured.Write(DataFolder.Path ?? "none");
                    captured.Write('\n');
                    break;
                case ["quit"]:
                    Saved.Store.Save();
                    Answer(captured);
                    return 0;
                default:
                    console.WriteLine("progress-child: unknown command " + line);
                    return 2;
            }
            Answer(captured);
        }
        return 0;
    }

    private static void Answer(StringWriter captured)
    {
        string[] lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        captured.GetStringBuilder().Clear();
        int points = Saved.Store.Record?.points ?? 0;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"done {points} {lines.Length}\t{string.Join(" | ", lines)}"));
        Console.Out.Flush();
    }
}

/// <summary>A running <see cref="ProgressChild"/>: send a command, read its answer.</summary>
public sealed class ChildCopy : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly List<string> errors = [];
    private int read;

    private ChildCopy(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Add(lines, e.Data);
        process.ErrorDataReceived += (_, e) => Add(errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>What one command did: the points in memory and the game's console lines.</summary>
    public sealed record Answer(int Points, string[] Lines);

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (errors)
            {
                return [.. errors];
            }
        }
    }

    /// <summary>The latest "saved N" line, or null.</summary>
    public int? LastSaved
    {
        get
        {
            lock (lines)
            {
                for (int i = lines.Count - 1; i >= 0; i--)
                {
                    if (lines[i].StartsWith("saved ", StringComparison.Ordinal))
                    {
                        return int.Parse(lines[i].AsSpan(6), CultureInfo.InvariantCulture);
                    }
                }
                return null;
            }
        }
    }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>
    /// Starts a copy with the environment changed as given (null removes a variable), in
    /// <paramref name="workingDirectory"/>, and as the user nobody when <paramref name="asNobody"/>.
    /// </summary>
    public static ChildCopy Start(IDictionary<string, string?> environment, string? workingDirectory = null, bool asNobody = false)
    {
        string library = typeof(ProgressChild).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = asNobody
            ? new ProcessStartInfo("setpriv") { ArgumentList = { "--reuid=65534", "--regid=65534", "--clear-groups", "--", host, library, ProgressChild.Command } }
            : new ProcessStartInfo(host) { ArgumentList = { library, ProgressChild.Command } };
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.WorkingDirectory = workingDirectory ?? Path.GetTempPath();
        foreach ((string name, string? value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        return new ChildCopy(Process.Start(start) ?? throw new InvalidOperationException("could not start a copy"));
    }

    /// <summary>Sends one command and waits for its answer; null when the copy ended instead.</summary>
    public Answer? Send(string command, int timeoutMs = 60_000)
    {
        try
        {
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
        }
        catch (IOException)
        {
            // It has ended: the wait below says so.
        }
        var waited = Stopwatch.StartNew();
        bool ended = false;
        while (waited.ElapsedMilliseconds < timeoutMs)
        {
            lock (lines)
            {
                for (; read < lines.Count; read++)
                {
                    if (lines[read].StartsWith("done ", StringComparison.Ordinal))
                    {
                        string[] parts = lines[read++].Split('\t', 2);
                        string[] head = parts[0].Split(' ');
                        string[] said = parts.Length > 1 && parts[1].Length > 0 ? parts[1].Split(" | ") : [];
                        return new Answer(int.Parse(head[1], CultureInfo.InvariantCulture), said);
                    }
                }
                if (ended)
                {
                    return null;
                }
                if (!process.HasExited)
                {
                    Monitor.Wait(lines, 50);
                    continue;
                }
            }
            // It has ended, but its last lines (the answer to a quit) may still be on their way to
            // the reader: wait for the end of its output, outside the lock the reader needs, and
            // look once more.
            process.WaitForExit();
            ended = true;
        }
        return null;
    }

    public int WaitForExit(int timeoutMs = 60_000)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill();
            process.WaitForExit();
            return -1;
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Kill()
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.WaitForExit();
    }

    private static void Add(List<string> to, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (to)
        {
            to.Add(line);
            Monitor.PulseAll(to);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }
        process.Dispose();
    }
}
