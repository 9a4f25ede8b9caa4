using System.Diagnostics;
using System.Net.Sockets;

namespace Quendal.Proof;

/// <summary>
/// Things that are not a settings file at the settings path: named pipes (with and without a
/// writer), sockets, devices, folders, links to all of these, an empty file and a dangling link.
/// Every load must come back at once, say at most one line, start as with no file, and leave a
/// good file at the path; what was there is set aside untouched.
/// </summary>
public sealed class OddFilesCheck()
    : ProofCheck("oddfiles", "pipes, sockets, devices and folders at the settings path", "loads", 1200)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    public static readonly string[] Kinds =
    [
        "named pipe", "named pipe with a writer", "socket", "/dev/null", "/dev/zero", "/dev/urandom",
        "link to a named pipe", "link to a device", "folder", "link to a folder", "empty file", "dangling link",
    ];

    public override void Run(ProofRun run)
    {
        using var scratch = new ScratchFolder("oddfiles");
        for (int k = 0; k < run.Size; k++)
        {
            string kind = Kinds[k % Kinds.Length];
            string folder = Path.Combine(scratch.Path, "data-" + k);
            using var scope = new ProcessDataScope(folder);
            string? problem;
            try
            {
                problem = RunCase(run, scope, scratch.Path, kind);
            }
            finally
            {
                // Nothing of a case stays open into the next one.
                Directory.Delete(folder, recursive: true);
            }
            if (problem is not null)
            {
                run.Fail($"{kind} (load {k}): {problem}");
            }
        }
    }

    private static string? RunCase(ProofRun run, ProcessDataScope scope, string scratch, string kind)
    {
        Directory.CreateDirectory(scope.Folder);
        string path = scope.FilePath;
        string pipe = Path.Combine(scratch, "pipe-" + Guid.NewGuid().ToString("N"));
        using Socket? socket = kind == "socket" ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) : null;
        FileStream? writer = null;
        try
        {
            switch (kind)
            {
                case "named pipe":
                    MakePipe(path);
                    break;
                case "named pipe with a writer":
                    MakePipe(path);
                    // Read and write: opening a pipe so does not wait for the other end.
                    writer = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
                    break;
                case "socket":
                    socket!.Bind(new UnixDomainSocketEndPoint(path));
                    break;
                case "/dev/null" or "/dev/zero" or "/dev/urandom":
                    File.CreateSymbolicLink(path, kind);
                    break;
                case "link to a named pipe":
                    MakePipe(pipe);
                    File.CreateSymbolicLink(path, pipe);
                    break;
                case "link to a device":
                    File.CreateSymbolicLink(path, "/dev/tty");
                    break;
                case "folder":
                    Directory.CreateDirectory(Path.Combine(path, "inside"));
                    break;
                case "link to a folder":
                    Directory.CreateSymbolicLink(path, scratch);
                    break;
                case "empty file":
                    File.WriteAllBytes(path, []);
                    break;
                case "dangling link":
                    File.CreateSymbolicLink(path, Path.Combine(scratch, "nothing-here"));
                    break;
            }

            Saved.Store.Record = null!;
            scope.TakeConsoleLines();
            long start = Stopwatch.GetTimestamp();
            var load = Task.Run(Saved.Store.Load);
            if (!load.Wait(Patience))
            {
                // Free the load that hangs on the pipe, so that the run can go on: an open of the
                // other end lets its open through, and with every writer gone its read ends.
                writer?.Dispose();
                using (new FileStream(File.Exists(pipe) ? pipe : path, FileMode.Open, FileAccess.ReadWrite))
                {
                }
                load.Wait(Patience);
                return $"Load did not come back within {Patience.TotalSeconds} s";
            }
            run.Max("slowest load (microseconds)", (long)Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            string[] lines = scope.TakeConsoleLines();
            run.Count(kind + ": loads");

            if (Saved.Store.Record is not { points: 0, levels.Count: 216 })
            {
                return "did not start with fresh progress";
            }
            // Opened only once it is a regular file with content, or the check would hang where the game did not.
            var entry = new FileInfo(path);
            if (entry.LinkTarget is not null || !entry.Exists || entry.Length == 0)
            {
                return "no regular file at the path afterwards";
            }
            try
            {
                if (SettingsFile.Read(File.ReadAllBytes(path)).points != 0)
                {
                    return "the file at the path is not the fresh one";
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return "no good file at the path afterwards: " + e.Message;
            }
            string[] kept = Directory.GetFileSystemEntries(scope.Folder, DataScope.FileName + ".damaged-*");
            if (lines.Length != 1 || kept.Length != 1 || !lines[0].Contains(Path.GetFileName(kept[0]), StringComparison.Ordinal))
            {
                return $"{lines.Length} lines, {kept.Length} kept entries: {string.Join(" | ", lines)}";
            }
            if (kind == "folder" && !Directory.Exists(Path.Combine(kept[0], "inside")))
            {
                return "the folder was not kept as it was";
            }
            if (kind.Contains("link", StringComparison.Ordinal) && new FileInfo(kept[0]).LinkTarget is null)
            {
                return "the link was not kept as a link";
            }
            run.Count("entries set aside unopened");
            return null;
        }
        finally
        {
            writer?.Dispose();
            if (File.Exists(pipe))
            {
                File.Delete(pipe);
            }
        }
    }

    private static void MakePipe(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })
            ?? throw new InvalidOperationException("mkfifo did not start");
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
        {
            throw new InvalidOperationException("mkfifo failed");
        }
    }
}
