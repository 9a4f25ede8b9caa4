using System.Globalization;

namespace Quendal.Desktop.Harness;

/// <summary>Real input events through xdotool, on a private display.</summary>
public static class Xdo
{
    /// <summary>The id of the window titled exactly "Quendal", waiting for it to appear.</summary>
    public static string Window(VirtualDisplay display)
    {
        string output = Tools.Run("xdotool", ["search", "--sync", "--name", "^Quendal$"], display, timeoutMs: HostProcess.PatientMs);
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

    /// <summary>Runs a chain of xdotool commands in one call: mousemove, mousedown, sleep and the like, one after the other.</summary>
    public static void Chain(VirtualDisplay display, IEnumerable<string> commands) =>
        Tools.Run("xdotool", commands, display);

    public static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
