/*
 * Sends one client message to a window over a short-lived Xlib connection of its own. Request sets
 * the display's cookie and connects under a lock, then builds and sends the message outside it,
 * and the finally block closes the connection even when sending fails. Returning means the request
 * went out, not that the window has closed.
 */
using System.Runtime.InteropServices;

namespace Quendal.Testing;

/// <summary>
/// Asks a window to close the way a window manager's close button does (a WM_DELETE_WINDOW
/// message); xdotool can only destroy windows outright.
/// </summary>
public static partial class XClose
{
    public static void Request(VirtualDisplay display, string window)
    {
        IntPtr d;
        lock (Gate)
        {
            // Xlib's default credentials are process-wide: set ours just for this connection.
            byte[] name = "MIT-MAGIC-COOKIE-1"u8.ToArray();
            byte[] cookie = Convert.FromHexString(display.Cookie);
            XSetAuthorization(name, name.Length, cookie, cookie.Length);
            d = XOpenDisplay(display.Name);
        }
        if (d == IntPtr.Zero)
        {
            throw new HarnessException($"cannot open {display.Name}");
        }
        try
        {
            // The window id must be decimal text, as xdotool prints it; ulong.Parse throws on a 0x
            // form.
            var ev = new ClientMessage
            {
                Type = 33, // ClientMessage
                Window = (nuint)ulong.Parse(window),
                MessageType = XInternAtom(d, "WM_PROTOCOLS", false),
                Format = 32,
            };
            ev.Data0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", false);
            // With an event mask of 0 the server delivers the event to the client that created the
            // window.
            if (XSendEvent(d, ev.Window, false, 0, ref ev) == 0)
            {
                throw new HarnessException("the close request was not sent");
            }
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Held across both XSetAuthorization and XOpenDisplay, so that no other thread's request can
    /// swap the cookie in between.
    /// </summary>
    private static readonly object Gate = new();

    // XClientMessageEvent inside the 192-byte XEvent union (LP64).
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessage
    {
        [FieldOffset(0)] public int Type;
        /// <summary>
        /// Starts at 8, not 4: the native field is an 8-byte long, so 4 bytes of padding follow
        /// Type.
        /// </summary>
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial void XSetAuthorization(byte[] name, int nameLength, byte[] data, int dataLength);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, nuint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, ref ClientMessage ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
}
