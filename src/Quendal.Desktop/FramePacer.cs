using Quendal.Engine;

namespace Quendal.Desktop;

/// <summary>
/// How often to draw. At the full rate while the player does something, for a moment after, and
/// while a clip or burst plays; at a calm rate when nothing comes in and only slow turns go on;
/// at a trickle while the window has no focus (covered, or another program in use). The world
/// steps by the time that really passed, in steps no longer than a frame at the full rate, so
/// its sense of time is the same at every rate.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames per second while nothing comes in and no clip plays.</summary>
    public const int CalmRate = 20;

    /// <summary>Seconds between frames while the window has no focus.</summary>
    public const double BackgroundInterval = 2.0;

    // How often a window without focus looks for its focus coming back.
    private const int WakeCheckMs = 30;

    /// <summary>Seconds without input, clip or burst before the rate drops.</summary>
    public const double CalmAfter = 2.5;

    // A stall longer than this (a dragged window, a debugger) is not played out afterwards.
    private const float LongestStep = 0.1f;

    private readonly int fullRate;
    private double lastBusy = double.NaN;
    private bool wasFocused = true;

    public FramePacer(int fullRate)
    {
        this.fullRate = fullRate;
        Rate = fullRate;
    }

    /// <summary>The rate chosen for the coming frame; 0 while in the background.</summary>
    public int Rate { get; private set; }

    public bool InBackground => Rate == 0;

    /// <summary>
    /// Chooses the rate after a frame. <paramref name="now"/> is in real seconds; input is the
    /// frame's snapshot, <paramref name="animating"/> whether the world has quick motion on.
    /// </summary>
    public int Choose(double now, bool focused, InputState input, bool animating, bool resized)
    {
        // The first frames count as busy: the window has just come up.
        if (double.IsNaN(lastBusy) || animating || resized || focused != wasFocused || HasInput(input))
        {
            lastBusy = now;
        }
        wasFocused = focused;
        Rate = !focused ? 0 : now - lastBusy < CalmAfter ? fullRate : Math.Min(CalmRate, fullRate);
        return Rate;
    }

    /// <summary>How many equal steps cover <paramref name="elapsed"/> seconds, each at most a frame at the full rate.</summary>
    public int Steps(float elapsed, out float step)
    {
        float longest = InBackground ? (float)BackgroundInterval * 1.5f : MathF.Max(LongestStep, 1.5f / Rate);
        float total = Math.Clamp(elapsed, 0f, longest);
        float frame = 1f / Math.Max(1, fullRate);
        // A quarter of a frame of slack: a frame that took a little long is still one step.
        int n = Math.Max(1, (int)MathF.Ceiling(total / frame - 0.25f));
        step = total / n;
        return n;
    }

    /// <summary>
    /// In the background, waits out the rest of the interval since <paramref name="frameStart"/>,
    /// polling for events, and ends early once the focus comes back or the window is to close:
    /// the frame that follows then sees whatever brought it back.
    /// </summary>
    public void WaitInBackground(Func<double> clock, double frameStart, Func<bool> wake, Action poll)
    {
        double due = frameStart + BackgroundInterval;
        while (clock() < due)
        {
            Thread.Sleep(WakeCheckMs);
            poll();
            if (wake())
            {
                return;
            }
        }
    }

    /// <summary>
    /// The snapshot for the further steps of one frame: the pointer, held buttons and touches
    /// stay where they are; presses, releases, keys, wheel and movement were the first step's.
    /// </summary>
    public static void Continue(InputState from, InputState into)
    {
        into.CopyFrom(from);
        into.PointerPressed = false;
        into.PointerReleased = false;
        into.PointerDelta = System.Numerics.Vector2.Zero;
        into.Wheel = 0f;
        into.KeysPressed = Keys.None;
        into.ClearTouches();
        for (int i = 0; i < from.TouchCount; i++)
        {
            var t = from.GetTouch(i);
            into.AddTouch(new Touch(t.Id, t.Position, System.Numerics.Vector2.Zero));
        }
    }

    private static bool HasInput(InputState s) =>
        s.PointerPressed || s.PointerHeld || s.PointerReleased || s.PointerDelta != System.Numerics.Vector2.Zero
        || s.Wheel != 0f || s.KeysPressed != Keys.None || s.TouchCount > 0;
}
