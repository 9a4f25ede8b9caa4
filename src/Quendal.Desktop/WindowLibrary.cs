using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// The native window library must load before anything else can be said in a window; when it
/// cannot (a partly unpacked archive, a system too old for it) we say why in one line instead of
/// the runtime's stack trace.
/// </summary>
internal static class WindowLibrary
{
    /// <summary>Null when the library loads, else one line saying why not.</summary>
    public static string? Problem()
    {
        try
        {
            NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            return null;
        }
        catch (DllNotFoundException e)
        {
            string file = OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";
            return e.Message.Contains("GLIBC_", StringComparison.Ordinal)
                ? $"Quendal cannot load its window library ({file}): it needs glibc 2.35 or newer (Debian 12, Ubuntu 22.04 and later)."
                : $"Quendal cannot load its window library ({file}): it should lie beside the program; unpack the whole archive again.";
        }
    }
}
