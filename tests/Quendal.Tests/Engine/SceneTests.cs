using System.Numerics;
using Quendal.Engine;
using Quendal.Tests.Support;
using static Quendal.Tests.Engine.EngineAssert;

namespace Quendal.Tests.Engine;

public class SceneTests
{
    [Fact]
    public void Active_in_scene_follows_every_parent_and_destruction()
    {
        var world = new World();
        var top = world.Create("top");
        var mid = world.Create("mid", top);
        var leaf = world.Create("leaf", mid);
        var shelf = world.Create("shelf");
        shelf.SetActive(false);

        top.SetActive(false);
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInScene);
        top.SetActive(true);
        Assert.True(leaf.ActiveInScene);

        mid.SetParent(shelf);
        Assert.False(leaf.ActiveInScene);
        mid.SetParent(top);
        Assert.True(leaf.ActiveInScene);

        world.Destroy(top);
        Assert.True(leaf.IsDestroyed);
        Assert.False(leaf.ActiveInScene);
    }

    [Fact]
    public void Finding_by_name_and_listing_see_only_objects_active_in_the_scene()
    {
        var world = new World();
        world.Create("x").SetActive(false);
        var off = world.Create("off");
        off.SetActive(false);
        world.Create("x", off);
        var gone = world.Create("x");
        world.Destroy(gone);
        var a = world.Create("a");
        var wanted = world.Create("x", world.Create("b", a));

        Assert.Same(wanted, world.FindActive("x"));
        Assert.Null(world.FindActive("off"));
        Assert.Equal(["a", "b", "x"], world.ActiveObjects().Select(o => o.Name));
        var all = new List<SceneObject>();
        world.FindAllActive("x", all);
        Assert.Equal([wanted], all);

        wanted.SetActive(false);
        Assert.Null(world.FindActive("x"));
    }

    public static TheoryData<float, float> DestroyTimes() => new()
    {
        { 1f / 60f, 1f }, { 1f / 60f, 0.5f }, { 1f / 50f, 1f }, { 0.1f, 0.3f }, { 0.25f, 2f }, { 1f / 30f, 0.1f },
    };

    /// <summary>Asks for a timed destroy from inside its frame hook, as effects do.</summary>
    private sealed class SelfDestruct : Behaviour
    {
        public float Delay;
        public long AskedAt = -1;

        protected override void OnFrame()
        {
            if (AskedAt < 0)
            {
                AskedAt = World.FrameCount;
                World.Destroy(Owner, Delay);
            }
        }
    }

    [Theory]
    [MemberData(nameof(DestroyTimes))]
    public void A_timed_destroy_happens_in_the_frame_its_time_comes(float frameTime, float delay)
    {
        var world = new World();
        var driver = new FrameDriver(world, frameTime);
        int frames = (int)MathF.Round(delay / frameTime);
        var outside = world.Create("outside");
        world.Destroy(outside, delay);
        var self = world.Create("self").AddBehaviour(new SelfDestruct { Delay = delay });
        var child = world.Create("child", outside);

        driver.Step(); // the self-destruct asks now, one frame after the outside request
        driver.Frames(frames - 2);
        Assert.False(outside.IsDestroyed, "outside: one frame early");
        driver.Step();
        Assert.True(outside.IsDestroyed, "outside: late");
        Assert.True(child.IsDestroyed);
        Assert.False(self.Owner.IsDestroyed, "self: one frame early");
        driver.Step();
        Assert.True(self.Owner.IsDestroyed, "self: late");
        Assert.Equal(frames + 1, world.FrameCount - self.AskedAt + 1);
    }
}
