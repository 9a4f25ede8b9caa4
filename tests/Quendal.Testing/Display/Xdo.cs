using System.Globalization;

namespace Quendal.Testing;

/// <summary>Real input events through xdotool, on a private display.</summary>
public static class Xdo
{
    /// <summary>The id of the window titled exactly "Quendal", waiting for it to be on the screen.</summary>
    /// <remarks>
    /// The window has its title before it is mapped. A key sent to it then can be taken in
    /// without its release: the window library holds the key down and takes its next press for
    /// a repeat, which raylib does not report as a press. No player can type into a window that is
    /// not on the screen yet; a test that did would wait for an answer that never comes.
    /// </remarks>
    public static string Window(VirtualDisplay display)
    {
        string output = Tools.Run("xdotool", ["search", "--sync", "--onlyvisible", "--name", "^Quendal$"], display, timeoutMs: HostProcess.PatientMs);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    /// <summary>
    /// Moves there and holds the left button until the program has drawn a frame that saw it down,
    /// then lets go and waits for a frame that saw it up: raylib never sees a press and a release
    /// (nor a release and the next press) that reach it within one frame, and on a busy machine a
    /// frame can outlast any fixed hold. The proof of a frame is the program's answer to a
    /// screenshot key sent after the button: X hands a window its events in order, so the frame
    /// that answers has seen the button too.
    /// </summary>
    public static void Click(VirtualDisplay display, string window, float x, float y, HostProcess program)
    {
        Tools.Run("xdotool", ["mousemove", "--window", window, I(x), I(y), "mousedown", "1"], display);
        AwaitFrame(display, window, program);
        Tools.Run("xdotool", ["mouseup", "1"], display);
        AwaitFrame(display, window, program);
    }

    /// <summary>Returns once the program has drawn a frame that saw every event sent to it so far.</summary>
    public static void AwaitFrame(VirtualDisplay display, string window, HostProcess program)
    {
        int from = program.LineCount;
        try
        {
            Key(display, window, "F12");
            program.WaitFor("Screenshot ", from);
        }
        catch (HarnessException) when (program.EndsWithin(HostProcess.PatientMs))
        {
            // The click ended the program (a quit): no frame comes after it, and on a quick
            // machine its window may be gone before the key is sent.
        }
    }

    public static void Key(VirtualDisplay display, string window, string key) =>
        Tools.Run("xdotool", ["key", "--window", window, key], display);

    /// <summary>Runs a chain of xdotool commands in one call: mousemove, mousedown, sleep and the like, one after the other.</summary>
    public static void Chain(VirtualDisplay display, IEnumerable<string> commands) =>
        Tools.Run("xdotool", commands, display);

    public static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
