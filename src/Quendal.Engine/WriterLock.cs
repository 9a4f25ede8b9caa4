namespace Quendal.Engine;

/// <summary>What <see cref="WriterLock.Take"/> found.</summary>
public enum WriterLockState
{
    /// <summary>This process is the one writer of the folder.</summary>
    Held,

    /// <summary>Another process holds the folder: it must not be written here.</summary>
    HeldElsewhere,

    /// <summary>The lock file could not be made (no folder, a read-only one); nothing can be written there anyway.</summary>
    Unavailable,
}

/// <summary>
/// One writer per data folder. The lock is an operating-system lock on a file in the folder, Held
/// open for the rest of the process's life, so the system lets go of it however the process ends.
/// </summary>
public static class WriterLock
{
    public const string FileName = "Quendal.lock";

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, FileStream> Held = new(StringComparer.Ordinal);

    /// <summary>Takes the folder's lock, or tells who has it. Taking it again in the same process is a no-op.</summary>
    public static WriterLockState Take(string folder, out string? problem)
    {
        problem = null;
        lock (Gate)
        {
            if (Held.ContainsKey(folder))
            {
                return WriterLockState.Held;
            }
            string path = Path.Combine(folder, FileName);
            FileStream? file = null;
            try
            {
                Directory.CreateDirectory(folder);
                // FileShare.None is an exclusive lock on the open file (flock on Unix, a share
                // mode on Windows); the explicit flock below keeps it when the runtime's own
                // locking has been switched off.
                file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                if (!NativeFiles.TryLockExclusive(file.SafeFileHandle))
                {
                    file.Dispose();
                    return WriterLockState.HeldElsewhere;
                }
                Held[folder] = file;
                return WriterLockState.Held;
            }
            catch (IOException e) when (IsSharingViolation(e))
            {
                file?.Dispose();
                return WriterLockState.HeldElsewhere;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                file?.Dispose();
                problem = e.Message;
                return WriterLockState.Unavailable;
            }
        }
    }

    /// <summary>True while this process holds the folder's lock.</summary>
    public static bool Holds(string folder)
    {
        lock (Gate)
        {
            return Held.ContainsKey(folder);
        }
    }

    /// <summary>Lets go of the folder (tools and tests that hand a folder to another process).</summary>
    public static void Release(string folder)
    {
        lock (Gate)
        {
            if (Held.Remove(folder, out FileStream? file))
            {
                file.Dispose();
            }
        }
    }

    // EWOULDBLOCK on Unix and ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION on Windows.
    private static bool IsSharingViolation(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
