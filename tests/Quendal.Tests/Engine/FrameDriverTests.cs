/*
 * Plays pointer gestures through FrameDriver and compares what a behaviour saw with the expected
 * frames. A test attaches a PointerLog before the gesture, and Tap, Drag or Click then runs the
 * frames itself. The log gains one entry per OnFrame, so its length also shows how many frames a
 * gesture took.
 */
using System.Numerics;
using Quendal.Engine;

namespace Quendal.Tests.Engine;

public class FrameDriverTests
{
    /// <summary>What a behaviour saw of the pointer, frame by frame.</summary>
    private sealed class PointerLog : Behaviour
    {
        public readonly List<(bool Pressed, bool Held, bool Released, Vector2 Position, Vector2 Axes)> Frames = new();

        protected override void OnFrame() => Frames.Add((Input.PointerPressed, Input.PointerHeld, Input.PointerReleased,
            Input.PointerPosition, new Vector2(Input.AxisX, Input.AxisY)));
    }

    [Fact]
    public void A_tap_far_from_the_pointer_is_not_a_movement()
    {
        var world = new World();
        var log = world.Create("log").AddBehaviour<PointerLog>();
        var driver = new FrameDriver(world);
        var at = new Vector2(900, 100);

        driver.Tap(at, heldFrames: 2);

        // Two held frames give three entries: press, hold, release. The axes stay zero although
        // the pointer jumps to (900, 100), so a look or drag control does not react to the tap.
        Assert.Equal(
            [(true, true, false, at, Vector2.Zero), (false, true, false, at, Vector2.Zero), (false, false, true, at, Vector2.Zero)],
            log.Frames);
    }

    [Fact]
    public void A_drag_moves_in_even_steps_while_held_with_the_axes_up_and_right()
    {
        var world = new World { AxisPerPixel = 0.5f };
        var log = world.Create("log").AddBehaviour<PointerLog>();
        var driver = new FrameDriver(world);

        driver.Drag(new Vector2(100, 300), new Vector2(140, 260), frames: 4);

        // One press frame at the start, four moving frames and one release frame at the end point
        // make six.
        Assert.Equal(6, log.Frames.Count);
        Assert.True(log.Frames[0].Pressed);
        Assert.Equal(Vector2.Zero, log.Frames[0].Axes);
        for (int i = 1; i <= 4; i++)
        {
            Assert.True(log.Frames[i].Held && !log.Frames[i].Released);
            Assert.Equal(new Vector2(5, 5), log.Frames[i].Axes); // 10 px right and 10 px up a frame
        }
        Assert.Equal((false, true, new Vector2(140, 260)), (log.Frames[5].Held, log.Frames[5].Released, log.Frames[5].Position));
    }

    [Fact]
    public void A_click_moves_there_first_and_presses_a_frame_later()
    {
        var world = new World { AxisPerPixel = 1f };
        var log = world.Create("log").AddBehaviour<PointerLog>();
        var driver = new FrameDriver(world);
        var at = new Vector2(30, 40);

        driver.Click(at, heldFrames: 2);

        // The move from (0, 0) to (30, 40) gets a frame of its own, with axis Y at -40 because
        // screen Y grows downwards. The axes are back at zero when the press comes.
        Assert.Equal(
            [(false, false, false, at, new Vector2(30, -40)), (true, true, false, at, Vector2.Zero),
             (false, true, false, at, Vector2.Zero), (false, false, true, at, Vector2.Zero)],
            log.Frames);
    }
}
