using Quendal.Engine;

namespace Quendal.Desktop;

/// <summary>
/// How often to draw. At the full rate while the player does something, for a moment after, and
/// while a clip or burst plays; at a calm rate when nothing comes in and only slow turns go on;
/// at a trickle while the window has no focus (covered, or another program in use). A frame whose
/// picture would be the one already shown is not shown again, but for a slow heartbeat. The world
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

    /// <summary>
    /// Seconds at most between two pictures shown while nothing changes: a window uncovered
    /// without the focus coming back is painted again within this.
    /// </summary>
    public const double Heartbeat = 1.0;

    private readonly int fullRate;
    private double lastBusy = double.NaN;
    private bool wasFocused = true;
    private bool focusChanged;
    private double lastShown = double.NaN;
    private double lastWhole = double.NaN;
    private double lastDue = double.NaN;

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
        focusChanged = focused != wasFocused;
        wasFocused = focused;
        Rate = !focused ? 0 : now - lastBusy < CalmAfter ? fullRate : Math.Min(CalmRate, fullRate);
        return Rate;
    }

    /// <summary>
    /// Pixels a slow motion goes on screen between two calm frames: a turn that moves less in a
    /// calm frame's time is shown less often, down to <see cref="SlowestCalmRate"/>.
    /// </summary>
    public const float CalmStep = 2f;

    /// <summary>Frames per second at least while anything on screen changes.</summary>
    public const int SlowestCalmRate = 10;

    /// <summary>
    /// Whether the frame begun at <paramref name="now"/> is to be shown: when its picture changed
    /// (at the calm rate, once what moves slowly has gone <see cref="CalmStep"/> pixels since the
    /// last picture, or <see cref="SlowestCalmRate"/> allows no longer wait), at the first frame,
    /// when the focus came or went (the window may just have been uncovered), and at least once
    /// a <see cref="Heartbeat"/>. <paramref name="motion"/> is how far the fastest moving shape
    /// went since the last picture, in pixels; infinite for a change that is no slow motion.
    /// </summary>
    public bool ShouldShow(double now, bool changed, float motion = float.PositiveInfinity)
    {
        bool due = Rate >= fullRate || motion >= CalmStep || now - lastShown >= 1.0 / SlowestCalmRate - 0.25 / Math.Max(1, Rate);
        bool show = (changed && due) || focusChanged || double.IsNaN(lastShown) || now - lastShown >= Heartbeat || now < lastShown;
        if (show)
        {
            lastShown = now;
            Whole = focusChanged || double.IsNaN(lastWhole) || now - lastWhole >= Heartbeat || now < lastWhole;
            if (Whole)
            {
                lastWhole = now;
            }
        }
        return show;
    }

    /// <summary>
    /// The picture last to be shown is to reach the window whole, not only where it changed: the
    /// focus came or went, or a <see cref="Heartbeat"/> has passed since the last whole one (the
    /// window may have been uncovered while its picture kept changing elsewhere).
    /// </summary>
    public bool Whole { get; private set; }

    /// <summary>
    /// When the frame after the one begun at <paramref name="frameStart"/> is due at the rate
    /// chosen: an interval after the last due time, so that waits rounded to the clock's grain
    /// keep the rate on average; from the frame's start once a frame ran more than an interval
    /// late, so that a stall is not made up by a burst of frames.
    /// </summary>
    public double NextDue(double frameStart)
    {
        double interval = 1.0 / Math.Max(1, Rate);
        double due = double.IsNaN(lastDue) || frameStart - lastDue > interval ? frameStart + interval : lastDue + interval;
        lastDue = due;
        return due;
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
        lastDue = double.NaN;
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
