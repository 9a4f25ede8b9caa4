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

    private readonly IntPtr display;
    private readonly IntPtr drawable;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy;
    private int width;
    private int height;
    private bool cut;
    private PixelRect unshown;

    private BackBufferPicture(IntPtr display, IntPtr drawable, IntPtr copy)
    {
        this.display = display;
        this.drawable = drawable;
        this.copy = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy;
    }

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
        return copy == IntPtr.Zero ? null : new BackBufferPicture(display, drawable, copy);
    }

    private static IntPtr Export(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out IntPtr address) ? address : IntPtr.Zero;

    public bool Fit(int width, int height)
    {
        if (width != this.width || height != this.height)
        {
            if (this.width != 0)
            {
                // Mesa's software driver learns the window's new size only when a swap marks
                // the back buffer stale, never on a copy: one swap, of the old picture, and the
                // frame after it is drawn whole into a back buffer of the new size.
                Raylib.SwapScreenBuffer();
            }
            this.width = width;
            this.height = height;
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
            // The copy must find the drawing done.
            GlFunctions.Flush();
            copy(display, drawable, region.X0, region.Y0, region.Width, region.Height);
        }
        return true;
    }

    public void Dispose()
    {
    }
}
