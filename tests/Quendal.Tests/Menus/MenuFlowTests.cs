/*
 * Walks through the menus by injected taps and keys and checks, at chosen frames, the menu pair,
 * the active objects, the summary line, the sounds and the playing clips. A choice sets the
 * manager's values at once, while the leave step, the turn of the scene and the arrival of the
 * next menu need further frames. Tests therefore advance by a single Step, by FinishLeavePhase or
 * by FinishSwitch, depending on which stage they look at. Recorded sounds pile up until
 * Audio.Clear, so where a test clears them decides what its sound checks cover.
 */
using System.Numerics;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Tests.Menus;

/// <summary>The whole road through the menus, through the real frame loop with injected taps.</summary>
public class MenuFlowTests
{
    [Fact]
    public void Launch_turns_right_without_a_leave_step_and_shows_the_start_menu_after_about_a_second()
    {
        using var w = new MenuWorld();
        var gm = w.Manager;
        var scene = w.Menus.Scene;
        // -1 stands for "not seen yet" in both; the loop ends at the frame that shows the start
        // menu, or after 120 frames.
        int turnFrame = -1;
        int shownFrame = -1;
        for (int frame = 1; frame <= 120 && shownFrame < 0; frame++)
        {
            w.Driver.Step();
            // These are the clips of a leave step and of a turn to the left, neither of which a
            // launch may play at any frame.
            Assert.False(gm.Menus.TopPyramid!.Animator.IsPlaying("TopPyramidGoesUp"));
            Assert.False(scene.Animator.IsPlaying("SceneRotationToTheLeft"));
            if (turnFrame < 0 && scene.Animator.IsPlaying("SceneRotationToTheRight"))
            {
                turnFrame = frame;
                // Nothing has sounded when the turn begins; the one Switch sound checked below
                // comes later, by the time the start menu shows.
                Assert.Empty(w.Audio.Played);
            }
            if (gm.Menus.Start!.ActiveSelf)
            {
                shownFrame = frame;
            }
        }

        Assert.InRange(turnFrame, 3, 5);
        // The frame count times the length of a frame gives seconds: at 1/60 s a frame, 63 frames
        // would make 1.05 s, inside the range.
        Assert.InRange(shownFrame * w.Driver.FrameTime, 1.0f, 1.15f);
        Assert.False(gm.IsSwitching);
        Assert.Equal([w.Clip(Sound.Switch)], w.Audio.Played);
        Assert.Equal("", w.Summary);
        Assert.True(gm.Menus.QuitButton!.ActiveInScene);
        Assert.True(gm.Menus.TopPyramid!.Animator.IsPlaying("TopPyramidGoesDown"));
        Assert.True(gm.Menus.BottomPyramid!.Animator.IsPlaying("BottomPyramidGoesUp"));
        Assert.True(gm.Menus.Ring!.Animator.IsPlaying("MenuRingIncreaseSize"));
        Assert.Equal("Points: 0", gm.Points!.Label!.Text);
        // Everything that belongs to another menu must be hidden, both arrows included.
        foreach (var other in new[] { gm.Menus.MapType!, gm.Menus.MapSize!, gm.Menus.Difficulty!, gm.Menus.PlayerCount!, gm.Menus.Help!, gm.Menus.ArrowLeft!, gm.Menus.ArrowRight! })
        {
            Assert.False(other.ActiveInScene, other.Name);
        }
    }

    [Fact]
    public void Single_road_writes_each_summary_line_and_asks_for_the_match()
    {
        // Every draw takes its second choice: the human opens the match.
        using var w = new MenuWorld(random: new FixedSource(1)).Launched();
        var gm = w.Manager;

        w.Driver.Tap(w.Menus.Start.SingleButton);
        Assert.Equal(GameMode.single, gm.Mode);
        // The tap sets the mode and the pair of menus at once, before any further frame;
        // CurrentMenu stays the menu being left until the switch is over.
        Assert.Equal((Menu.start, Menu.gameType), (gm.CurrentMenu, gm.NextMenu));
        w.FinishSwitch();
        Assert.True(gm.Menus.MapType!.ActiveInScene);
        Assert.False(gm.Menus.Start!.ActiveSelf);
        Assert.True(gm.Menus.ArrowLeft!.ActiveInScene);
        Assert.Equal("Map:", w.Summary);

        // Previews count from 0 and choices from 1, so Previews[1] is map 2.
        w.TapPreview(w.Menus.GameType.TurningBody!, w.Menus.GameType.Previews[1], 2);
        Assert.Equal(2, gm.MapType);
        // The choice is stored by the tap, but the summary line, the hidden arrow and the closing
        // clip come with the leave step in the next frame.
        w.Driver.Step();
        Assert.Equal("Map:2", w.Summary);
        Assert.False(gm.Menus.ArrowLeft!.ActiveSelf);
        Assert.True(gm.Menus.MapType!.Animator.IsPlaying("MenuGameTypeDecreaseSize"));
        w.FinishSwitch();
        Assert.Equal("Map:2   Size:", w.Summary);
        Assert.True(gm.Menus.MapSize!.ActiveInScene);
        Assert.False(gm.Menus.MapType!.ActiveSelf);
        // The closing clip shrinks the menu, so its scale has to be back at one once it is hidden,
        // or it would still be small when opened again.
        Assert.Equal(Vector3.One, gm.Menus.MapType!.LocalScale);

        w.TapPreview(w.Menus.GameSize.TurningBody!, w.Menus.GameSize.Previews[0], 1);
        w.Driver.Step();
        Assert.Equal("Map:2   Size:1", w.Summary);
        Assert.Equal(Menu.gameDifficulty, gm.NextMenu);
        w.FinishSwitch();
        Assert.Equal("Map:2   Size:1   Difficulty:", w.Summary);
        Assert.True(gm.Menus.Difficulty!.ActiveInScene);
        Assert.False(gm.Menus.MapSize!.ActiveSelf);

        w.TapPreview(w.Menus.GameDifficulty.TurningBody!, w.Menus.GameDifficulty.Previews[0], 1);
        // A single match is for two, the human and the opponent, so the player count is set here
        // without being asked for.
        Assert.Equal((1, 2), (gm.Difficulty, gm.PlayerCount));
        Assert.Equal((Menu.gameDifficulty, Menu.game), (gm.CurrentMenu, gm.NextMenu));
        w.Driver.Step();
        Assert.Equal("Map:2   Size:1   Difficulty:1", w.Summary);
        Assert.True(gm.Menus.Difficulty!.Animator.IsPlaying("MenuGameDifficultyDecreaseSize"));

        // Cleared so that the Switch sound found below must come from the rest of this switch and
        // not from an earlier tap.
        w.Audio.Clear();
        w.FinishSwitch();
        Assert.True(gm.MatchScene!.ActiveInScene);
        Assert.Equal(2, w.Game.Players.Count);
        Assert.False(gm.Menus.Difficulty!.ActiveSelf);
        Assert.Equal(Vector3.One, gm.Menus.Difficulty!.LocalScale);
        Assert.False(gm.Menus.ArrowLeft!.ActiveSelf);
        Assert.Equal("Map:2   Size:1   Difficulty:1", w.Summary);
        Assert.Contains(w.Clip(Sound.Switch), w.Audio.Played);

        // Out through the match's own confirmation: its leave step is silent and immediate.
        Assert.Equal(1, w.Game.CurrentPlayerId);
        w.Driver.Seconds(3f);
        w.Driver.Tap(w.Game.Leave.MenuButton);
        w.Driver.Seconds(1f);
        w.Driver.Tap(w.Game.Leave.YesButton);
        Assert.Equal((Menu.game, Menu.start), (gm.CurrentMenu, gm.NextMenu));
        // The taps before this made sounds of their own; from here on, the list shows whether the
        // leave step of the match makes any.
        w.Audio.Clear();
        w.Driver.Step();
        Assert.False(gm.MatchScene!.ActiveSelf);
        Assert.Empty(w.Audio.Played);
        w.FinishLeavePhase();
        Assert.True(w.Menus.Scene.Animator.IsPlaying("SceneRotationToTheRight"));
        w.FinishSwitch();
        Assert.True(gm.Menus.Start!.ActiveInScene);
        Assert.True(gm.Menus.QuitButton!.ActiveInScene);
        Assert.Equal("", w.Summary);
    }

    [Fact]
    public void A_menu_outside_the_table_has_no_steps_but_its_switch_still_turns_and_ends()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        // A cast lets the enum hold a number without a name, so no table entry matches. The false
        // argument comes out as a turn to the left below.
        gm.InitMenuChanging((Menu)9, (Menu)9, false, 1f);
        w.FinishLeavePhase();
        Assert.True(w.Menus.Scene.Animator.IsPlaying("SceneRotationToTheLeft"));
        w.FinishSwitch(settle: false);
        Assert.Equal(SwitchPhase.Idle, gm.Phase);
        Assert.Empty(w.Audio.Played);
        // With no leave step to close it, the start menu is still there after the turn.
        Assert.True(gm.Menus.Start!.ActiveInScene);
    }

    [Fact]
    public void Every_back_arrow_goes_one_step_back_turning_left_and_escape_does_the_same()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        w.ToGameType(GameMode.single).ToGameSize(4).PickSize(1);
        Assert.True(gm.Menus.Difficulty!.ActiveInScene);

        w.Driver.Tap(gm.Menus.ArrowLeft!);
        Assert.Equal((Menu.gameDifficulty, Menu.gameSize), (gm.CurrentMenu, gm.NextMenu));
        // The flag is raised by the request, while the clip that turns the scene to the left
        // starts only after the leave phase.
        Assert.True(gm.TurnsLeft);
        w.Driver.Step();
        // No level was chosen on this visit, so the line shows the controller's zero.
        Assert.Equal("Map:4   Size:1   Difficulty:0", w.Summary);
        w.FinishLeavePhase();
        Assert.True(w.Menus.Scene.Animator.IsPlaying("SceneRotationToTheLeft"));
        w.FinishSwitch();
        Assert.True(gm.Menus.MapSize!.ActiveInScene);
        Assert.False(gm.Menus.Difficulty!.ActiveSelf);
        Assert.Equal(Vector3.One, gm.Menus.Difficulty!.LocalScale);
        Assert.Equal("Map:4   Size:", w.Summary);

        // Escape replaces the tap on the arrow here and must ask for the same step back, from the
        // sizes to the map types.
        w.Driver.Key(Keys.Escape);
        Assert.Equal((Menu.gameSize, Menu.gameType), (gm.CurrentMenu, gm.NextMenu));
        w.FinishSwitch();
        Assert.True(gm.Menus.MapType!.ActiveInScene);
        Assert.Equal("Map:", w.Summary);

        w.Driver.Tap(gm.Menus.ArrowLeft!);
        Assert.Equal((Menu.gameType, Menu.start), (gm.CurrentMenu, gm.NextMenu));
        // [^1] is the last sound played; the list still holds those of the earlier switches.
        Assert.Equal(w.Clip(Sound.Back), w.Audio.Played[^1]);
        w.FinishSwitch();
        Assert.True(gm.Menus.Start!.ActiveInScene);
        Assert.False(gm.Menus.MapType!.ActiveSelf);
        Assert.False(gm.Menus.ArrowLeft!.ActiveSelf);
        Assert.Equal("", w.Summary);

        // In the start menu Escape stands for the quit button.
        w.Driver.Key(Keys.Escape);
        Assert.False(gm.IsSwitching);
        Assert.True(w.Menus.Start.NoButton.ActiveSelf);
    }

    [Fact]
    public void Multi_road_reaches_the_player_count_and_the_fourth_panel_chooses_five()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        w.ToGameType(GameMode.multi).ToGameSize(6);
        Assert.Equal(GameMode.multi, gm.Mode);

        w.PickSize(1);
        Assert.True(gm.Menus.PlayerCount!.ActiveInScene);
        Assert.False(gm.Menus.MapSize!.ActiveSelf);
        Assert.Equal("Map:6   Size:1   Players:", w.Summary);

        // Back and forth once: the count menu's arrow leads to the size menu.
        w.Driver.Tap(gm.Menus.ArrowLeft!);
        Assert.Equal((Menu.playerNumber, Menu.gameSize), (gm.CurrentMenu, gm.NextMenu));
        w.FinishSwitch();
        // The size has to be picked again, since going back reopened that menu and the player
        // count is only reached through it.
        w.PickSize(1);
        Assert.True(gm.Menus.PlayerCount!.ActiveInScene);

        w.Audio.Clear();
        // The panels start at two players, so the index plus 2 is the count: Panels[3] gives five.
        w.Driver.Tap(w.Menus.PlayerNumber.Panels[3]);
        Assert.Equal(5, gm.PlayerCount);
        Assert.Equal((Menu.playerNumber, Menu.game), (gm.CurrentMenu, gm.NextMenu));
        w.Driver.Step();
        Assert.Equal("Map:6   Size:1   Players:5", w.Summary);
        // Covers everything from the tap to the end of the next frame: exactly two sounds, so a
        // missing or an extra one fails.
        Assert.Equal([w.Clip(Sound.Switch), w.Clip(Sound.Switch)], w.Audio.Played);

        w.FinishSwitch();
        Assert.True(gm.MatchScene!.ActiveInScene);
        Assert.False(gm.Menus.PlayerCount!.ActiveSelf);
        Assert.Equal(5, w.Game.Players.Count);
        Assert.Equal("Map:6   Size:1   Players:5", w.Summary);
    }

    /// <summary>
    /// Panels are numbered from 1 here, so panel 3 taps Panels[2] and gives four players. The
    /// fourth panel is covered by the test above.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    public void Each_count_panel_sets_its_number_before_asking_for_the_match(int panel, int players)
    {
        using var w = new MenuWorld().Launched();
        w.ToGameType(GameMode.multi).ToGameSize(1).PickSize(1);
        var m = w.Menus.PlayerNumber;
        w.Driver.Tap(panel switch { 1 => m.Panels[0], 2 => m.Panels[1], _ => m.Panels[2] });
        // No frame is stepped after the tap, so the count and the request for the match must both
        // come from the tap itself.
        Assert.Equal(players, w.Manager.PlayerCount);
        Assert.Equal(Menu.game, w.Manager.NextMenu);
    }

    [Fact]
    public void Help_opens_turning_left_and_its_arrow_or_escape_returns_silently_turning_right()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;

        w.Driver.Tap(w.Menus.Start.HelpButton);
        Assert.Equal((Menu.start, Menu.help), (gm.CurrentMenu, gm.NextMenu));
        Assert.True(gm.TurnsLeft);
        // The sounds of leaving the start menu are dropped at this point, so the empty list below
        // speaks only for the arrival of help.
        w.FinishLeavePhase();
        w.Audio.Clear();
        w.FinishSwitch();
        Assert.Empty(w.Audio.Played);
        Assert.True(gm.Menus.Help!.ActiveInScene);
        Assert.True(gm.Menus.ArrowRight!.ActiveInScene);
        Assert.False(gm.Menus.Start!.ActiveSelf);

        w.Driver.Tap(gm.Menus.ArrowRight!);
        Assert.Equal((Menu.help, Menu.start), (gm.CurrentMenu, gm.NextMenu));
        Assert.Equal([w.Clip(Sound.Back)], w.Audio.Played);
        w.Driver.Step();
        Assert.False(gm.Menus.Help!.ActiveSelf);
        Assert.False(gm.Menus.ArrowRight!.ActiveSelf);
        // The list is the same as before the step: the Back sound came with the tap, and the leave
        // step of help adds none.
        Assert.Equal([w.Clip(Sound.Back)], w.Audio.Played);
        w.FinishLeavePhase();
        Assert.True(w.Menus.Scene.Animator.IsPlaying("SceneRotationToTheRight"));
        w.FinishSwitch();
        Assert.True(gm.Menus.Start!.ActiveInScene);

        // Help is opened a second time because the arrow has already closed it, and Escape must
        // ask for the same way back.
        w.Driver.Tap(w.Menus.Start.HelpButton);
        w.FinishSwitch();
        w.Driver.Key(Keys.Escape);
        Assert.Equal((Menu.help, Menu.start), (gm.CurrentMenu, gm.NextMenu));
    }

    [Fact]
    public void Quit_no_quit_yes_quits_and_saves_what_changed_since_the_last_save()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        var start = w.Menus.Start;
        var camera = w.Shared.CameraObject;

        // Sounds off: the switch lives in memory until the next save.
        w.Driver.Tap(w.Menus.Speaker);
        Assert.False(w.Store.Record.isSoundOn);
        // The record in memory and the file differ from here on, which lets the last assertion
        // show that quitting saves.
        Assert.True(w.ReadFile().isSoundOn);

        w.Driver.Tap(start.QuitButton);
        Assert.True(camera.Animator.IsPlaying("CameraToConfirmationButtons"));
        Assert.True(start.NoButton.ActiveSelf && start.YesButton.ActiveSelf);
        w.Driver.Seconds(1f);

        w.Driver.Tap(start.NoButton);
        // No hides only itself; Yes stays active while the camera goes back. The Escape checks
        // below therefore look at the No button to tell whether the question is open.
        Assert.False(start.NoButton.ActiveSelf);
        Assert.True(start.YesButton.ActiveSelf);
        Assert.True(camera.Animator.IsPlaying("CameraBackToPreviousScene"));
        Assert.False(gm.IsSwitching);
        w.Driver.Seconds(1f);
        // The comparison is exact: the clip back has to end at the origin, with no remainder.
        Assert.Equal(Vector3.Zero, camera.Position);

        // Escape stands for the quit button, and for "no" while the question shows.
        w.Driver.Key(Keys.Escape);
        Assert.True(start.NoButton.ActiveSelf && start.YesButton.ActiveSelf);
        w.Driver.Seconds(1f);
        w.Driver.Key(Keys.Escape);
        Assert.False(start.NoButton.ActiveSelf);
        w.Driver.Seconds(1f);
        w.Driver.Tap(start.QuitButton);
        w.Driver.Seconds(1f);
        // Opening the question three times and refusing it twice has requested nothing; only the
        // tap on Yes does.
        Assert.False(w.World.QuitRequested);

        w.Driver.Tap(start.YesButton);
        Assert.True(w.World.QuitRequested);
        Assert.False(start.YesButton.ActiveSelf);
        Assert.False(w.ReadFile().isSoundOn);
    }

    [Fact]
    public void A_second_request_during_a_switch_starts_it_over_and_both_turns_start_right_first()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;

        w.Driver.Tap(w.Menus.Start.SingleButton);
        // Twenty frames into the switch the start menu's buttons can still be tapped, which is
        // what makes a second request possible.
        w.Driver.Frames(20);
        w.Driver.Tap(w.Menus.Start.MultiButton);
        Assert.Equal(GameMode.multi, gm.Mode);
        w.Driver.Step();
        // The leave step ran again: its sound and closing clips once per tap.
        Assert.Equal(2, w.Audio.Played.Count(n => n == w.Clip(Sound.Switch)));
        Assert.True(gm.Menus.TopPyramid!.Animator.IsPlaying("TopPyramidGoesUp"));

        // Now back to help: turning left is asked while turning right is still pending.
        w.Driver.Frames(10);
        w.Driver.Tap(w.Menus.Start.HelpButton);
        // The first turn has not started yet, so its flag is still up when the second one is
        // raised, and neither clears the other.
        Assert.True(gm.TurnsRight && gm.TurnsLeft);
        // Time is taken from the last request. A full switch of about two seconds after it shows
        // that the request began the switch anew instead of joining the one under way.
        float asked = (float)w.World.Time;
        w.FinishLeavePhase();
        Assert.True(w.Menus.Scene.Animator.IsPlaying("SceneRotationToTheRight"));
        Assert.True(w.Menus.Scene.Animator.IsPlaying("SceneRotationToTheLeft"));
        // Both flags are used up as the turns start, so neither can set off another turn later.
        Assert.False(gm.TurnsRight || gm.TurnsLeft);
        // Called with settle: false because the clock is read right afterwards and extra frames
        // would count as part of the switch.
        w.FinishSwitch(settle: false);
        Assert.InRange((float)w.World.Time - asked, 1.9f, 2.15f);
        Assert.True(gm.Menus.Help!.ActiveInScene);
        // Only the menu asked for last opens; the map types asked for first never stay open.
        Assert.False(gm.Menus.MapType!.ActiveSelf);
        Assert.False(gm.Menus.Start!.ActiveSelf);
    }

    [Fact]
    public void A_release_that_ends_a_drag_of_a_turning_body_selects_nothing()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        w.ToGameType(GameMode.single);
        var menu = w.Menus.GameType;
        var rotation = menu.TurningBody!.GetBehaviour<ObjectRotation>()!;
        // Brings the third face to the front, so that its screen point really lies on it and a
        // plain release there would choose map 3.
        MenuWorld.Face(menu.TurningBody!, 3);
        var before = menu.TurningBody!.Rotation;

        var at = w.Driver.ScreenPointOf(menu.Previews[2]);
        // The drag starts on the preview and ends 80 px to the right. It turns the body, and its
        // release must neither choose a map nor leave the rotation in its dragged state.
        w.Driver.Drag(at, at + new Vector2(80f, 0f));
        Assert.False(gm.IsSwitching);
        Assert.False(rotation.IsDragged);
        Assert.NotEqual(before, menu.TurningBody!.Rotation);

        // The next release is a tap again.
        w.TapPreview(menu.TurningBody!, menu.Previews[2], 3);
        Assert.Equal(3, gm.MapType);
        Assert.Equal(Menu.gameSize, gm.NextMenu);
    }

    [Fact]
    public void The_sound_switch_flips_and_its_material_follows()
    {
        using var w = new MenuWorld().Launched();
        var speaker = w.Menus.Speaker;
        // Same compares references, so the speaker must carry this very material and not just a
        // similar one.
        Assert.Same(w.Menus.SpeakerOn, speaker.Renderer!.SharedMaterial);

        var words = speaker.FindChild("label")!.Label!;
        Assert.Equal("Sound on", words.Text);

        w.Driver.Tap(speaker);
        Assert.False(w.Store.Record.isSoundOn);
        Assert.Same(w.Menus.SpeakerOff, speaker.Renderer.SharedMaterial);
        Assert.Equal("Sound off", words.Text);
        // Switching off makes no sound and stops what is playing once; switching on is heard,
        // because the sound is already back when it plays.
        Assert.Empty(w.Audio.Played);
        Assert.Equal(1, w.Audio.Stops);

        w.Driver.Tap(speaker);
        Assert.True(w.Store.Record.isSoundOn);
        Assert.Same(w.Menus.SpeakerOn, speaker.Renderer.SharedMaterial);
        Assert.Equal("Sound on", words.Text);
        Assert.Equal([w.Clip(Sound.Back)], w.Audio.Played);
    }

    [Fact]
    public void A_sound_switch_left_off_shows_off_at_the_next_start()
    {
        // The callback works on the settings before the launch. Load comes before the change, so
        // that Save writes the loaded record with only this switch altered.
        using var w = new MenuWorld(scope =>
        {
            scope.Store.Load();
            scope.Store.Record.isSoundOn = false;
            scope.Store.Save();
        }).Launched();
        Assert.Same(w.Menus.SpeakerOff, w.Menus.Speaker.Renderer!.SharedMaterial);
        Assert.Equal("Sound off", w.Menus.Speaker.FindChild("label")!.Label!.Text);
    }

    [Fact]
    public void The_resting_mouse_highlights_the_item_under_it_and_lets_go_when_it_leaves()
    {
        using var w = new MenuWorld().Launched();
        var single = w.Menus.Start.SingleButton;
        var over = w.Driver.ScreenPointOf(single);
        // A spot with no control under it, used to take the highlight away and to press without
        // choosing anything.
        var empty = new Vector2(640, 60);

        w.Driver.MoveTo(over);
        w.Driver.Step();
        Assert.Equal(new Vector3(1.05f), single.LocalScale);
        w.Driver.MoveTo(empty);
        w.Driver.Step();
        Assert.Equal(Vector3.One, single.LocalScale);

        // Held, the pointer points at nothing.
        w.Driver.Press(empty);
        w.Driver.MoveTo(over);
        w.Driver.Step();
        Assert.Equal(Vector3.One, single.LocalScale);
        // The pointer leaves the button before the release, so letting go chooses nothing and the
        // start menu stays open for the next part.
        w.Driver.MoveTo(empty);
        w.Driver.Release();

        // A preview rises off its cube instead of growing, and settles back.
        w.ToGameType(GameMode.single);
        var menu = w.Menus.GameType;
        MenuWorld.Face(menu.TurningBody!, 3);
        // The rest position is taken after Face and before the mouse arrives, as both the rise and
        // the return are measured from it.
        var rest = menu.Previews[2].LocalPosition;
        w.Driver.MoveTo(w.Driver.ScreenPointOf(menu.Previews[2]));
        w.Driver.Step();
        Assert.Equal(Vector3.One, menu.Previews[2].LocalScale);
        // The preview rises half a unit along -Z of its parent. The sum is compared with a small
        // tolerance for float rounding, while the return below must be exact.
        Assert.True(Vector3.Distance(rest + new Vector3(0, 0, -0.5f), menu.Previews[2].LocalPosition) < 1e-4f);
        w.Driver.MoveTo(empty);
        w.Driver.Step();
        Assert.Equal(rest, menu.Previews[2].LocalPosition);
    }

    [Fact]
    public void The_program_scene_links_every_object_the_controller_and_the_switch_use()
    {
        // Builds the scene of the program itself instead of a MenuWorld, with its settings in a
        // scope of their own.
        using var scope = new SettingsScope();
        var world = new World();
        scope.Attach(world);
        Quendal.Content.QuendalScene.Build(world);
        var gm = world.Session().Manager;
        Assert.Same(world, gm.World);
        // Reflection goes over the manager's public fields of type SceneObject, so a field added
        // later is checked without touching this test. A null does not match the pattern, and the
        // message then names the field.
        foreach (var field in typeof(GameManager).GetFields().Where(f => f.FieldType == typeof(SceneObject)))
        {
            Assert.True(field.GetValue(gm) is SceneObject, field.Name);
        }
        Assert.NotNull(gm.Menus.MapType!.GetBehaviour<GameTypeMenu>());
        Assert.NotNull(gm.Menus.MapSize!.GetBehaviour<GameSizeMenu>());
        Assert.NotNull(gm.Menus.Difficulty!.GetBehaviour<GameDifficultyMenu>());
        Assert.NotNull(gm.MatchScene!.GetBehaviour<Game>());
        // 1.2 s lies just past the latest moment, 1.15 s, at which the launch test lets the start
        // menu appear.
        new FrameDriver(world).Seconds(1.2f);
        Assert.True(gm.Menus.Start!.ActiveInScene);
        Assert.False(gm.MatchScene!.ActiveSelf);
    }
}
