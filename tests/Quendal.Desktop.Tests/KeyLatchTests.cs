using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop.Tests;

/// <summary>A key latched between frames keeps the modifiers held when it came, not those held at frame time.</summary>
public sealed class KeyLatchTests
{
    private const KeyboardKey Shift = KeyboardKey.LeftShift;
    private const KeyboardKey Tab = KeyboardKey.Tab;

    [Fact]
    public void A_quick_shift_tab_between_frames_stays_shifted_after_shift_is_let_go()
    {
        var latch = new KeyLatch();
        // Shift went down in one poll, Tab in the next; by frame time Shift is up again.
        Assert.False(latch.Add([Shift], shiftNow: true, controlNow: false));
        Assert.True(latch.Add([Tab], shiftNow: false, controlNow: false));
        Assert.Equal(Keys.Tab, latch.Keys);
        Assert.True(latch.Shift);
        Assert.False(latch.Control);
    }

    [Theory]
    // Everything within one poll: the queue's order alone tells what was held.
    [InlineData(new[] { Shift, Tab }, false, false, true)]
    [InlineData(new[] { Tab, Shift }, false, true, false)]
    [InlineData(new[] { KeyboardKey.RightShift, Tab }, false, false, true)]
    [InlineData(new[] { Tab }, true, false, true)]
    [InlineData(new[] { Tab }, false, false, false)]
    public void Within_one_poll_shift_counts_when_held_before_or_pressed_before_the_key(KeyboardKey[] queue, bool heldBefore, bool heldAfter, bool shifted)
    {
        var latch = new KeyLatch();
        latch.Add([], heldBefore, controlNow: false);
        latch.Add(queue, heldAfter, controlNow: false);
        Assert.Equal(Keys.Tab, latch.Keys);
        Assert.Equal(shifted, latch.Shift);
    }

    [Fact]
    public void A_frame_takes_the_keys_but_a_held_modifier_carries_over()
    {
        var latch = new KeyLatch();
        latch.Add([KeyboardKey.LeftControl, KeyboardKey.Z], shiftNow: false, controlNow: true);
        Assert.Equal(Keys.Z, latch.Keys);
        Assert.True(latch.Control);
        latch.Clear();
        Assert.Equal(Keys.None, latch.Keys);
        Assert.False(latch.Control);
        // Ctrl still held: the next Z is Ctrl+Z again; once let go, a plain Z.
        latch.Add([KeyboardKey.Z], shiftNow: false, controlNow: false);
        Assert.True(latch.Control);
        latch.Clear();
        latch.Add([KeyboardKey.Z], shiftNow: false, controlNow: false);
        Assert.False(latch.Control);
    }
}
