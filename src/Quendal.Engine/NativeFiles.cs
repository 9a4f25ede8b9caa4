using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quendal.Engine;

/// <summary>The few file operations the runtime does not offer: a folder flushed to disk, a flock.</summary>
public static class NativeFiles
{
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlockLinux = 11;
    private const int WouldBlockMac = 35;

    /// <summary>
    /// Writes the folder's entries to disk, so that a rename into it survives a power cut.
    /// Best effort: false where the system offers no such thing (Windows) or refuses.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }
        try
        {
            int fd = open(folder, 0);
            if (fd < 0)
            {
                return false;
            }
            bool flushed = fsync(fd) == 0;
            _ = close(fd);
            return flushed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>An exclusive flock that does not wait; true where flock is not to be had.</summary>
    public static bool TryLockExclusive(SafeFileHandle file)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }
        try
        {
            if (flock((int)file.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0)
            {
                return true;
            }
            int error = Marshal.GetLastPInvokeError();
            return error is not (WouldBlockLinux or WouldBlockMac);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}
