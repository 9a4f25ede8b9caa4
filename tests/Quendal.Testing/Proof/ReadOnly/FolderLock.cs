using System.Diagnostics;

namespace Quendal.Proof;

/// <summary>
/// Makes a folder refuse new entries and renames, and undoes that on dispose. The folder's mode
/// comes first; where that is not enforced (the superuser ignores it) the folder is made
/// immutable instead.
/// </summary>
public sealed class FolderLock : IDisposable
{
    private readonly string folder;
    private readonly UnixFileMode? previousMode;
    private bool immutable;

    private FolderLock(string folder, string how, UnixFileMode? previousMode, bool immutable)
    {
        this.folder = folder;
        How = how;
        this.previousMode = previousMode;
        this.immutable = immutable;
    }

    /// <summary>How the folder was locked, in words.</summary>
    public string How { get; }

    /// <summary>Locks <paramref name="folder"/>, or says why it cannot be locked here.</summary>
    public static FolderLock? TryLock(string folder, out string? why)
    {
        why = null;
        if (OperatingSystem.IsWindows())
        {
            why = "locking a folder is only done on Unix";
            return null;
        }
        UnixFileMode mode = File.GetUnixFileMode(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        if (!CanWriteIn(folder))
        {
            return new FolderLock(folder, "mode 0555 on the folder", mode, immutable: false);
        }
        if (RunChattr("+i", folder, out string? error) && !CanWriteIn(folder))
        {
            return new FolderLock(folder, "mode 0555 is not enforced for the superuser, so the folder was made immutable (chattr +i)", mode, immutable: true);
        }
        File.SetUnixFileMode(folder, mode);
        why = "mode 0555 is not enforced for this user and chattr +i failed: " + error;
        return null;
    }

    private static bool CanWriteIn(string folder)
    {
        string probe = Path.Combine(folder, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool RunChattr(string flag, string path, out string? error)
    {
        try
        {
            var start = new ProcessStartInfo("chattr") { ArgumentList = { flag, path }, RedirectStandardError = true, UseShellExecute = false };
            using Process process = Process.Start(start)!;
            string stderr = process.StandardError.ReadToEnd();
            process.WaitForExit();
            error = process.ExitCode == 0 ? null : stderr.Trim();
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    public void Dispose()
    {
        if (immutable)
        {
            if (!RunChattr("-i", folder, out string? error))
            {
                throw new InvalidOperationException($"could not make {folder} mutable again: {error}");
            }
            immutable = false;
        }
        if (previousMode is { } mode && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, mode);
        }
    }
}
