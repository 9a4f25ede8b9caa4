using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// The window's back buffer as the kept picture, where GLX can copy a rectangle of it to the
/// window and leave it as it was (GLX_MESA_copy_sub_buffer, offered by Mesa's software
/// drivers): a frame draws only inside what changed, straight into the back buffer, and only
/// that rectangle goes to the window. No texture of the window's size, and no copy of all of it
/// every frame.
/// </summary>
internal sealed unsafe class BackBufferPicture : IKeptPicture
{
    private const int GlxScreen = 0x800C;
    private const byte PutImageRequest = 72;
    private const byte FirstExtensionRequest = 128;

    private readonly IntPtr display;
    private readonly IntPtr drawable;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy;
    private readonly delegate* unmanaged<IntPtr, int, int> sync;
    private int width;
    private int height;
    private bool cut;
    private PixelRect unshown;

    // Xlib's handler of errors before ours (by default it ends the program), and whether an
    // error came while a copy was being made.
    private static delegate* unmanaged<IntPtr, IntPtr, int> before;
    private static bool copying;
    private static bool refused;

    private BackBufferPicture(IntPtr display, IntPtr drawable, IntPtr copy, IntPtr sync)
    {
        this.display = display;
        this.drawable = drawable;
        this.copy = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy;
        this.sync = (delegate* unmanaged<IntPtr, int, int>)sync;
    }

    public bool Lost { get; private set; }

    /// <summary>The window's back buffer as the kept picture; null where GLX does not offer the copy (other systems, drivers, Wayland).</summary>
    public static BackBufferPicture? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGLX.so.0", out IntPtr glx))
        {
            return null;
        }
        var getDisplay = (delegate* unmanaged<IntPtr>)Export(glx, "glXGetCurrentDisplay");
        var getDrawable = (delegate* unmanaged<IntPtr>)Export(glx, "glXGetCurrentDrawable");
        var getContext = (delegate* unmanaged<IntPtr>)Export(glx, "glXGetCurrentContext");
        var queryContext = (delegate* unmanaged<IntPtr, IntPtr, int, int*, int>)Export(glx, "glXQueryContext");
        var extensions = (delegate* unmanaged<IntPtr, int, IntPtr>)Export(glx, "glXQueryExtensionsString");
        if (getDisplay == null || getDrawable == null || getContext == null || queryContext == null || extensions == null)
        {
            return null;
        }
        IntPtr display = getDisplay();
        IntPtr drawable = getDrawable();
        IntPtr context = getContext();
        if (display == IntPtr.Zero || drawable == IntPtr.Zero || context == IntPtr.Zero)
        {
            return null;
        }
        int screen = 0;
        if (queryContext(display, context, GlxScreen, &screen) != 0)
        {
            return null;
        }
        string? offered = Marshal.PtrToStringAnsi(extensions(display, screen));
        if (offered == null || !offered.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
        {
            return null;
        }
        IntPtr copy = GlFunctions.Find("glXCopySubBufferMESA");
        if (copy == IntPtr.Zero || !NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return null;
        }
        IntPtr sync = Export(x11, "XSync");
        var setHandler = (delegate* unmanaged<IntPtr, IntPtr>)Export(x11, "XSetErrorHandler");
        if (sync == IntPtr.Zero || setHandler == null)
        {
            return null;
        }
        if (before == null)
        {
            before = (delegate* unmanaged<IntPtr, IntPtr, int>)setHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
        }
        return new BackBufferPicture(display, drawable, copy, sync);
    }

    // A window resized at the X server after the driver last read its size can make a copy
    // reach outside the driver's back buffer, which X refuses: that picture is lost, not the
    // program. Every other error goes where it went before.
    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        byte request = ((byte*)error)[33];
        if (copying && (request == PutImageRequest || request >= FirstExtensionRequest))
        {
            refused = true;
            return 0;
        }
        return before != null ? before(display, error) : 0;
    }

    private static IntPtr Export(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out IntPtr address) ? address : IntPtr.Zero;

    public bool Fit(int width, int height)
    {
        if (width != this.width || height != this.height || Lost)
        {
            // Mesa's software driver reads the window's size only when a swap has marked its
            // back buffer stale, never on a copy, and the window may have been sized since the
            // context was made: one swap (of the picture before, or of nothing at the start),
            // and this frame, drawn whole, goes into a back buffer of the window's size.
            Raylib.SwapScreenBuffer();
            this.width = width;
            this.height = height;
            Lost = false;
        }
        return true;
    }

    public void Begin(PixelRect region)
    {
        cut = region != new PixelRect(0, 0, width, height);
        if (cut)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(region.X0, region.Y0, region.Width, region.Height);
        }
        unshown = unshown.Union(region);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (cut)
        {
            Rlgl.DisableScissorTest();
            cut = false;
        }
    }

    public void Again() => unshown = new PixelRect(0, 0, width, height);

    public bool Show()
    {
        var region = unshown.Within(width, height);
        unshown = default;
        if (!region.IsEmpty)
        {
            // The copy must find the drawing done, and it is done once X has answered.
            GlFunctions.Flush();
            copying = true;
            refused = false;
            copy(display, drawable, region.X0, region.Y0, region.Width, region.Height);
            sync(display, 0);
            copying = false;
            Lost = refused;
        }
        return true;
    }

    public void Dispose()
    {
    }
}
