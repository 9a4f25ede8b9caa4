using Quendal.Engine;
using Quendal.Menus;
using Quendal.Tests.Match;
using Quendal.Tests.Support;

namespace Quendal.Tests.Menus;

/// <summary>
/// A frame in which nothing new is made must give the collector nothing to do: menus standing
/// with their bodies turning and the pointer hovering, switches back and forth, and a match
/// with the computer waiting and panning the field. Counted on this thread over 600 frames,
/// after the first round of each has made what it keeps.
/// </summary>
public class SteadyFrameTests
{
    private const int Frames = 600;

    [Fact]
    public void Standing_menus_allocate_nothing()
    {
        using var w = new MenuWorld().Launched();
        w.World.Audio = new SilentAudioOutput();
        Hover(w);
        w.Driver.Frames(120);
        Assert.Equal(0, Allocated(w.World, Frames));

        w.Driver.Tap(w.Menus.Start.SingleButton);
        w.FinishSwitch();
        Hover(w);
        w.Driver.Frames(120);
        Assert.Equal(0, Allocated(w.World, Frames));
    }

    [Fact]
    public void Switching_between_start_and_help_allocates_nothing()
    {
        using var w = new MenuWorld().Launched();
        w.World.Audio = new SilentAudioOutput();
        var gm = w.Manager;
        // Two rounds to make the clips' play states and the lists' room.
        for (int round = 0; round < 4; round++)
        {
            RequestNextSwitch(gm);
            w.FinishSwitch(settle: false);
        }
        long bytes = 0;
        for (int i = 0; i < Frames; i++)
        {
            RequestNextSwitch(gm);
            bytes += Allocated(w.World, 1);
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_match_waiting_for_a_move_allocates_nothing()
    {
        using var m = new MatchFixture(new SystemRandomSource(3));
        m.World.Audio = new SilentAudioOutput();
        m.StartSingle(3, 6, 6);
        m.Driver.Frames(300);
        // The computer waits its delay, then pans the field towards its line.
        m.Game.Match.GiveTurnTo(0);
        m.Game.HoldComputer(20f);
        m.Driver.Frames(60);
        Assert.Equal(0, Allocated(m.World, Frames));

        // The human to move, the pointer over the board: the marker under it is looked for every frame.
        m.Game.Match.GiveTurnTo(1);
        m.Driver.MoveTo(new System.Numerics.Vector2(m.World.ScreenWidth / 2f, m.World.ScreenHeight / 2f));
        m.Driver.Frames(60);
        Assert.Equal(0, Allocated(m.World, Frames));
    }

    private static void RequestNextSwitch(GameManager gm)
    {
        if (!gm.IsSwitching)
        {
            bool toHelp = gm.CurrentMenu == Menu.start;
            gm.InitMenuChanging(gm.CurrentMenu, toHelp ? Menu.help : Menu.start, !toHelp, 1f);
        }
    }

    // The pointer resting over the middle of the window: every frame casts a ray for the hover.
    private static void Hover(MenuWorld w) => w.Driver.MoveTo(new System.Numerics.Vector2(w.World.ScreenWidth / 2f, w.World.ScreenHeight / 2f));

    private static long Allocated(World world, int frames)
    {
        long before = ThreadAllocations.Now();
        for (int i = 0; i < frames; i++)
        {
            world.Step(1f / 60f, world.Input);
        }
        return ThreadAllocations.Now() - before;
    }
}
