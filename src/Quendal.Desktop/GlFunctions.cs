using System.Runtime.InteropServices;

namespace Quendal.Desktop;

/// <summary>
/// The few OpenGL calls the host makes beside raylib's, looked up once the window's context
/// exists. On Linux they come through GLX, which the window has loaded already: libGL.so.1
/// would be one more library in memory for a handful of calls.
/// </summary>
internal static unsafe class GlFunctions
{
    private const int Texture2D = 0x0DE1;
    private const uint Multisample = 0x809D;

    private const uint DepthBufferBit = 0x100;

    private static IntPtr enable, disable, clear, flush;
    private static bool switchesFound, clearFound, flushFound;

    /// <summary>glGetString; null where OpenGL cannot be asked.</summary>
    public static string? GetString(uint name)
    {
        var get = (delegate* unmanaged[Stdcall]<uint, IntPtr>)Find("glGetString");
        if (get == null)
        {
            return null;
        }
        IntPtr text = get(name);
        return text == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(text);
    }

    /// <summary>Sets integer parameters of a texture and reads one back; false where OpenGL cannot be asked.</summary>
    public static bool TextureParameters(uint texture, ReadOnlySpan<(int Name, int Value)> parameters, int readBack, out int value)
    {
        value = 0;
        var bind = (delegate* unmanaged[Stdcall]<int, uint, void>)Find("glBindTexture");
        var set = (delegate* unmanaged[Stdcall]<int, int, int, void>)Find("glTexParameteri");
        var get = (delegate* unmanaged[Stdcall]<int, int, int*, void>)Find("glGetTexParameteriv");
        if (bind == null || set == null || get == null)
        {
            return false;
        }
        bind(Texture2D, texture);
        foreach (var (name, v) in parameters)
        {
            set(Texture2D, name, v);
        }
        int read = 0;
        get(Texture2D, readBack, &read);
        bind(Texture2D, 0);
        value = read;
        return true;
    }

    /// <summary>
    /// Multisampled rasterisation on or off (raylib has no call for it): a shape drawn with it off
    /// fills every sample of each pixel it covers with that pixel's one colour. Where OpenGL
    /// cannot be asked it stays on, which only costs time.
    /// </summary>
    public static void Multisampling(bool on)
    {
        if (!switchesFound)
        {
            // Found once: a lookup allocates, and this is asked every frame.
            enable = Find("glEnable");
            disable = Find("glDisable");
            switchesFound = true;
        }
        var call = (delegate* unmanaged[Stdcall]<uint, void>)(on ? enable : disable);
        if (call != null)
        {
            call(Multisample);
        }
    }

    /// <summary>
    /// Clears the depth buffer alone (inside the scissor, if any), leaving the colours as they
    /// are; false where OpenGL cannot be asked, and nothing was cleared.
    /// </summary>
    public static bool ClearDepth()
    {
        if (!clearFound)
        {
            clear = Find("glClear");
            clearFound = true;
        }
        if (clear == IntPtr.Zero)
        {
            return false;
        }
        ((delegate* unmanaged[Stdcall]<uint, void>)clear)(DepthBufferBit);
        return true;
    }

    /// <summary>glFlush: what was drawn is handed to the renderer before the window is given a copy of it.</summary>
    public static void Flush()
    {
        if (!flushFound)
        {
            flush = Find("glFlush");
            flushFound = true;
        }
        if (flush != IntPtr.Zero)
        {
            ((delegate* unmanaged[Stdcall]<void>)flush)();
        }
    }

    /// <summary>An OpenGL (or, on Linux, GLX) function of the current context; zero where there is none.</summary>
    public static IntPtr Find(string name)
    {
        if (OperatingSystem.IsWindows())
        {
            return Export("opengl32.dll", name);
        }
        if (OperatingSystem.IsMacOS())
        {
            return Export("/System/Library/Frameworks/OpenGL.framework/OpenGL", name);
        }
        var lookup = (delegate* unmanaged<byte*, IntPtr>)Export("libGLX.so.0", "glXGetProcAddressARB");
        if (lookup == null)
        {
            // A system without the GL vendor-neutral libraries has GLX inside libGL itself.
            return Export("libGL.so.1", name);
        }
        var bytes = new byte[name.Length + 1];
        for (int i = 0; i < name.Length; i++)
        {
            bytes[i] = (byte)name[i];
        }
        fixed (byte* ascii = bytes)
        {
            return lookup(ascii);
        }
    }

    private static IntPtr Export(string library, string name) =>
        NativeLibrary.TryLoad(library, out IntPtr handle) && NativeLibrary.TryGetExport(handle, name, out IntPtr address) ? address : IntPtr.Zero;
}
