using System.Numerics;
using Quendal.Engine;

namespace Quendal.Desktop.Tests;

/// <summary>Drawing less must never change how much time the game lives through, nor miss input.</summary>
public sealed class FramePacerTests
{
    private static readonly InputState Quiet = new();

    [Theory]
    // elapsed seconds, seconds since the last input (null: busy now), focused, expected steps, expected total
    [InlineData(1 / 60.0, null, true, 1, 1 / 60.0)]
    [InlineData(0.02, null, true, 1, 0.02)]
    [InlineData(0.05, 10.0, true, 3, 0.05)]
    [InlineData(2.0, 10.0, false, 120, 2.0)]
    [InlineData(10.0, null, true, 6, 0.1)]
    [InlineData(-1.0, null, true, 1, 0.0)]
    public void A_frame_is_lived_through_in_steps_no_longer_than_a_full_rate_frame(double elapsed, double? idleFor, bool focused, int steps, double total)
    {
        var pacer = new FramePacer(60);
        pacer.Choose(0, focused, Busy(), animating: false, resized: false);
        if (idleFor is { } idle)
        {
            pacer.Choose(idle, focused, Quiet, animating: false, resized: false);
        }
        int n = pacer.Steps((float)elapsed, out float step);
        Assert.Equal(steps, n);
        Assert.Equal(total, n * step, 4);
        Assert.True(step <= 1.25f / 60f, $"a step of {step} s");
    }

    [Fact]
    public void The_rate_drops_only_while_nothing_comes_in_and_returns_at_once()
    {
        var pacer = new FramePacer(60);
        Assert.Equal(60, pacer.Choose(0.0, true, Quiet, false, false));
        Assert.Equal(60, pacer.Choose(FramePacer.CalmAfter - 0.1, true, Quiet, false, false));
        Assert.Equal(FramePacer.CalmRate, pacer.Choose(FramePacer.CalmAfter + 0.1, true, Quiet, false, false));
        // A clip playing, then the pointer moving, each bring the full rate back for a while.
        Assert.Equal(60, pacer.Choose(10.0, true, Quiet, animating: true, resized: false));
        Assert.Equal(FramePacer.CalmRate, pacer.Choose(20.0, true, Quiet, false, false));
        var moved = new InputState { PointerDelta = new Vector2(1, 0) };
        Assert.Equal(60, pacer.Choose(20.1, true, moved, false, false));
        // Without focus: the background, until the focus comes back.
        Assert.Equal(0, pacer.Choose(30.0, false, Quiet, false, false));
        Assert.True(pacer.InBackground);
        Assert.Equal(60, pacer.Choose(30.5, true, Quiet, false, false));
    }

    [Fact]
    public void Later_steps_of_a_frame_keep_the_pointer_but_not_its_events()
    {
        var first = new InputState
        {
            PointerPressed = true,
            PointerHeld = true,
            PointerReleased = false,
            PointerPosition = new Vector2(30, 40),
            PointerDelta = new Vector2(5, 6),
            Wheel = 1,
            KeysPressed = Keys.Escape,
        };
        first.AddTouch(new Touch(3, new Vector2(30, 40), new Vector2(5, 6)));
        var later = new InputState();
        FramePacer.Continue(first, later);
        Assert.False(later.PointerPressed);
        Assert.True(later.PointerHeld);
        Assert.Equal(new Vector2(30, 40), later.PointerPosition);
        Assert.Equal(Vector2.Zero, later.PointerDelta);
        Assert.Equal(0f, later.Wheel);
        Assert.Equal(Keys.None, later.KeysPressed);
        Assert.Equal(1, later.TouchCount);
        Assert.Equal(new Touch(3, new Vector2(30, 40), Vector2.Zero), later.GetTouch(0));
    }

    [Fact]
    public void The_background_wait_ends_as_soon_as_the_focus_is_back()
    {
        var pacer = new FramePacer(60);
        pacer.Choose(0, false, Quiet, false, false);
        double clock = 0;
        int polls = 0;
        pacer.WaitInBackground(() => clock, 0, () => polls >= 3, () => { polls++; clock += 0.01; });
        Assert.Equal(3, polls);
        // Nothing wakes it: it waits out the interval and no more.
        polls = 0;
        clock = 0;
        pacer.WaitInBackground(() => clock, 0, () => false, () => { polls++; clock += 0.5; });
        Assert.Equal((int)(FramePacer.BackgroundInterval / 0.5), polls);
    }

    [Fact]
    public void A_still_picture_is_shown_again_only_at_the_heartbeat_and_a_change_or_the_focus_at_once()
    {
        var pacer = new FramePacer(60);
        pacer.Choose(0, true, Busy(), false, false);
        Assert.True(pacer.ShouldShow(0, changed: false));
        int shown = 0;
        for (int i = 1; i <= 600; i++)
        {
            double t = i / 60.0;
            pacer.Choose(t, true, Quiet, false, false);
            shown += pacer.ShouldShow(t, changed: false) ? 1 : 0;
        }
        Assert.Equal((int)(10 / FramePacer.Heartbeat), shown);
        pacer.Choose(10.1, true, Quiet, false, false);
        Assert.True(pacer.ShouldShow(10.1, changed: true));
        // Covered (the focus went) and uncovered (it came back): both are shown, nothing changed.
        pacer.Choose(10.2, false, Quiet, false, false);
        Assert.True(pacer.ShouldShow(10.2, changed: false));
        pacer.Choose(12.2, true, Quiet, false, false);
        Assert.True(pacer.ShouldShow(12.2, changed: false));
        pacer.Choose(12.25, true, Quiet, false, false);
        Assert.False(pacer.ShouldShow(12.25, changed: false));
    }

    [Fact]
    public void A_picture_that_keeps_changing_reaches_the_window_whole_at_the_heartbeat_and_when_the_focus_turns()
    {
        // A picture shown where it changed leaves the rest of the window as it was: uncovered
        // meanwhile, that rest must be shown again all the same.
        var pacer = new FramePacer(60);
        var wholeAt = new List<double>();
        for (int i = 0; i <= 600; i++)
        {
            double t = i / 60.0;
            pacer.Choose(t, i < 300, Busy(), true, false);
            if (pacer.ShouldShow(t, changed: true) && pacer.Whole)
            {
                wholeAt.Add(t);
            }
        }
        // The first picture, one a heartbeat, and the one as the focus went at 5 s.
        Assert.Equal(0, wholeAt[0]);
        Assert.Contains(wholeAt, t => Math.Abs(t - 5.0) < 1e-9);
        Assert.All(wholeAt.Zip(wholeAt.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, FramePacer.Heartbeat + 2.0 / 60));
        Assert.InRange(wholeAt.Count, 10, 13);
    }

    [Theory]
    // pixels the fastest shape moves per calm frame, frames shown in 10 s
    [InlineData(3f, 200)]
    [InlineData(0.5f, 100)]
    public void A_slow_turn_is_shown_less_often_but_never_below_the_slowest_calm_rate(float perFrame, int expected)
    {
        var pacer = new FramePacer(60);
        pacer.Choose(0, true, Busy(), false, false);
        pacer.ShouldShow(0, true);
        double interval = 1.0 / FramePacer.CalmRate;
        float moved = 0;
        int shown = 0;
        for (int i = 1; i <= 10 * FramePacer.CalmRate; i++)
        {
            double t = 100 + i * interval;
            pacer.Choose(t, true, Quiet, false, false);
            moved += perFrame;
            if (pacer.ShouldShow(t, changed: true, moved))
            {
                shown++;
                moved = 0;
            }
        }
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Frames_keep_their_rate_through_uneven_wake_ups_and_a_stall_is_not_made_up()
    {
        var pacer = new FramePacer(60);
        pacer.Choose(0, true, Busy(), false, false);
        pacer.Choose(10, true, Quiet, false, false);
        Assert.Equal(FramePacer.CalmRate, pacer.Rate);
        double interval = 1.0 / FramePacer.CalmRate;
        double due = pacer.NextDue(10);
        Assert.Equal(10 + interval, due, 9);
        // Woken up to 3 ms late (sleeps rounded to the clock's grain, a busy machine): the due
        // times still step by one interval, so the rate holds on average.
        for (int i = 0; i < 100; i++)
        {
            due = pacer.NextDue(due + 0.003 * (i % 2));
        }
        Assert.Equal(10 + 101 * interval, due, 6);
        // A frame begun 0.3 s late: the next is due an interval after it, not at once six times.
        double late = due + 0.3;
        Assert.Equal(late + interval, pacer.NextDue(late), 9);
    }

    private static InputState Busy() => new() { PointerDelta = new Vector2(1, 1) };
}
