using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Tests.Menus;

public class ObjectRotationTests
{
    /// <summary>Answers draws from a script, then 1 for ever.</summary>
    private sealed class ScriptedSource(params int[] values) : IRandomSource
    {
        private int next;

        public int Range(int min, int max) => next < values.Length ? values[next++] : 1;
    }

    private static (World World, FrameDriver Driver, SceneObject Body, ObjectRotation Rotation) Bare(ObjectRotation rotation)
    {
        var world = new World();
        var body = world.Create("body");
        body.AddBehaviour(rotation);
        return (world, new FrameDriver(world), body, rotation);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Turns_on_its_own_only_while_the_pointer_rests_unless_it_ignores_the_pointer(bool rotateY, bool ignoreClickTap, bool turnsWhileHeld)
    {
        var (_, driver, body, rotation) = Bare(new ObjectRotation { AboutUp = rotateY, IgnoresPointer = ignoreClickTap });
        driver.Step();
        Assert.Equal(rotateY, body.Rotation != Quaternion.Identity);

        var before = body.Rotation;
        driver.Press(new Vector2(100, 100));
        driver.MoveTo(new Vector2(400, 100));
        driver.Step();
        driver.Step();
        Assert.Equal(turnsWhileHeld, body.Rotation != before);
        if (ignoreClickTap)
        {
            Assert.False(rotation.IsDragged);
        }
    }

    [Fact]
    public void An_automatic_turn_follows_the_axis_table()
    {
        // About up, not clockwise, it turns about world down at 50 degrees a second.
        var (_, driver, body, _) = Bare(new ObjectRotation { AboutUp = true });
        driver.FrameTime = 0.1f;
        driver.Step();
        var expected = MathX.AxisAngle(new Vector3(0, -1, 0), 5f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, body.Rotation)) > 0.99999f);

        // About depth, clockwise, it turns about world back.
        var (_, driver2, body2, _) = Bare(new ObjectRotation { AboutDepth = true, ClockwiseAboutDepth = true, DepthSpeed = 20f });
        driver2.FrameTime = 0.5f;
        driver2.Step();
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.AxisAngle(new Vector3(0, 0, -1), 10f), body2.Rotation)) > 0.99999f);
    }

    [Fact]
    public void The_random_redraw_happens_on_the_first_idle_frame_and_always_turns_some_axis()
    {
        // The first draw lands all clear, so it is drawn again: it turns about depth, clockwise.
        var (world, driver, body, rotation) = Bare(new ObjectRotation { RandomAxes = true, AxesPeriod = 2f });
        world.Random = new ScriptedSource(0, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0);
        driver.Step();
        Assert.True(rotation.AboutDepth && rotation.ClockwiseAboutDepth);
        Assert.False(rotation.AboutUp || rotation.AboutAcross || rotation.ClockwiseAboutUp || rotation.ClockwiseAboutAcross);
        // The flags take effect from the next frame.
        Assert.Equal(Quaternion.Identity, body.Rotation);
        Assert.True(rotation.UntilNewAxes < rotation.AxesPeriod);
        driver.Step();
        Assert.NotEqual(Quaternion.Identity, body.Rotation);

        // About every two seconds of idle frames the flags are drawn again (from the script's 1s).
        driver.Seconds(2.2f);
        Assert.True(rotation.AboutDepth && rotation.AboutUp && rotation.AboutAcross);
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(1f, 0f, true)]
    [InlineData(0f, 1f, true)]
    public void A_drag_is_more_than_three_millimetres_from_the_press_on_either_axis(float extraX, float extraY, bool isDrag)
    {
        using var w = new MenuWorld().Launched();
        var rotation = w.Menus.Start.TurningBody!.GetBehaviour<ObjectRotation>()!;
        float threshold = 3f * w.Manager.PixelsPerMillimetre;
        var from = new Vector2(640, 60);

        // Exactly the threshold away as the pointer's own arithmetic sees it, then the extra pixel.
        float x = from.X + threshold;
        while (x - from.X > threshold)
        {
            x = MathF.BitDecrement(x);
        }
        float y = from.Y + threshold;
        while (y - from.Y > threshold)
        {
            y = MathF.BitDecrement(y);
        }

        w.Driver.Press(from);
        w.Driver.MoveTo(new Vector2(x + extraX, y + extraY));
        w.Driver.Step();
        Assert.Equal(isDrag, rotation.IsDragged);

        // The release ends it either way; the menu clears the flag and asks for nothing.
        w.Driver.Release();
        Assert.False(rotation.IsDragged);
        Assert.False(w.Manager.IsSwitching);
    }

    [Fact]
    public void A_drag_turns_the_body_with_the_pointer_and_marks_movement_on_bodies_that_do_not_turn()
    {
        var (_, driver, body, rotation) = Bare(new ObjectRotation { DragsSideways = true });
        var still = body.World.Create("still").AddBehaviour(new ObjectRotation());
        driver.Press(new Vector2(100, 100));
        for (int i = 1; i <= 5; i++)
        {
            driver.MoveTo(new Vector2(100 + 20 * i, 100));
            driver.Step();
        }
        // Dragging right swings the side facing the camera to the right: a turn about -y.
        var front = Vector3.Transform(new Vector3(0, 0, -1), body.Rotation);
        Assert.True(front.X > 0.05f, front.ToString());
        Assert.True(rotation.IsDragged);
        Assert.True(still.IsDragged);
        Assert.Equal(Quaternion.Identity, still.Owner.Rotation);
    }
}
