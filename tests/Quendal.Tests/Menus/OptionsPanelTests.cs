/*
 * Drives the options panel through taps, keys and drags, and checks the session's options together
 * with what the panel displays. Most tests start from Opened, which launches the menus, sizes the
 * window and taps the gear. The tests cover single clicks, the ends of the volume range, closing,
 * visibility at several window sizes and keyboard focus. One test leaves the panel shut, to show
 * that a drag ending on the gear is no click.
 */
using Quendal.Engine;
using Quendal.Options;
using Quendal.Shared;

namespace Quendal.Tests.Menus;

/// <summary>The options panel behind the start menu's gear: every option changed by a click, kept as it changes.</summary>
public sealed class OptionsPanelTests
{
    /// <summary>
    /// The window gets its size before the gear is tapped, so the tap and the opened panel both
    /// work with the size asked for. The caller owns the returned world and must dispose it.
    /// </summary>
    private static MenuWorld Opened(int width = 1280, int height = 720)
    {
        var w = new MenuWorld().Launched();
        w.World.ScreenWidth = width;
        w.World.ScreenHeight = height;
        w.Driver.Tap(w.Menus.OptionsGear);
        w.Driver.Step();
        Assert.True(w.Menus.Options.IsOpen);
        return w;
    }

    /// <summary>
    /// Each row holds the name of a child control and the complete options expected after one click
    /// from the defaults. Volume starts at 100, so volumeDown gives 90 and volumeUp changes
    /// nothing. Step n sets (n + 1) × 10: volumeStep6 gives 70.
    /// </summary>
    public static TheoryData<string, GameOptions> Clicks() => new()
    {
        { "volumeDown", new GameOptions { SoundVolume = 90 } },
        { "volumeUp", new GameOptions() },
        { "volumeStep0", new GameOptions { SoundVolume = 10 } },
        { "volumeStep6", new GameOptions { SoundVolume = 70 } },
        { "fullScreen", new GameOptions { FullScreen = true } },
        { "reducedMotion", new GameOptions { ReducedMotion = true } },
        { "quickPace", new GameOptions { QuickPace = true } },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_on_a_control_changes_its_option_and_the_panel_shows_it(string control, GameOptions expected)
    {
        using var w = Opened();
        var heard = new List<GameOptions>();
        w.Session.Options.Changed += heard.Add;
        var panel = w.Menus.Options;
        // Single throws unless exactly one child has the name, so a renamed control fails here.
        var target = panel.Owner.Children.Single(c => c.Name == control);

        w.Driver.Tap(target);

        Assert.Equal(expected, w.Session.Options.Current);
        // A click that leaves the options as they were, volumeUp at full, must raise no Changed
        // event. Every other row must raise exactly one.
        Assert.Equal(expected == new GameOptions() ? [] : [expected], heard);
        Assert.Equal(expected.SoundVolume + " %", panel.VolumeValue.Text);
        // One step is lit for each ten percent: a volume of 70 lights seven.
        Assert.Equal(expected.SoundVolume / 10, panel.VolumeSteps.Count(s => s.Renderer!.SharedMaterial == panel.StepOnMaterial));
        Assert.Equal(expected.FullScreen ? "On" : "Off", panel.FullScreenButton.Children[0].Label!.Text);
        Assert.Equal(expected.QuickPace ? panel.OnMaterial : panel.OffMaterial, panel.QuickPaceButton.Renderer!.SharedMaterial);
        Assert.True(panel.IsOpen);
    }

    [Fact]
    public void Volume_steps_stop_at_silence_and_at_full()
    {
        using var w = Opened();
        var panel = w.Menus.Options;
        // Ten taps bring 100 down to 0; the other two show that it stays there.
        for (int i = 0; i < 12; i++)
        {
            w.Driver.Tap(panel.VolumeDown);
        }
        Assert.Equal(0, w.Session.Options.Current.SoundVolume);
        Assert.Equal("0 %", panel.VolumeValue.Text);
        // A single tap up reaches 10, so the surplus taps down were not counted below zero.
        w.Driver.Tap(panel.VolumeUp);
        Assert.Equal(10, w.Session.Options.Current.SoundVolume);
    }

    [Fact]
    public void Back_and_Escape_close_it_and_nothing_behind_it_reacts_while_it_is_open()
    {
        using var w = Opened();
        var panel = w.Menus.Options;

        // The single-player button lies behind the panel: a click there reaches only the panel.
        w.Driver.Tap(w.Menus.Start.SingleButton);
        Assert.False(w.Manager.IsSwitching);
        w.Driver.Key(Keys.Escape);
        Assert.False(panel.IsOpen);
        // The Escape that closed the panel does not ask to quit as well.
        w.Driver.Step();
        Assert.False(w.Menus.Start.YesButton.ActiveSelf);

        w.Driver.Tap(w.Menus.OptionsGear);
        w.Driver.Step();
        Assert.True(panel.IsOpen);
        // Forgets the earlier sounds, so that Played holds only what the Back button causes.
        w.Audio.Clear();
        w.Driver.Tap(panel.BackButton);
        Assert.False(panel.IsOpen);
        Assert.Equal([w.Clip(Sound.Back)], w.Audio.Played);
        Assert.Null(w.World.InputCapture);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(600, 900)]
    public void The_whole_panel_shows_in_any_window(int width, int height)
    {
        using var w = Opened(width, height);
        var panel = w.Menus.Options;
        foreach (var control in OptionsContent.Controls(panel).Concat(panel.VolumeSteps))
        {
            var at = w.Driver.ScreenPointOf(control);
            Assert.True(w.Driver.OnScreen(at), $"{control.Name} is off the screen at {width}x{height}");
            // The ray must meet the control itself: being on screen is not enough if something
            // else covers it.
            Assert.Equal(control, w.World.RaycastObject(at));
        }
    }

    [Fact]
    public void A_drag_of_the_start_cube_that_ends_on_the_gear_opens_nothing()
    {
        using var w = new MenuWorld().Launched();
        var body = w.Menus.MenuStart.GetBehaviourInChildren<ObjectRotation>()!.Owner;
        // The release lands on the gear but the press began on the cube, so it must not count as a
        // tap on the gear.
        w.Driver.MouseDrag(w.Driver.ScreenPointOf(body), w.Driver.ScreenPointOf(w.Menus.OptionsGear), frames: 20);
        w.Driver.Step();
        Assert.False(w.Menus.Options.IsOpen);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Down_from_the_volume_goes_through_each_switch_to_back_and_up_comes_the_same_way(int width, int height)
    {
        using var w = Opened(width, height);
        var panel = w.Menus.Options;
        // Tab is pressed until the focus reaches volumeDown. The limit of 20 ends the search if it
        // never does, and the assertion after the loop then fails.
        for (int i = 0; i < 20 && w.Focus.Focused != panel.VolumeDown; i++)
        {
            w.Driver.Key(Keys.Tab);
        }
        Assert.Same(panel.VolumeDown, w.Focus.Focused);

        SceneObject[] down = [panel.FullScreenButton, panel.ReducedMotionButton, panel.QuickPaceButton, panel.BackButton];
        foreach (var expected in down)
        {
            w.Driver.Key(Keys.Down);
            Assert.Equal(expected.Name, w.Focus.Focused?.Name);
        }
        // Nothing below Back: the focus stays.
        w.Driver.Key(Keys.Down);
        Assert.Same(panel.BackButton, w.Focus.Focused);
        // The reversed list begins with Back, which already has the focus, so it is skipped: the
        // way up is quickPace, reducedMotion, fullScreen.
        foreach (var expected in down.Reverse().Skip(1))
        {
            w.Driver.Key(Keys.Up);
            Assert.Equal(expected.Name, w.Focus.Focused?.Name);
        }
        // From the top switch up, the row of the volume.
        w.Driver.Key(Keys.Up);
        // Any control in the volume row will do; the test does not fix which one takes the focus.
        Assert.True(w.Focus.Focused == panel.VolumeUp || w.Focus.Focused == panel.VolumeDown || panel.VolumeSteps.Contains(w.Focus.Focused!),
            $"Up from the top switch went to {w.Focus.Focused?.Name}");
    }
}
