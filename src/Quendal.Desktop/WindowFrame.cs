using System.Runtime.InteropServices;

namespace Quendal.Desktop;

/// <summary>How far a window manager's frame reaches past the window on each side, in pixels.</summary>
internal readonly record struct FrameExtents(int Left, int Right, int Top, int Bottom);

/// <summary>The window manager's frame round our window.</summary>
internal static partial class WindowFrame
{
    /// <summary>
    /// The frame round this process's window, as the window manager says it in
    /// _NET_FRAME_EXTENTS; none where there is no X11 display, no such manager or no word yet.
    /// The window library places the window's inside, so a place that ignores the frame can put
    /// the title bar above the screen.
    /// </summary>
    public static FrameExtents Extents()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return default;
        }
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return default;
            }
            try
            {
                // The client list names other programs' windows, and any of them can go meanwhile.
                return XQuiet.While(display, Read);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return default;
        }
    }

    private static FrameExtents Read(IntPtr display)
    {
        // The window library names no X window to us: ours is the managed one with our process id.
        nuint root = XDefaultRootWindow(display);
        nuint clients = XInternAtom(display, "_NET_CLIENT_LIST", 1);
        nuint pid = XInternAtom(display, "_NET_WM_PID", 1);
        nuint extents = XInternAtom(display, "_NET_FRAME_EXTENTS", 1);
        if (clients == 0 || pid == 0 || extents == 0)
        {
            return default;
        }
        foreach (nuint window in Longs(display, root, clients, 4096))
        {
            if (Longs(display, window, pid, 1) is [var id] && id == (nuint)Environment.ProcessId
                && Longs(display, window, extents, 4) is [var left, var right, var top, var bottom])
            {
                return new FrameExtents(Side(left), Side(right), Side(top), Side(bottom));
            }
        }
        return default;
    }

    // A frame wider than a screen is no frame we can fit round.
    private static int Side(nuint pixels) => (int)Math.Min(pixels, 4096u);

    // A property of 32-bit items, which Xlib hands out one C long each.
    private static nuint[] Longs(IntPtr display, nuint window, nuint property, int most)
    {
        if (XGetWindowProperty(display, window, property, 0, most, 0, 0, out _, out int format, out nuint count, out _, out IntPtr data) != 0)
        {
            return [];
        }
        try
        {
            if (format != 32 || data == IntPtr.Zero)
            {
                return [];
            }
            var values = new nuint[(int)Math.Min(count, (nuint)most)];
            for (int i = 0; i < values.Length; i++)
            {
                values[i] = (nuint)Marshal.ReadIntPtr(data, i * IntPtr.Size);
            }
            return values;
        }
        finally
        {
            if (data != IntPtr.Zero)
            {
                XFree(data);
            }
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint count, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
