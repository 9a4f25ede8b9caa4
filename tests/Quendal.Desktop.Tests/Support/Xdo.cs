using System.Globalization;

namespace Quendal.Desktop.Tests.Support;

/// <summary>Real input events through xdotool, on the test's own display.</summary>
public static class Xdo
{
    /// <summary>The id of the window titled exactly "Quendal", waiting for it to appear.</summary>
    public static string Window(VirtualDisplay display)
    {
        string output = Tools.Run("xdotool", ["search", "--sync", "--name", "^Quendal$"], display, timeoutMs: 30000);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    /// <summary>Moves there and holds the left button for a few frames: raylib never sees a press and release in one frame.</summary>
    public static void Click(VirtualDisplay display, string window, float x, float y)
    {
        Tools.Run("xdotool", ["mousemove", "--window", window, I(x), I(y)], display);
        Thread.Sleep(80);
        Tools.Run("xdotool", ["mousedown", "1"], display);
        Thread.Sleep(120);
        Tools.Run("xdotool", ["mouseup", "1"], display);
    }

    public static void Key(VirtualDisplay display, string window, string key) =>
        Tools.Run("xdotool", ["key", "--window", window, key], display);

    private static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
