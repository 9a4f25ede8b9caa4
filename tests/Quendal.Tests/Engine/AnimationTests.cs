/*
 * Plays short clips on objects in a bare World and checks pose, colour and playing state after
 * counted frames. Stage gives a world and one object that owns the clip, and Frames steps the
 * world by a fixed time. The first step after PlayClip shows the clip at time zero, so n steps
 * reach (n - 1) times dt; the frame counts in these tests rest on that.
 */
using System.Numerics;
using Quendal.Engine;
using static Quendal.Engine.AnimationClip;
using static Quendal.Tests.Engine.EngineAssert;

namespace Quendal.Tests.Engine;

public class AnimationTests
{
    private static (World World, SceneObject Obj) Stage(AnimationClip clip)
    {
        var world = new World();
        var o = world.Create("o");
        o.Animator.Add(clip);
        return (world, o);
    }

    private static void Frames(World world, int n, float dt)
    {
        for (int i = 0; i < n; i++)
        {
            world.Step(dt);
        }
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.Step)]
    public void Every_ease_lands_exactly_on_each_key_at_its_time_even_at_sixty_frames_a_second(Ease ease)
    {
        // The ease given with a key shapes the way to that key from the one before, so the first
        // key needs none.
        var keys = new[] { Key(0, new Vector3(1, 2, 3)), Key(0.5f, new Vector3(-4, 0.3f, 7), ease), Key(1, new Vector3(0.1f, 9, -2), ease) };
        var (world, o) = Stage(new AnimationClip("move").Position(keys));
        o.PlayClip("move");
        world.Step(1f / 60); // shows the first key

        Assert.Equal(new Vector3(1, 2, 3), o.LocalPosition);
        // Thirty sixtieths add up to the key's 0.5 seconds only within rounding, yet the
        // comparison is exact: the key's own value must be shown, not one just short of it.
        Frames(world, 30, 1f / 60);
        Assert.Equal(new Vector3(-4, 0.3f, 7), o.LocalPosition);
        // At 59/60 of a second the clip must still be playing and short of its last key, for the
        // Step ease too. One more frame ends it.
        Frames(world, 29, 1f / 60);
        Assert.True(o.Animator.IsPlaying("move"));
        Assert.NotEqual(new Vector3(0.1f, 9, -2), o.LocalPosition);
        world.Step(1f / 60);
        Assert.Equal(new Vector3(0.1f, 9, -2), o.LocalPosition);
        Assert.False(o.Animator.IsPlaying("move"), "still playing at its end");
    }

    [Fact]
    public void Colour_keys_reach_the_label_and_only_the_objects_own_material()
    {
        var shared = new Material("shared", Vector4.One);
        // The colour keys carry an alpha of 1 themselves. The alpha track has the last word on
        // that channel, which is why 0.25 is expected below.
        var clip = new AnimationClip("fade").Color(Key(0, new Vector4(1, 0, 0, 1)), Key(0.5f, new Vector4(0, 0, 1, 1)))
            .Alpha(Key(0, 1f), Key(0.5f, 0.25f));
        var world = new World();
        var label = world.Create("label");
        label.Label = new TextLabel("3", Vector4.One, 1);
        var box = world.Create("box");
        box.Renderer = new MeshRenderer(Mesh.Box("b", Vector3.One), shared);
        var other = new MeshRenderer(Mesh.Box("b", Vector3.One), shared);
        foreach (var o in new[] { label, box })
        {
            o.Animator.Add(clip);
            o.PlayClip("fade");
        }

        // Three steps reach 0.5 seconds, the last key of both tracks.
        Frames(world, 3, 0.25f);

        Assert.Equal(new Vector4(0, 0, 1, 0.25f), label.Label.Color);
        Assert.Equal(new Vector4(0, 0, 1, 0.25f), box.Renderer.SharedMaterial.Color);
        // The renderer beside it uses the same material. Had the clip written to the shared one,
        // both it and the material's own colour would have changed.
        Assert.Same(shared, other.SharedMaterial);
        Assert.Equal(Vector4.One, shared.Color);
    }

    [Fact]
    public void A_clip_played_again_starts_over_and_runs_its_full_length()
    {
        var (world, o) = Stage(new AnimationClip("slide").Position(Key(0, Vector3.Zero), Key(1, new Vector3(8, 0, 0), Ease.Linear)));
        o.PlayClip("slide");
        // Reaches half a second, where a linear run to 8 stands at 4.
        Frames(world, 3, 0.25f);
        Near(new Vector3(4, 0, 0), o.LocalPosition);

        // Playing a running clip again resets its clock: the next step shows time zero, then three
        // steps reach 0.75 and a fourth ends it at 1. Had the old time been kept, it would have
        // finished early.
        o.PlayClip("slide");
        world.Step(0.25f);
        Assert.Equal(Vector3.Zero, o.LocalPosition);
        Frames(world, 3, 0.25f);
        Assert.True(o.Animator.IsPlaying("slide"));
        world.Step(0.25f);
        Assert.Equal(new Vector3(8, 0, 0), o.LocalPosition);
        Assert.False(o.Animator.IsPlaying("slide"));
    }

    [Fact]
    public void Relative_clips_move_and_turn_from_where_the_object_stood()
    {
        // These keys are offsets added to the pose held when the clip starts, not poses to go to.
        var clip = new AnimationClip("turn")
            .RotationBy(Key(0, Vector3.Zero), Key(1, new Vector3(0, 90, 0)))
            .PositionBy(Key(0, Vector3.Zero), Key(1, new Vector3(0, 5, 0)));
        var (world, o) = Stage(clip);
        var parent = world.Create("parent");
        // The tilted parent shows that turning and moving happen in local terms; worked out in
        // world space, the results would differ.
        parent.LocalRotation = MathX.Euler(0, 0, 40);
        o.SetParent(parent, keepWorld: false);
        o.LocalRotation = MathX.Euler(0, 30, 0);
        o.LocalPosition = new Vector3(1, 2, 3);

        o.PlayClip("turn");
        // Three half-second steps reach the end at 1 second: 30 + 90 degrees gives 120, and a
        // height of 2 + 5 gives 7.
        Frames(world, 3, 0.5f);
        SameTurn(MathX.Euler(0, 120, 0), o.LocalRotation);
        Near(new Vector3(1, 7, 3), o.LocalPosition);

        // Played again, it continues from the new place.
        o.PlayClip("turn");
        // The second run starts from the first one's end, so the turn goes from 120 to 210 and the
        // height from 7 to 12.
        Frames(world, 3, 0.5f);
        SameTurn(MathX.Euler(0, 210, 0), o.LocalRotation);
        Near(new Vector3(1, 12, 3), o.LocalPosition);
    }

    [Fact]
    public void Stopping_leaves_the_object_where_it_was_and_a_child_track_moves_only_the_child()
    {
        // One clip drives two objects: the scale track acts on the object that plays it, the
        // position track on its child named "arm".
        var clip = new AnimationClip("grow").Scale(Key(0, Vector3.One), Key(1, new Vector3(3, 3, 3), Ease.Linear))
            .Add(new Track(TrackProperty.LocalPosition, [Key(0, Vector3.Zero), Key(1, new Vector3(0, 0, 4), Ease.Linear)], childPath: "arm"));
        var (world, o) = Stage(clip);
        var arm = world.Create("arm", o);
        o.PlayClip("grow");
        Frames(world, 3, 0.25f);
        Near(new Vector3(2, 2, 2), o.LocalScale);
        Near(new Vector3(0, 0, 2), arm.LocalPosition);
        // The arm's track must not leak onto the object that plays the clip.
        Assert.Equal(Vector3.Zero, o.LocalPosition);

        o.StopClip("grow");
        // A further second would have carried the clip to its end, so unchanged values prove that
        // it stopped halfway and neither finished nor rewound.
        Frames(world, 4, 0.25f);

        Assert.False(o.Animator.IsPlaying("grow"));
        Near(new Vector3(2, 2, 2), o.LocalScale);
        Near(new Vector3(0, 0, 2), arm.LocalPosition);
    }
}
