using Quendal.Menus;
using Quendal.Rules.Master;

namespace Quendal.Tests.Menus;

/// <summary>The master beside the difficulty cube: there once level 6 is open, free, and kept out of the level records.</summary>
public sealed class MasterChoiceTests
{
    [Fact]
    public void The_master_shows_once_level_6_opens_and_starts_a_match_at_level_7_without_touching_the_file()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        w.ToGameType(GameMode.single).ToGameSize(2).PickSize(1);
        var master = w.Menus.GameDifficulty.MasterButton!;
        Assert.False(master.ActiveInScene);

        // Opening level 6 shows it at once, with nothing more to pay.
        int price = Prices.PointsToOpen(1, 6);
        w.Store.Record.points = price;
        w.TapPreview(w.Menus.GameDifficulty.TurningBody!, w.DifficultyMap(6), 6);
        Assert.True(w.Store.IsLevelOpened(2, 1, 6));
        Assert.True(master.ActiveInScene);
        Assert.Equal(0, w.Store.Record.points);
        var fileBefore = File.ReadAllBytes(w.Settings.FilePath);

        w.Driver.Tap(master);
        Assert.Equal((MasterOpponent.Level, 2), (gm.Difficulty, gm.PlayerCount));
        Assert.Equal((Menu.gameDifficulty, Menu.game), (gm.CurrentMenu, gm.NextMenu));
        w.FinishSwitch();
        Assert.Equal(MasterOpponent.Level, w.Game.Match.Difficulty);
        Assert.Equal("Map:2   Size:1   Difficulty:Master", w.Summary);
        Assert.Equal(fileBefore, File.ReadAllBytes(w.Settings.FilePath));
        Assert.Equal(216, w.ReadFile().levels.Count);
    }

    [Fact]
    public void Another_size_of_the_map_hides_the_master_until_its_own_level_6_is_open()
    {
        using var w = new MenuWorld().Launched();
        w.Store.Record.points = 10_000;
        w.ToGameType(GameMode.single).ToGameSize(3).PickSize(1);
        w.TapPreview(w.Menus.GameDifficulty.TurningBody!, w.DifficultyMap(6), 6);
        Assert.True(w.Menus.GameDifficulty.MasterButton!.ActiveInScene);

        // Back to the sizes, open size 2: its level 6 is locked, and so is its master.
        w.Driver.Tap(w.Menus.GameDifficulty.BackArrow);
        w.FinishSwitch();
        w.TapPreview(w.Menus.GameSize.TurningBody!, w.SizeMap(2), 2);
        w.PickSize(2);
        Assert.True(w.Manager.Menus.Difficulty!.ActiveInScene);
        Assert.False(w.Menus.GameDifficulty.MasterButton!.ActiveInScene);
    }
}
