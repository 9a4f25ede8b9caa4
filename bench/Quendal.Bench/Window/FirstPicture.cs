using System.Diagnostics;
using System.Runtime.InteropServices;
using Quendal.Testing;

namespace Quendal.Bench.Window;

/// <summary>
/// When a launched program's first picture reaches the screen, as a player would see it: from
/// just before the launch until the middle pixel of its window, once the window is on the screen,
/// is no longer what it showed at first (what lay under it: a window draws nothing before it is
/// on the screen, and its first frame comes tens of milliseconds later, while this looks every
/// millisecond). The program's own report stops at the return of its first frame's drawing; this
/// goes on to the X server, which shows what the window handed it once it gets to it.
/// </summary>
internal sealed unsafe partial class FirstPicture : IDisposable
{
    private const int IsViewable = 2;
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ~0UL;

    private readonly IntPtr display;
    private readonly nuint root;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread watcher;
    private volatile bool stop;
    private double seenMs = double.NaN;

    private FirstPicture(IntPtr display)
    {
        this.display = display;
        root = XDefaultRootWindow(display);
        watcher = new Thread(Watch) { IsBackground = true, Name = "First picture" };
        watcher.Start();
    }

    /// <summary>Starts watching the display; call just before the launch. Null where the display cannot be opened.</summary>
    public static FirstPicture? Watch(VirtualDisplay on)
    {
        IntPtr d;
        lock (Gate)
        {
            // Xlib's credentials are process-wide: set ours just for this connection.
            byte[] name = "MIT-MAGIC-COOKIE-1"u8.ToArray();
            byte[] cookie = Convert.FromHexString(on.Cookie);
            XSetAuthorization(name, name.Length, cookie, cookie.Length);
            d = XOpenDisplay(on.Name);
            // A window gone between two requests is an error reply, which Xlib's own handler
            // would answer by ending the benchmark.
            XSetErrorHandler(&IgnoreError);
        }
        return d == IntPtr.Zero ? null : new FirstPicture(d);
    }

    /// <summary>Milliseconds from the start of the watch to the first picture; NaN if none came.</summary>
    public double Stop()
    {
        stop = true;
        watcher.Join();
        return seenMs;
    }

    private void Watch()
    {
        uint? before = null;
        while (!stop)
        {
            if (Viewable() is { } w && Pixel(w.Window, w.Width / 2, w.Height / 2) is { } now)
            {
                before ??= now;
                if (now != before)
                {
                    seenMs = clock.Elapsed.TotalMilliseconds;
                    return;
                }
            }
            Thread.Sleep(1);
        }
    }

    // The first viewable top-level window at least 320 pixels wide: the program's (the display is the benchmark's own).
    private (nuint Window, int Width, int Height)? Viewable()
    {
        if (XQueryTree(display, root, out _, out _, out nuint* children, out uint count) == 0)
        {
            return null;
        }
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var a = new WindowAttributes();
                if (XGetWindowAttributes(display, children[i], &a) != 0 && a.MapState == IsViewable && a.Width >= 320)
                {
                    return (children[i], a.Width, a.Height);
                }
            }
            return null;
        }
        finally
        {
            if (children != null)
            {
                XFree(children);
            }
        }
    }

    // One pixel of a window as the screen shows it (24 bits); null once it is gone.
    private uint? Pixel(nuint window, int x, int y)
    {
        var image = XGetImage(display, window, x, y, 1, 1, AllPlanes, ZPixmap);
        if (image == null)
        {
            return null;
        }
        uint value = *(uint*)image->Data & 0xFFFFFF;
        XFree(image->Data);
        XFree(image);
        return value;
    }

    public void Dispose()
    {
        stop = true;
        watcher.Join();
        XCloseDisplay(display);
    }

    private static readonly object Gate = new();

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    // XWindowAttributes (LP64): only the fields read here.
    [StructLayout(LayoutKind.Explicit, Size = 136)]
    private struct WindowAttributes
    {
        [FieldOffset(8)] public int Width;
        [FieldOffset(12)] public int Height;
        [FieldOffset(92)] public int MapState;
    }

    // The start of XImage (LP64).
    [StructLayout(LayoutKind.Explicit)]
    private struct Image
    {
        [FieldOffset(16)] public byte* Data;
    }

    [LibraryImport("libX11.so.6")]
    private static partial void XSetAuthorization(byte[] name, int nameLength, byte[] data, int dataLength);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(IntPtr display, nuint window, WindowAttributes* attributes);

    [LibraryImport("libX11.so.6")]
    private static partial Image* XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);
}
