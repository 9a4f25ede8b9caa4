/*
 * Checks what the ReducedMotion and QuickPace options change on screen. Each test puts in-memory
 * options on the world's session before the menus launch or the match starts, then runs frames
 * through the driver and reads the scene back. The pace tests play one scenario twice, with and
 * without QuickPace, and compare frame counts. The motion tests compare rotations, heights or
 * colours taken at different frames.
 */
using System.Numerics;
using Quendal.Options;
using Quendal.Shared;
using Quendal.Tests.Match;

namespace Quendal.Tests.Menus;

/// <summary>Reduced motion and the quick pace, as the player sees them in the menus and the match.</summary>
public sealed class MotionAndPaceTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_the_bodies_turn_only_when_dragged_and_the_decor_stands_still(bool reduced)
    {
        using var menus = new MenuWorld();
        menus.World.Session().UseOptions(PlayerOptions.InMemory(new GameOptions { ReducedMotion = reduced }));
        menus.Launched();
        var body = menus.Menus.MenuStart.GetBehaviourInChildren<ObjectRotation>()!.Owner;
        Quaternion before = body.Rotation;
        Quaternion decor = menus.Menus.Scene.Rotation;
        menus.Driver.Seconds(3f);
        // One assertion serves both cases: the rotation must be exactly unchanged when reduced is
        // true and must differ when it is false.
        Assert.Equal(reduced, body.Rotation == before);

        // Taken again because, without reduced motion, the body has turned during the three
        // seconds. The drag must turn it in both cases.
        before = body.Rotation;
        Vector2 at = menus.Driver.ScreenPointOf(body);
        menus.Driver.MouseDrag(at, at + new Vector2(160f, 40f), frames: 12);
        Assert.NotEqual(before, body.Rotation);

        menus.Driver.Tap(menus.Menus.Start.SingleButton);
        menus.FinishSwitch();
        Assert.Equal(reduced, menus.Menus.Scene.Rotation == decor);
    }

    [Fact]
    public void A_quick_pace_halves_the_menu_switch()
    {
        // Builds its own world for each call, so the two runs share no state, and counts the
        // frames from the tap to the end of the switch. The cap of 600 turns an endless switch
        // into a failure instead of a hang.
        int Frames(bool quick)
        {
            using var menus = new MenuWorld();
            menus.World.Session().UseOptions(PlayerOptions.InMemory(new GameOptions { QuickPace = quick }));
            menus.Launched();
            menus.Driver.Tap(menus.Menus.Start.SingleButton);
            int frames = 0;
            while (menus.Manager.IsSwitching)
            {
                menus.Driver.Step();
                Assert.True(++frames < 600, "the switch never ended");
            }
            return frames;
        }

        int normal = Frames(quick: false);
        int quick = Frames(quick: true);
        // Integer halves with two frames of slack: a normal switch of 61 frames accepts 28 to 32
        // quick ones.
        Assert.InRange(quick, normal / 2 - 2, normal / 2 + 2);
    }

    [Fact]
    public void A_quick_pace_halves_the_computers_wait()
    {
        // Counts the frames from the human's line to the moment ComputerLine is set.
        int Wait(GameOptions options)
        {
            // The same seed for both: the same lines chosen, the same way for the field to go.
            using var m = new MatchFixture(new Quendal.Engine.SystemRandomSource(20261225));
            m.World.Session().UseOptions(PlayerOptions.InMemory(options));
            m.StartSingle(2, 1, 1);
            m.WaitUntilHumanMayAct();
            m.TapLine(m.OpenNames()[0]);
            int frames = 0;
            while (m.Game.ComputerLine == null)
            {
                m.Driver.Step();
                Assert.True(++frames < 600, "the computer never chose");
            }
            return frames;
        }

        int normal = Wait(new GameOptions());
        int quick = Wait(new GameOptions { QuickPace = true });
        Assert.InRange(quick, normal / 2 - 2, normal / 2 + 2);
    }

    [Fact]
    public void With_reduced_motion_the_winners_blocks_do_not_bob()
    {
        using var m = new MatchFixture();
        m.World.Session().UseOptions(PlayerOptions.InMemory(new GameOptions { ReducedMotion = true }));
        m.StartMulti(type: 5, size: 1, players: 2);
        int guard = 0;
        while (!m.Game.IsOver)
        {
            // The count rises after the comparison, so 200 turns are allowed and the next one
            // fails.
            Assert.True(guard++ < 200);
            m.WaitUntilHumanMayAct();
            m.TapLine(m.Wise());
        }
        m.Driver.Frames(60); // the last blocks finish rising

        var (low, high) = m.HeightRange(m.Game.Avatars.WinnerBlocks, 240);
        // Without any blocks, equal bounds would say nothing about bobbing.
        Assert.NotEmpty(m.Game.Avatars.WinnerBlocks);
        Assert.Equal(low, high);
    }

    [Fact]
    public void With_reduced_motion_a_hint_glows_steadily()
    {
        using var m = new MatchFixture();
        m.World.Session().UseOptions(PlayerOptions.InMemory(new GameOptions { ReducedMotion = true }));
        m.StartMulti(type: 5, size: 1, players: 2);
        m.WaitUntilHumanMayAct();
        m.Driver.Tap(m.Game.HintButton!);
        Assert.True(m.Driver.StepUntil(() => m.Game.HintMarker != null, 600));
        // A set keeps equal colours once, so sixty frames of steady glow leave a single entry. The
        // last assertion also requires that entry to be the hint material's own colour.
        var colours = new HashSet<System.Numerics.Vector4>();
        for (int n = 0; n < 60; n++)
        {
            m.Driver.Frames(1);
            colours.Add(m.Game.HintGlow!.Color);
        }
        Assert.Equal([m.Game.HintMaterial!.Color], colours);
    }
}
