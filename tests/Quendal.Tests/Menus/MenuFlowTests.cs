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
        int turnFrame = -1;
        int shownFrame = -1;
        for (int frame = 1; frame <= 120 && shownFrame < 0; frame++)
        {
            w.Driver.Step();
            Assert.False(gm.topPyramid.Animator.IsPlaying("TopPyramidGoesUp"));
            Assert.False(scene.Animator.IsPlaying("SceneRotationToTheLeft"));
            if (turnFrame < 0 && scene.Animator.IsPlaying("SceneRotationToTheRight"))
            {
                turnFrame = frame;
                Assert.Empty(w.Audio.Played);
            }
            if (gm.menuStart.ActiveSelf)
            {
                shownFrame = frame;
            }
        }

        Assert.InRange(turnFrame, 3, 5);
        Assert.InRange(shownFrame * w.Driver.FrameTime, 1.0f, 1.15f);
        Assert.False(gm.IsSwitching);
        Assert.Equal([w.Clip(Sound.Switch)], w.Audio.Played);
        Assert.Equal("", w.Summary);
        Assert.True(gm.quitGameObject.ActiveInScene);
        Assert.True(gm.topPyramid.Animator.IsPlaying("TopPyramidGoesDown"));
        Assert.True(gm.bottomPyramid.Animator.IsPlaying("BottomPyramidGoesUp"));
        Assert.True(gm.menuRing.Animator.IsPlaying("MenuRingIncreaseSize"));
        Assert.Equal("Points: 0", gm.pointsObject.Label!.Text);
        foreach (var other in new[] { gm.menuGameType, gm.menuGameSize, gm.menuGameDifficulty, gm.menuPlayerNumber, gm.menuHelp, gm.arrowLeft, gm.arrowRight })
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

        w.Driver.Tap(w.Menus.Start.singleMenuObject);
        Assert.Equal(GameMode.single, gm.gameMode);
        Assert.Equal((Menu.start, Menu.gameType), (gm.CurrentMenu, gm.NextMenu));
        w.FinishSwitch();
        Assert.True(gm.menuGameType.ActiveInScene);
        Assert.False(gm.menuStart.ActiveSelf);
        Assert.True(gm.arrowLeft.ActiveInScene);
        Assert.Equal("Map:", w.Summary);

        w.TapPreview(w.Menus.GameType.rotatingObject, w.Menus.GameType.previews[1], 2);
        Assert.Equal(2, gm.gameType);
        w.Driver.Step();
        Assert.Equal("Map:2", w.Summary);
        Assert.False(gm.arrowLeft.ActiveSelf);
        Assert.True(gm.menuGameType.Animator.IsPlaying("MenuGameTypeDecreaseSize"));
        w.FinishSwitch();
        Assert.Equal("Map:2   Size:", w.Summary);
        Assert.True(gm.menuGameSize.ActiveInScene);
        Assert.False(gm.menuGameType.ActiveSelf);
        Assert.Equal(Vector3.One, gm.menuGameType.LocalScale);

        w.TapPreview(w.Menus.GameSize.rotatingObject, w.Menus.GameSize.previews[0], 1);
        w.Driver.Step();
        Assert.Equal("Map:2   Size:1", w.Summary);
        Assert.Equal(Menu.gameDifficulty, gm.NextMenu);
        w.FinishSwitch();
        Assert.Equal("Map:2   Size:1   Difficulty:", w.Summary);
        Assert.True(gm.menuGameDifficulty.ActiveInScene);
        Assert.False(gm.menuGameSize.ActiveSelf);

        w.TapPreview(w.Menus.GameDifficulty.rotatingObject, w.Menus.GameDifficulty.previews[0], 1);
        Assert.Equal((1, 2), (gm.gameDifficulty, gm.playerNumber));
        Assert.Equal((Menu.gameDifficulty, Menu.game), (gm.CurrentMenu, gm.NextMenu));
        w.Driver.Step();
        Assert.Equal("Map:2   Size:1   Difficulty:1", w.Summary);
        Assert.True(gm.menuGameDifficulty.Animator.IsPlaying("MenuGameDifficultyDecreaseSize"));

        w.Audio.Clear();
        w.FinishSwitch();
        Assert.True(gm.gameScene.ActiveInScene);
        Assert.Equal(2, w.Game.Players.Count);
        Assert.False(gm.menuGameDifficulty.ActiveSelf);
        Assert.Equal(Vector3.One, gm.menuGameDifficulty.LocalScale);
        Assert.False(gm.arrowLeft.ActiveSelf);
        Assert.Equal("Map:2   Size:1   Difficulty:1", w.Summary);
        Assert.Contains(w.Clip(Sound.Switch), w.Audio.Played);

        // Out through the match's own confirmation: its leave step is silent and immediate.
        Assert.Equal(1, w.Game.CurrentPlayerId);
        w.Driver.Seconds(3f);
        w.Driver.Tap(w.Game.Leave.MenuButton);
        w.Driver.Seconds(1f);
        w.Driver.Tap(w.Game.Leave.YesButton);
        Assert.Equal((Menu.game, Menu.start), (gm.CurrentMenu, gm.NextMenu));
        w.Audio.Clear();
        w.Driver.Step();
        Assert.False(gm.gameScene.ActiveSelf);
        Assert.Empty(w.Audio.Played);
        w.FinishLeavePhase();
        Assert.True(w.Menus.Scene.Animator.IsPlaying("SceneRotationToTheRight"));
        w.FinishSwitch();
        Assert.True(gm.menuStart.ActiveInScene);
        Assert.True(gm.quitGameObject.ActiveInScene);
        Assert.Equal("", w.Summary);
    }

    [Fact]
    public void A_menu_outside_the_table_has_no_steps_but_its_switch_still_turns_and_ends()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        gm.InitMenuChanging((Menu)9, (Menu)9, false, 1f);
        w.FinishLeavePhase();
        Assert.True(w.Menus.Scene.Animator.IsPlaying("SceneRotationToTheLeft"));
        w.FinishSwitch(settle: false);
        Assert.Equal(SwitchPhase.Idle, gm.Phase);
        Assert.Empty(w.Audio.Played);
        Assert.True(gm.menuStart.ActiveInScene);
    }

    [Fact]
    public void Every_back_arrow_goes_one_step_back_turning_left_and_escape_does_the_same()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        w.ToGameType(GameMode.single).ToGameSize(4).PickSize(1);
        Assert.True(gm.menuGameDifficulty.ActiveInScene);

        w.Driver.Tap(gm.arrowLeft);
        Assert.Equal((Menu.gameDifficulty, Menu.gameSize), (gm.CurrentMenu, gm.NextMenu));
        Assert.True(gm.TurnsLeft);
        w.Driver.Step();
        // No level was chosen on this visit, so the line shows the controller's zero.
        Assert.Equal("Map:4   Size:1   Difficulty:0", w.Summary);
        w.FinishLeavePhase();
        Assert.True(w.Menus.Scene.Animator.IsPlaying("SceneRotationToTheLeft"));
        w.FinishSwitch();
        Assert.True(gm.menuGameSize.ActiveInScene);
        Assert.False(gm.menuGameDifficulty.ActiveSelf);
        Assert.Equal(Vector3.One, gm.menuGameDifficulty.LocalScale);
        Assert.Equal("Map:4   Size:", w.Summary);

        w.Driver.Key(Keys.Escape);
        Assert.Equal((Menu.gameSize, Menu.gameType), (gm.CurrentMenu, gm.NextMenu));
        w.FinishSwitch();
        Assert.True(gm.menuGameType.ActiveInScene);
        Assert.Equal("Map:", w.Summary);

        w.Driver.Tap(gm.arrowLeft);
        Assert.Equal((Menu.gameType, Menu.start), (gm.CurrentMenu, gm.NextMenu));
        Assert.Equal(w.Clip(Sound.Back), w.Audio.Played[^1]);
        w.FinishSwitch();
        Assert.True(gm.menuStart.ActiveInScene);
        Assert.False(gm.menuGameType.ActiveSelf);
        Assert.False(gm.arrowLeft.ActiveSelf);
        Assert.Equal("", w.Summary);

        // In the start menu Escape stands for the quit button.
        w.Driver.Key(Keys.Escape);
        Assert.False(gm.IsSwitching);
        Assert.True(w.Menus.Start.buttonNoObject.ActiveSelf);
    }

    [Fact]
    public void Multi_road_reaches_the_player_count_and_the_fourth_panel_chooses_five()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        w.ToGameType(GameMode.multi).ToGameSize(6);
        Assert.Equal(GameMode.multi, gm.gameMode);

        w.PickSize(1);
        Assert.True(gm.menuPlayerNumber.ActiveInScene);
        Assert.False(gm.menuGameSize.ActiveSelf);
        Assert.Equal("Map:6   Size:1   Players:", w.Summary);

        // Back and forth once: the count menu's arrow leads to the size menu.
        w.Driver.Tap(gm.arrowLeft);
        Assert.Equal((Menu.playerNumber, Menu.gameSize), (gm.CurrentMenu, gm.NextMenu));
        w.FinishSwitch();
        w.PickSize(1);
        Assert.True(gm.menuPlayerNumber.ActiveInScene);

        w.Audio.Clear();
        w.Driver.Tap(w.Menus.PlayerNumber.panels[3]);
        Assert.Equal(5, gm.playerNumber);
        Assert.Equal((Menu.playerNumber, Menu.game), (gm.CurrentMenu, gm.NextMenu));
        w.Driver.Step();
        Assert.Equal("Map:6   Size:1   Players:5", w.Summary);
        Assert.Equal([w.Clip(Sound.Switch), w.Clip(Sound.Switch)], w.Audio.Played);

        w.FinishSwitch();
        Assert.True(gm.gameScene.ActiveInScene);
        Assert.False(gm.menuPlayerNumber.ActiveSelf);
        Assert.Equal(5, w.Game.Players.Count);
        Assert.Equal("Map:6   Size:1   Players:5", w.Summary);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    public void Each_count_panel_sets_its_number_before_asking_for_the_match(int panel, int players)
    {
        using var w = new MenuWorld().Launched();
        w.ToGameType(GameMode.multi).ToGameSize(1).PickSize(1);
        var m = w.Menus.PlayerNumber;
        w.Driver.Tap(panel switch { 1 => m.panels[0], 2 => m.panels[1], _ => m.panels[2] });
        Assert.Equal(players, w.Manager.playerNumber);
        Assert.Equal(Menu.game, w.Manager.NextMenu);
    }

    [Fact]
    public void Help_opens_turning_left_and_its_arrow_or_escape_returns_silently_turning_right()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;

        w.Driver.Tap(w.Menus.Start.helpMenuObject);
        Assert.Equal((Menu.start, Menu.help), (gm.CurrentMenu, gm.NextMenu));
        Assert.True(gm.TurnsLeft);
        w.FinishLeavePhase();
        w.Audio.Clear();
        w.FinishSwitch();
        Assert.Empty(w.Audio.Played);
        Assert.True(gm.menuHelp.ActiveInScene);
        Assert.True(gm.arrowRight.ActiveInScene);
        Assert.False(gm.menuStart.ActiveSelf);

        w.Driver.Tap(gm.arrowRight);
        Assert.Equal((Menu.help, Menu.start), (gm.CurrentMenu, gm.NextMenu));
        Assert.Equal([w.Clip(Sound.Back)], w.Audio.Played);
        w.Driver.Step();
        Assert.False(gm.menuHelp.ActiveSelf);
        Assert.False(gm.arrowRight.ActiveSelf);
        Assert.Equal([w.Clip(Sound.Back)], w.Audio.Played);
        w.FinishLeavePhase();
        Assert.True(w.Menus.Scene.Animator.IsPlaying("SceneRotationToTheRight"));
        w.FinishSwitch();
        Assert.True(gm.menuStart.ActiveInScene);

        w.Driver.Tap(w.Menus.Start.helpMenuObject);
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
        Assert.True(w.ReadFile().isSoundOn);

        w.Driver.Tap(start.quitGameObject);
        Assert.True(camera.Animator.IsPlaying("CameraToConfirmationButtons"));
        Assert.True(start.buttonNoObject.ActiveSelf && start.buttonYesObject.ActiveSelf);
        w.Driver.Seconds(1f);

        w.Driver.Tap(start.buttonNoObject);
        Assert.False(start.buttonNoObject.ActiveSelf);
        Assert.True(start.buttonYesObject.ActiveSelf);
        Assert.True(camera.Animator.IsPlaying("CameraBackToPreviousScene"));
        Assert.False(gm.IsSwitching);
        w.Driver.Seconds(1f);
        Assert.Equal(Vector3.Zero, camera.Position);

        // Escape stands for the quit button, and for "no" while the question shows.
        w.Driver.Key(Keys.Escape);
        Assert.True(start.buttonNoObject.ActiveSelf && start.buttonYesObject.ActiveSelf);
        w.Driver.Seconds(1f);
        w.Driver.Key(Keys.Escape);
        Assert.False(start.buttonNoObject.ActiveSelf);
        w.Driver.Seconds(1f);
        w.Driver.Tap(start.quitGameObject);
        w.Driver.Seconds(1f);
        Assert.False(w.World.QuitRequested);

        w.Driver.Tap(start.buttonYesObject);
        Assert.True(w.World.QuitRequested);
        Assert.False(start.buttonYesObject.ActiveSelf);
        Assert.False(w.ReadFile().isSoundOn);
    }

    [Fact]
    public void A_second_request_during_a_switch_starts_it_over_and_both_turns_start_right_first()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;

        w.Driver.Tap(w.Menus.Start.singleMenuObject);
        w.Driver.Frames(20);
        w.Driver.Tap(w.Menus.Start.multiMenuObject);
        Assert.Equal(GameMode.multi, gm.gameMode);
        w.Driver.Step();
        // The leave step ran again: its sound and closing clips once per tap.
        Assert.Equal(2, w.Audio.Played.Count(n => n == w.Clip(Sound.Switch)));
        Assert.True(gm.topPyramid.Animator.IsPlaying("TopPyramidGoesUp"));

        // Now back to help: turning left is asked while turning right is still pending.
        w.Driver.Frames(10);
        w.Driver.Tap(w.Menus.Start.helpMenuObject);
        Assert.True(gm.TurnsRight && gm.TurnsLeft);
        float asked = (float)w.World.Time;
        w.FinishLeavePhase();
        Assert.True(w.Menus.Scene.Animator.IsPlaying("SceneRotationToTheRight"));
        Assert.True(w.Menus.Scene.Animator.IsPlaying("SceneRotationToTheLeft"));
        Assert.False(gm.TurnsRight || gm.TurnsLeft);
        w.FinishSwitch(settle: false);
        Assert.InRange((float)w.World.Time - asked, 1.9f, 2.15f);
        Assert.True(gm.menuHelp.ActiveInScene);
        Assert.False(gm.menuGameType.ActiveSelf);
        Assert.False(gm.menuStart.ActiveSelf);
    }

    [Fact]
    public void A_release_that_ends_a_drag_of_a_turning_body_selects_nothing()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        w.ToGameType(GameMode.single);
        var menu = w.Menus.GameType;
        var rotation = menu.rotatingObject.GetBehaviour<ObjectRotation>()!;
        MenuWorld.Face(menu.rotatingObject, 3);
        var before = menu.rotatingObject.Rotation;

        var at = w.Driver.ScreenPointOf(menu.previews[2]);
        w.Driver.Drag(at, at + new Vector2(80f, 0f));
        Assert.False(gm.IsSwitching);
        Assert.False(rotation.isMovingPhrase);
        Assert.NotEqual(before, menu.rotatingObject.Rotation);

        // The next release is a tap again.
        w.TapPreview(menu.rotatingObject, menu.previews[2], 3);
        Assert.Equal(3, gm.gameType);
        Assert.Equal(Menu.gameSize, gm.NextMenu);
    }

    [Fact]
    public void The_sound_switch_flips_and_its_material_follows()
    {
        using var w = new MenuWorld().Launched();
        var speaker = w.Menus.Speaker;
        Assert.Same(w.Menus.SpeakerOn, speaker.Renderer!.SharedMaterial);

        var words = speaker.FindChild("label")!.Label!;
        Assert.Equal("Sound on", words.Text);

        w.Driver.Tap(speaker);
        Assert.False(w.Store.Record.isSoundOn);
        Assert.Same(w.Menus.SpeakerOff, speaker.Renderer.SharedMaterial);
        Assert.Equal("Sound off", words.Text);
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
        var single = w.Menus.Start.singleMenuObject;
        var over = w.Driver.ScreenPointOf(single);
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
        w.Driver.MoveTo(empty);
        w.Driver.Release();

        // A preview rises off its cube instead of growing, and settles back.
        w.ToGameType(GameMode.single);
        var menu = w.Menus.GameType;
        MenuWorld.Face(menu.rotatingObject, 3);
        var rest = menu.previews[2].LocalPosition;
        w.Driver.MoveTo(w.Driver.ScreenPointOf(menu.previews[2]));
        w.Driver.Step();
        Assert.Equal(Vector3.One, menu.previews[2].LocalScale);
        Assert.True(Vector3.Distance(rest + new Vector3(0, 0, -0.5f), menu.previews[2].LocalPosition) < 1e-4f);
        w.Driver.MoveTo(empty);
        w.Driver.Step();
        Assert.Equal(rest, menu.previews[2].LocalPosition);
    }

    [Fact]
    public void The_program_scene_links_every_object_the_controller_and_the_switch_use()
    {
        using var scope = new SettingsScope();
        var world = new World();
        scope.Attach(world);
        Quendal.Content.QuendalScene.Build(world);
        var gm = world.Session().Manager;
        Assert.Same(world, gm.World);
        foreach (var field in typeof(GameManager).GetFields().Where(f => f.FieldType == typeof(SceneObject)))
        {
            Assert.True(field.GetValue(gm) is SceneObject, field.Name);
        }
        Assert.NotNull(gm.menuGameType.GetBehaviour<GameTypeMenu>());
        Assert.NotNull(gm.menuGameSize.GetBehaviour<GameSizeMenu>());
        Assert.NotNull(gm.menuGameDifficulty.GetBehaviour<GameDifficultyMenu>());
        Assert.NotNull(gm.gameScene.GetBehaviour<Game>());
        new FrameDriver(world).Seconds(1.2f);
        Assert.True(gm.menuStart.ActiveInScene);
        Assert.False(gm.gameScene.ActiveSelf);
    }
}
