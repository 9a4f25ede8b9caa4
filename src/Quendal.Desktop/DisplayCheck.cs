using System.Runtime.InteropServices;

namespace Quendal.Desktop;

/// <summary>
/// Raylib cannot report a missing display, or one that cannot draw with OpenGL: opening a window
/// there crashes the process. So we ask X11 ourselves before the window is opened.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a window can be opened, else one line saying why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
        {
            return "Quendal needs a graphical display, but DISPLAY is not set (start it from a desktop session).";
        }
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return $"Quendal cannot open the display \"{name}\" (is the X server running and may we use it?).";
            }
            // Without GLX the window library fails to make its window and then crashes on it.
            bool drawable = XQueryExtension(display, "GLX", out _, out _, out _) != 0;
            XCloseDisplay(display);
            return drawable
                ? null
                : $"Quendal cannot draw on the display \"{name}\": its X server offers no OpenGL (the GLX extension is missing).";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Quendal needs the X11 client library (libX11.so.6; on Debian: apt install libx11-6).";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
