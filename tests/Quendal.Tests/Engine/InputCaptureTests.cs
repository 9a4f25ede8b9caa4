/*
 * Shows which objects see a key press while one object holds World.InputCapture. Three watchers
 * log Escape frame by frame, and the panel's watcher takes or gives up the capture from its own
 * frame hook. A change takes effect in the following frame, even for objects that run later in the
 * current one.
 */
using Quendal.Engine;

namespace Quendal.Tests.Engine;

public class InputCaptureTests
{
    private sealed class Watcher : Behaviour
    {
        public readonly List<bool> Escapes = new();
        public Action<Watcher>? Then;

        protected override void OnFrame()
        {
            Escapes.Add(Input.WasPressed(Keys.Escape));
            // Runs after the key is recorded, so the entry shows the input as it was before the
            // capture changes.
            Then?.Invoke(this);
        }
    }

    [Fact]
    public void Only_the_capturing_object_and_its_children_see_input_from_the_frame_after_it_takes_it()
    {
        var world = new World();
        var panel = world.Create("panel");
        var inside = panel.AddBehaviour(new Watcher());
        var child = world.Create("child", panel).AddBehaviour(new Watcher());
        // Runs after the panel: a release that the panel acts on must not reach it in the same frame.
        var behind = world.Create("behind").AddBehaviour(new Watcher());
        var driver = new FrameDriver(world);

        inside.Then = b => world.InputCapture = b.Owner;
        driver.Key(Keys.Escape);
        inside.Then = null;
        driver.Key(Keys.Escape);
        inside.Then = b => world.InputCapture = null;
        driver.Key(Keys.Escape);
        inside.Then = null;
        driver.Key(Keys.Escape);

        Assert.Equal([true, true, true, true], inside.Escapes);
        Assert.Equal([true, true, true, true], child.Escapes);
        // Press 1 still arrives in the frame of the capture, press 2 is withheld, press 3 is
        // withheld although the panel has just released the capture, and press 4 arrives again.
        Assert.Equal([true, false, false, true], behind.Escapes);
    }
}
