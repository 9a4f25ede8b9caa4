/*
 * Tests the scene hierarchy: active state, lookup and walking, timed destruction, and copying.
 * Small helper types take part from inside the engine's callbacks: Names records a walk,
 * SelfDestruct asks for its own removal during a frame, and Linked redirects its references when
 * it is copied. The copy tests first compare the copy with its source, then change the copy and
 * check that the source has not moved with it.
 */
using System.Numerics;
using Quendal.Engine;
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
        // ActiveSelf is the object's own switch and is untouched by its parents; ActiveInScene
        // also needs each parent to be on.
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInScene);
        top.SetActive(true);
        Assert.True(leaf.ActiveInScene);

        mid.SetParent(shelf);
        Assert.False(leaf.ActiveInScene);
        mid.SetParent(top);
        Assert.True(leaf.ActiveInScene);

        // Without a delay the destroy takes effect within the call, children included, so no step
        // is needed before checking.
        world.Destroy(top);
        Assert.True(leaf.IsDestroyed);
        Assert.False(leaf.ActiveInScene);
    }

    [Fact]
    public void Finding_by_name_and_listing_see_only_objects_active_in_the_scene()
    {
        var world = new World();
        // Four objects are called x: this one is switched off, one has an inactive parent, one is
        // destroyed, and just the last may be found.
        world.Create("x").SetActive(false);
        var off = world.Create("off");
        off.SetActive(false);
        world.Create("x", off);
        var gone = world.Create("x");
        world.Destroy(gone);
        var a = world.Create("a");
        var wanted = world.Create("x", world.Create("b", a));
        world.Create("z");

        Assert.Same(wanted, world.FindActive("x"));
        Assert.Null(world.FindActive("off"));
        Assert.Equal(["a", "b", "x", "z"], world.ActiveObjects().Select(o => o.Name));
        var all = new List<SceneObject>();
        world.FindAllActive("x", all);
        Assert.Equal([wanted], all);

        // A walk whose visits look things up and cast rays on the way still sees every object,
        // and what it leaves out, it leaves out with everything below.
        var names = new Names();
        world.Walk(ref names);
        // The brackets show the calls: Visit opens one when it descends and Leave closes it. The
        // childless x and z return SkipChildren and get no Leave.
        Assert.Equal("a ( b ( x ) ) z", names.Seen.ToString().Trim());
        names = new Names { Skip = "b" };
        world.Walk(ref names);
        Assert.Equal("a ( b ) z", names.Seen.ToString().Trim());
        names = new Names { StopAt = "x" };
        world.Walk(ref names);
        // Stop ends the walk on the spot: the brackets stay open because Leave is not called for a
        // or b either.
        Assert.Equal("a ( b ( x", names.Seen.ToString().Trim());

        wanted.SetActive(false);
        Assert.Null(world.FindActive("x"));
    }

    /// <summary>
    /// The parameterless constructor is what makes the initializer of Seen run. The methods can be
    /// readonly because they change the builder and not the struct.
    /// </summary>
    private struct Names() : IHierarchyVisitor
    {
        public readonly System.Text.StringBuilder Seen = new();
        public string? Skip;
        public string? StopAt;

        public readonly WalkStep Visit(SceneObject obj)
        {
            Seen.Append(' ').Append(obj.Name);
            // These lookups walk the hierarchy themselves while the outer walk is under way; if
            // they shared its state, objects would go missing from Seen.
            obj.World.FindActive("nothing");
            obj.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _);
            if (obj.Name == StopAt)
            {
                return WalkStep.Stop;
            }
            if (obj.Name == Skip || obj.Children.Count == 0)
            {
                return WalkStep.SkipChildren;
            }
            Seen.Append(" (");
            return WalkStep.Descend;
        }

        public readonly void Leave(SceneObject obj) => Seen.Append(" )");
    }

    public static TheoryData<float, float> DestroyTimes() => new()
    {
        { 1f / 60f, 1f }, { 1f / 60f, 0.5f }, { 1f / 50f, 1f }, { 0.1f, 0.3f }, { 0.25f, 2f }, { 1f / 30f, 0.1f },
    };

    /// <summary>Asks for a timed destroy from inside its frame hook, as effects do.</summary>
    private sealed class SelfDestruct : Behaviour
    {
        public float Delay;
        /// <summary>
        /// Doubles as the flag for not having asked yet. Without it the behaviour would make a new
        /// request in each frame.
        /// </summary>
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
        // Rounded, since the float quotient may fall just below the whole number: a delay of 0.3
        // at 0.1 a frame is meant to be 3 frames.
        int frames = (int)MathF.Round(delay / frameTime);
        var outside = world.Create("outside");
        world.Destroy(outside, delay);
        var self = world.Create("self").AddBehaviour(new SelfDestruct { Delay = delay });
        // Added after the destroy was requested, yet it must go with its parent.
        var child = world.Create("child", outside);

        driver.Step(); // the self-destruct asks now, one frame after the outside request
        // With 3 frames this runs one step, the second in all, so the outside object still has one
        // step to live. The count must be at least 2; the smallest in the data is 3.
        driver.Frames(frames - 2);
        Assert.False(outside.IsDestroyed, "outside: one frame early");
        driver.Step();
        Assert.True(outside.IsDestroyed, "outside: late");
        Assert.True(child.IsDestroyed);
        Assert.False(self.Owner.IsDestroyed, "self: one frame early");
        driver.Step();
        Assert.True(self.Owner.IsDestroyed, "self: late");
        // The self-destruct counts from the frame it asked in: with 3 frames it asks in step 1 and
        // is gone after step 4, so the count including both ends is 4.
        Assert.Equal(frames + 1, world.FrameCount - self.AskedAt + 1);
    }

    private sealed class Linked : Behaviour
    {
        public SceneObject? Child;
        public SceneObject? Outside;
        public Linked? Peer;
        public TextLabel? Text;
        public List<SceneObject> Items = new();
        public int[] Numbers = [1, 2, 3];
        public Material? SharedLook;
        public int Count;

        /// <summary>
        /// Redirects references through the map: what lies within the copied tree becomes its
        /// counterpart, and what lies outside stays as it is. The list and the array are replaced
        /// too, or both behaviours would share them. SharedLook and Count are left alone because
        /// their copied values are already right.
        /// </summary>
        protected override void OnCopied(CopyMap copies)
        {
            Child = copies.Of(Child);
            Outside = copies.Of(Outside);
            Peer = copies.Of(Peer);
            Text = copies.Of(Text);
            Items = copies.ListOf(Items);
            Numbers = copies.ArrayOf(Numbers);
        }
    }

    [Fact]
    public void A_copy_is_deep_and_independent_and_points_into_itself()
    {
        var world = new World();
        var shared = new Material("shared", new Vector4(1, 0, 0, 1));
        var mesh = Mesh.Box("box", Vector3.One);
        var outside = world.Create("outside");
        var t = world.Create("t");
        t.Tag = "Trigger";
        t.IsStatic = true;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.Renderer = new MeshRenderer(mesh, shared);
        t.Collider = new BoxCollider(new Vector3(1, 2, 1), new Vector3(0, 0.5f, 0));
        var c = world.Create("c", t);
        c.Renderer = new MeshRenderer(mesh, shared);
        c.Renderer.Material.Color = new Vector4(0, 1, 0, 1); // its own material from now on
        c.Label = new TextLabel("7", Vector4.One, 0.5f);
        c.Audio = new AudioSource(c) { Volume = 0.3f };
        c.Animator.Add(new AnimationClip("rise").Position(AnimationClip.Key(0, Vector3.Zero), AnimationClip.Key(1, Vector3.UnitY)));
        var g = world.Create("g", c);
        g.SetActive(false);
        // Added before the link on t, which needs it as its Peer.
        var peer = c.AddBehaviour(new Linked { Count = 5 });
        var link = t.AddBehaviour(new Linked
        {
            Child = c, Outside = outside, Peer = peer, Text = c.Label, SharedLook = shared, Count = 9,
            Items = [c, outside, g],
        });

        var copy = world.Copy(t);

        Assert.Same(t.Parent, copy.Parent);
        // The copy becomes a root like its source and goes to the end of the list.
        Assert.Equal(["outside", "t", "t"], world.Roots.Select(o => o.Name));
        Assert.Equal(("Trigger", true, new Vector3(1, 2, 3)), (copy.Tag, copy.IsStatic, copy.LocalPosition));
        var cc = Assert.Single(copy.Children);
        var gc = Assert.Single(cc.Children);
        Assert.NotSame(c, cc);
        Assert.False(gc.ActiveSelf);

        var l = copy.GetBehaviour<Linked>()!;
        var lp = cc.GetBehaviour<Linked>()!;
        Assert.NotSame(link, l);
        Assert.Same(copy, l.Owner);
        Assert.Equal((9, 5), (l.Count, lp.Count));
        Assert.Same(cc, l.Child);
        Assert.Same(outside, l.Outside);
        Assert.Same(lp, l.Peer);
        Assert.Same(cc.Label, l.Text);
        Assert.Same(shared, l.SharedLook);
        // The order is kept, the outside object stays the same, and even the inactive g is
        // replaced by its copy.
        Assert.Equal([cc, outside, gc], l.Items);
        Assert.NotSame(link.Items, l.Items);
        Assert.NotSame(link.Numbers, l.Numbers);
        Assert.Equal([1, 2, 3], l.Numbers);

        Assert.Same(shared, copy.Renderer!.SharedMaterial);
        // A material shared between renderers stays shared in the copy, but one that a renderer
        // owns is duplicated, so recolouring one object does not recolour the other.
        Assert.NotSame(c.Renderer.SharedMaterial, cc.Renderer!.SharedMaterial);
        Assert.True(cc.Renderer.OwnsMaterial);
        Assert.Equal(new Vector4(0, 1, 0, 1), cc.Renderer.SharedMaterial.Color);
        Assert.Equal((new Vector3(1, 2, 1), new Vector3(0, 0.5f, 0)), (copy.Collider!.Size, copy.Collider.Center));
        Assert.Equal(0.3f, cc.Audio!.Volume);
        Assert.Same(cc, cc.Audio.Owner);

        // Changing the copy leaves the original alone.
        cc.Renderer.Material.Color = Vector4.Zero;
        cc.Label!.Text = "8";
        copy.Collider.Enabled = false;
        l.Items.Add(copy);
        l.Numbers[0] = 42;
        cc.PlayClip("rise");
        for (int i = 0; i < 3; i++)
        {
            // Three steps show the clip at 0, 0.5 and 1 second, which brings it to its last key at
            // UnitY.
            world.Step(0.5f); // the clip shows its start in the frame it was played in
        }
        Assert.Equal(new Vector4(0, 1, 0, 1), c.Renderer.Material.Color);
        Assert.Equal("7", c.Label.Text);
        Assert.True(t.Collider.Enabled);
        Assert.Equal(3, link.Items.Count);
        Assert.Equal(1, link.Numbers[0]);
        Near(Vector3.UnitY, cc.LocalPosition);
        Near(Vector3.Zero, c.LocalPosition);
        Assert.False(c.Animator.IsPlaying("rise"));
    }

    [Fact]
    public void A_copy_under_another_parent_keeps_its_world_placement_unless_asked_to_keep_local()
    {
        var world = new World();
        var t = world.Create("t");
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = MathX.Euler(0, 30, 0);
        t.LocalScale = new Vector3(1, 2, 1);
        var holder = world.Create("holder");
        holder.LocalPosition = new Vector3(-5, 0, 0);
        holder.LocalRotation = MathX.Euler(0, 0, 90);
        // The scale is uniform, so the source's world placement can be expressed exactly under
        // this turned parent; an uneven scale could introduce shear.
        holder.LocalScale = new Vector3(2, 2, 2);

        var placed = world.Copy(t, holder);
        var local = world.Copy(t, holder, keepLocal: true);

        Assert.Same(holder, placed.Parent);
        // Compared with a tolerance because the local values are worked out back from the world
        // placement. The keepLocal copy takes the numbers over unchanged and is compared exactly.
        Near(t.WorldMatrix, placed.WorldMatrix, what: "world placement");
        Assert.Equal((t.LocalPosition, t.LocalRotation, t.LocalScale), (local.LocalPosition, local.LocalRotation, local.LocalScale));
    }
}
