namespace Quendal.Desktop;

/// <summary>What OpenGL draws with, asked once the window (and its context) exists.</summary>
public static class GraphicsInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer's name as OpenGL gives it, or null when it cannot be asked.</summary>
    public static string? Renderer() => GlFunctions.GetString(GlRenderer);

    /// <summary>A renderer that rasterises on the CPU, where every extra pass costs frame time.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Whether 4× multisampling is worth its cost here, told before the window opens (the flag
    /// must be set before there is a context to ask): not on a Linux machine with no graphics
    /// device at all, or one told to draw in software, where Mesa rasterises on the CPU and
    /// multisampling doubles the frame time of a menu. Everywhere else it is.
    /// </summary>
    public static bool MultisamplingPays() => !DrawsInSoftware();

    /// <summary>
    /// A Linux machine with no graphics device at all, or one told to draw in software: Mesa
    /// rasterises on the CPU there, with its software driver.
    /// </summary>
    public static bool DrawsInSoftware()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        string? forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true" or "yes")
        {
            return true;
        }
        return !(HasGraphicsDevice("/dev/dri") || File.Exists("/dev/nvidia0") || File.Exists("/dev/nvidiactl"));
    }

    private static bool HasGraphicsDevice(string folder)
    {
        try
        {
            return Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be read may still hold a device: keep the smooth edges.
            return true;
        }
    }
}
