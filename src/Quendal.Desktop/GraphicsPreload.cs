using System.Runtime.InteropServices;

namespace Quendal.Desktop;

/// <summary>
/// Loads the window's graphics libraries on a worker while the program reads its files: the
/// window would load them on the main thread as it opens. Mesa's software driver brings LLVM,
/// which takes tens of milliseconds to load on its own.
/// </summary>
public static class GraphicsPreload
{
    /// <summary>
    /// Starts the loading on a thread of its own, which begins sooner than the first of the
    /// thread pool's; it goes on by itself, and the window finds what it needs in place.
    /// </summary>
    public static void Start()
    {
        if (OperatingSystem.IsLinux())
        {
            new Thread(Load) { IsBackground = true, Name = "Graphics preload" }.Start();
        }
    }

    private static void Load()
    {
        foreach (string library in new[] { "libX11.so.6", "libGLX.so.0", "libGLX_mesa.so.0" })
        {
            NativeLibrary.TryLoad(library, out _);
        }
        if (SoftwareDriver() is { } driver)
        {
            NativeLibrary.TryLoad(driver, out _);
        }
        StartupMarks.Mark("libraries");
    }

    // Mesa's software driver, where it is the one the window will use: only then is it known
    // which driver that is before the window asks.
    private static string? SoftwareDriver()
    {
        if (!GraphicsInfo.DrawsInSoftware())
        {
            return null;
        }
        var folders = (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"]);
        foreach (string folder in folders)
        {
            string path = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}
