using System.Runtime.InteropServices;

namespace Quendal.Desktop;

/// <summary>
/// While its window is minimised the window library holds the frame loop until the window is
/// shown again, so a quit signal would sit unseen until the player came back (a log-out would
/// lose it). This asks the display to show the game's own windows again, which lets the loop go
/// on to its quit. X11 only: the library waits that way there.
/// </summary>
internal static partial class WindowWake
{
    private const long Cardinal = 6;

    /// <summary>Shows every window of this process on the display again; quietly does nothing where it cannot.</summary>
    public static void Poke()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return;
            }
            try
            {
                Walk(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // Other programs' windows are walked too, and any of them can go meanwhile.
    private static void Walk(IntPtr display) => XQuiet.While(display, static display =>
    {
        IntPtr pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: 1);
        if (pidAtom != IntPtr.Zero)
        {
            // Our window sits just below the root, or below a window manager's frame.
            Visit(display, XDefaultRootWindow(display), pidAtom, Environment.ProcessId, depth: 3);
        }
        return true;
    });

    private static unsafe void Visit(IntPtr display, IntPtr window, IntPtr pidAtom, int pid, int depth)
    {
        if (XQueryTree(display, window, out _, out _, out IntPtr children, out uint count) == 0)
        {
            return;
        }
        try
        {
            for (uint i = 0; i < count; i++)
            {
                IntPtr child = ((IntPtr*)children)[i];
                if (OwnedBy(display, child, pidAtom, pid))
                {
                    // A window manager takes this as the request to show a minimised window again.
                    _ = XMapWindow(display, child);
                }
                else if (depth > 1)
                {
                    Visit(display, child, pidAtom, pid, depth - 1);
                }
            }
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                _ = XFree(children);
            }
        }
    }

    private static unsafe bool OwnedBy(IntPtr display, IntPtr window, IntPtr pidAtom, int pid)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, (IntPtr)Cardinal, out _, out int format, out IntPtr items, out _, out IntPtr data) != 0
            || data == IntPtr.Zero)
        {
            return false;
        }
        try
        {
            // Format 32 properties come back as C longs.
            return format == 32 && items == 1 && *(long*)data == pid;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete,
        IntPtr type, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapWindow(IntPtr display, IntPtr window);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
