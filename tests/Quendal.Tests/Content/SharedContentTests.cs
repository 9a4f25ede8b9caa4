/*
 * Builds the game's shared content in a bare world and checks the lookups, sounds, effects and
 * flying points the game draws from it. The tests that need a world open a SettingsScope, attach
 * it before SharedContent.Build and step a FrameDriver once before they look at anything. Audio
 * goes to a recording output where a test needs one, so sounds are checked by the log they leave.
 */
using System.Numerics;
using Quendal.Content;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Tests.Content;

public sealed class SharedContentTests
{
    [Fact]
    public void Controller_and_pool_come_up_with_everything_the_game_indexes()
    {
        using var scope = new SettingsScope();
        var world = new World { Audio = new RecordingAudioOutput() };
        scope.Attach(world);
        var shared = SharedContent.Build(world);
        new FrameDriver(world).Step();

        Assert.Same(shared.Pool, world.Session().Pool);
        Assert.Same(shared.Manager, world.Session().Manager);
        // Every named sound and effect finds its own entry: the numbers are places in the lists.
        Assert.Equal(["opening", "place", "short", "earned", "choice", "back", "switch"],
            Enum.GetValues<Sound>().Select(s => shared.Manager.Sounds[(int)s].Name));
        // The enum value is used directly as a list index, so reordering the enum or the list
        // alone would show the wrong effect without any error.
        Assert.Equal(["effect opened", "effect short", "effect single", "effect multi", "effect yes", "effect no"],
            Enum.GetValues<Effect>().Select(e => shared.Manager.Effects[(int)e].Name));
        Assert.Equal(5, shared.Manager.WallMaterials.Count);
        Assert.Equal(5, shared.Manager.CubeMaterials.Count);
        Assert.Equal("Points: 0", shared.Manager.Points!.Label!.Text);
        Assert.True(File.Exists(scope.FilePath));

        // A cube and a pillar together span half the grid pitch.
        float half = shared.Pool.GetPooledObject(PooledObjectType.cube)!.Renderer!.Mesh.Extents.X
            + shared.Pool.GetPooledObject(PooledObjectType.pillar)!.Renderer!.Mesh.Extents.X;
        // The sum of 0.6 stands for a grid pitch of 1.2; resizing the cube or the pillar alone
        // breaks it.
        Assert.Equal(0.6f, half, 5);
        var trigger = shared.Pool.GetPooledObject(PooledObjectType.trigger1)!;
        Assert.Equal("Trigger", trigger.Tag);
        Assert.NotNull(trigger.Collider);
        // The pool hands the trigger over switched off, so whoever takes it has to activate it.
        Assert.False(trigger.ActiveInScene);
    }

    [Fact]
    public void Sounds_are_short_and_never_clip()
    {
        foreach (var clip in Sounds.All())
        {
            Assert.InRange(clip.Length, 0.03f, 1f);
            // Samples stay within about half of full scale, the extra 0.01 being tolerance. The
            // next check asks for at least one sample above 0.05, so a silent clip fails.
            Assert.All(clip.Samples, s => Assert.InRange(s, -0.51f, 0.51f));
            Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.05f);
        }
    }

    [Fact]
    public void Feedback_sounds_follow_the_switch_and_effects_follow_and_expire()
    {
        using var scope = new SettingsScope();
        var audio = new RecordingAudioOutput();
        var world = new World { Audio = audio };
        scope.Attach(world);
        var shared = SharedContent.Build(world);
        var driver = new FrameDriver(world);
        driver.Step();
        var manager = shared.Manager;

        // Drops whatever start-up logged, so that the log below holds the two calls alone.
        audio.Clear();
        manager.PlaySound(Sound.Choice);
        scope.Store.Record.isSoundOn = false;
        manager.PlaySound(Sound.Choice);
        // The first call stops what is playing and then plays. The second, with sound switched
        // off, still stops but plays nothing, which makes three entries from two calls.
        Assert.Equal(new[] { "stop", "play choice", "stop" }, audio.Log);

        var target = world.Create("target");
        target.LocalPosition = new Vector3(3, 4, 5);
        manager.ShowEffect(Effect.Opened, target, new Vector3(0, 1, 0), 2f);
        var effect = target.Children.Single();
        Assert.Equal(new Vector3(3, 5, 5), effect.Position);
        target.LocalPosition += Vector3.UnitX;
        // No frame is stepped after the move: the effect is a child of its target, so its world
        // position follows at once.
        Assert.Equal(new Vector3(4, 5, 5), effect.Position);

        var hidden = world.Create("hidden");
        hidden.SetActive(false);
        manager.ShowEffect(Effect.Neutral, hidden, Vector3.Zero, 2f);
        // A target that is switched off gets no effect at all, not a hidden one.
        Assert.Empty(hidden.Children);

        // The effect was given 2 seconds; the extra tenth carries the clock past its end.
        driver.Seconds(2.1f);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void Flying_points_show_the_text_in_the_colour_asked_and_fade_out()
    {
        using var scope = new SettingsScope();
        var world = new World();
        scope.Attach(world);
        var shared = SharedContent.Build(world);
        var driver = new FrameDriver(world);
        driver.Step();

        shared.Manager.ShowFlyingPoints("+7", new Vector4(0, 1, 0, 1));
        var label = shared.Manager.FlyingPoints!.Label!;
        Assert.True(shared.Manager.FlyingPoints!.ActiveInScene);
        Assert.Equal("+7", label.Text);
        // The text holds before it fades: alpha is still full after half a second and gone after
        // two seconds in all. The colour is compared apart from alpha because only alpha is meant
        // to change.
        driver.Seconds(0.5f);
        Assert.Equal(new Vector3(0, 1, 0), new Vector3(label.Color.X, label.Color.Y, label.Color.Z));
        Assert.Equal(1f, label.Color.W, 3);
        driver.Seconds(1.5f);
        Assert.Equal(0f, label.Color.W, 3);
    }
}
