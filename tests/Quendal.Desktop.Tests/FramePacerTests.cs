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

    private static InputState Busy() => new() { PointerDelta = new Vector2(1, 1) };
}
