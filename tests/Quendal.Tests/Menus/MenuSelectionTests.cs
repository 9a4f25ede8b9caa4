/*
 * Plays the type, size and difficulty menus by simulated taps and checks what the previews show,
 * what a tap on a locked preview costs and what the settings store and file hold afterwards. Each
 * test launches its own MenuWorld, then walks there with ToGameType, ToGameSize and PickSize, in
 * that order, since each one taps a control of the menu the step before ended on. Those steps wait
 * until the switch is over, while TapPreview returns right after the tap, so a check that follows
 * it can still see whether a switch has begun and where it leads. Expected boards come from
 * Walls.Prepare, and expected costs from Prices.PointsToOpen.
 */
using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Shared;
using Quendal.Tests.Match;

namespace Quendal.Tests.Menus;

/// <summary>The previews of the three selection menus, their locks and opening them with points.</summary>
public class MenuSelectionTests
{
    /// <summary>
    /// Looks at direct children only and leaves out the ones switched off themselves; ActiveSelf
    /// ignores whether a parent is hidden.
    /// </summary>
    private static int ActiveChildren(SceneObject map, Func<SceneObject, bool> match) =>
        map.Children.Count(c => c.ActiveSelf && match(c));

    private static int Count(byte[,] grid, byte value) => MatchFixture.Count(grid, value);

    [Fact]
    public void Type_previews_show_every_type_at_size_5_in_their_places_and_reentry_reuses_the_pieces()
    {
        using var w = new MenuWorld().Launched();
        w.ToGameType(GameMode.single);
        // The pointer left on the start button can meet a preview of the turning cube, which the
        // hover then lifts: move it to the corner, where nothing is, before reading the places.
        w.Driver.MoveTo(Vector2.Zero);
        w.Driver.Step();
        var menu = w.Menus.GameType;
        var maps = menu.Previews;
        for (int t = 1; t <= 6; t++)
        {
            // Types count from 1 but the previews are stored from 0, so type 1 is maps[0].
            var map = maps[t - 1];
            var board = Walls.Prepare((byte)t, 5);
            // A board of size s has 2 * s + 6 pillars a side, here 2 * 5 + 6 = 16.
            Assert.Equal(16, board.Pillars.GetLength(0));
            Assert.Equal(Count(board.Pillars, 1), ActiveChildren(map, c => c.Name == "pillar"));
            Assert.Equal(Count(board.Horizontal, Walls.FixedWall) + Count(board.Vertical, Walls.FixedWall),
                ActiveChildren(map, c => c.Renderer?.SharedMaterial == menu.WallMaterial));
            Assert.Equal(Count(board.Horizontal, Walls.OpenLine) + Count(board.Vertical, Walls.OpenLine),
                ActiveChildren(map, c => c.Renderer?.SharedMaterial == menu.OpenMarker));
            Assert.Equal(0, ActiveChildren(map, c => c.Name == "cube"));
            Assert.Equal(1, map.Children.Count(c => c.Name == BoardPreview.BasePlaneName));
            Assert.True(Vector3.Distance(BoardPreview.PreviewPositions[t - 1], map.LocalPosition) < 1e-4f);
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped. A value above 0.9999 allows a difference of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(BoardPreview.PreviewRotations[t - 1], map.LocalRotation)) > 0.9999f);
            Assert.True(map.Children.Where(c => c.ActiveSelf && c.Name != BoardPreview.BasePlaneName).All(c => c.IsStatic));
        }
        // The boards are centred: the marker nearest each edge sits as far from the middle.
        var xs = menu.Previews[2].Children.Where(c => c.ActiveSelf && c.Name == "pillar").Select(c => c.LocalPosition.X).ToArray();
        Assert.Equal(-xs.Min(), xs.Max(), 3);

        var pool = w.Shared.Pool;
        // A local function, so that each call counts the pool's lists afresh: once after the first
        // visit and once after the return.
        int[] Sizes() => [pool.CubePieces.Count, pool.Wall1Pieces.Count, pool.Wall2Pieces.Count,
            pool.PillarPieces.Count, pool.Trigger1Pieces.Count, pool.Trigger2Pieces.Count];
        var first = Sizes();
        // ToList fixes the pieces of this moment; a lazy query would be run again after the return
        // and compare the new state with itself.
        var firstPieces = menu.Previews[0].Children.Where(c => c.ActiveSelf).ToList();

        // Goes on to the size menu and back by the left arrow, so the type menu is entered a
        // second time.
        w.ToGameSize(1);
        w.Driver.Tap(w.Manager.Menus.ArrowLeft!);
        w.FinishSwitch();
        Assert.True(w.Manager.Menus.MapType!.ActiveInScene);
        Assert.Equal(first, Sizes());
        // Compares element by element, so the same pieces must come back in the same order too.
        Assert.Equal(firstPieces, menu.Previews[0].Children.Where(c => c.ActiveSelf).ToList());
        Assert.All(maps, m => Assert.Equal(1, m.Children.Count(c => c.Name == BoardPreview.BasePlaneName)));
    }

    [Fact]
    public void Factory_settings_show_size_1_green_and_the_rest_red_each_board_of_its_size()
    {
        using var w = new MenuWorld().Launched();
        w.ToGameType(GameMode.single).ToGameSize(3);
        for (int s = 1; s <= 6; s++)
        {
            var map = w.SizeMap(s);
            var board = Walls.Prepare(3, (byte)s);
            int open = Count(board.Horizontal, Walls.OpenLine) + Count(board.Vertical, Walls.OpenLine);
            // Only size 1 is open at the start, so its open lines carry the green material and
            // those of sizes 2 to 6 the red one.
            var (expected, other) = s == 1 ? (w.Menus.MarkerGreen, w.Menus.MarkerRed) : (w.Menus.MarkerRed, w.Menus.MarkerGreen);
            Assert.Equal(open, ActiveChildren(map, c => c.Renderer?.SharedMaterial == expected));
            Assert.Equal(0, ActiveChildren(map, c => c.Renderer?.SharedMaterial == other));
            // Counts the columns of pillars by their different X values: 8 for size 1, 18 for size
            // 6. Distinct compares floats exactly, so the pillars of one column must share the
            // very same X.
            Assert.Equal(2 * s + 6, map.Children.Where(c => c.ActiveSelf && c.Name == "pillar").Select(c => c.LocalPosition.X).Distinct().Count());
        }
    }

    [Fact]
    public void Factory_settings_show_digit_1_green_and_digits_2_to_6_red()
    {
        using var w = new MenuWorld().Launched();
        w.ToGameType(GameMode.single).ToGameSize(5).PickSize(1);
        // Number of cubes that draw digits 1 to 6, with digit d at index d - 1.
        int[] cells = [26, 52, 50, 40, 52, 58];
        for (int d = 1; d <= 6; d++)
        {
            var cubes = w.DifficultyMap(d).Children.Where(c => c.ActiveSelf && c.Name != BoardPreview.BasePlaneName).ToList();
            Assert.Equal(cells[d - 1], cubes.Count);
            var material = d == 1 ? w.Menus.DigitGreen : w.Menus.DigitRed;
            Assert.All(cubes, c => Assert.Same(material, c.Renderer!.SharedMaterial));
            Assert.All(cubes, c => Assert.False(c.IsStatic));
            if (d > 1)
            {
                // The name marks a cube of a digit built as locked; the test that buys a level
                // finds its cubes by it.
                Assert.All(cubes, c => Assert.Equal("red", c.Name));
            }
        }
        // Digit 1 cell by cell: its flag in rows 3-4, its stem in columns 8-9.
        var expected = new HashSet<(float, float)>();
        // Rows 3 and 4 give 4 cells each and rows 5 to 13 give 2 each: 8 + 18 = 26, the count
        // expected above for digit 1.
        for (int i = 3; i <= 13; i++)
        {
            for (int j = i <= 4 ? 6 : 8; j <= 9; j++)
            {
                // Cells are 1.2 wide and cell 8 lies at 0, so row 3 is at X = -6 and row 13 at X =
                // 6, while column 6 is at Z = -2.4. Rounding to two places keeps float noise from
                // making equal places differ in the set.
                expected.Add((MathF.Round(1.2f * i + 0.6f - 10.2f, 2), MathF.Round(1.2f * j + 0.6f - 10.2f, 2)));
            }
        }
        var drawn = w.DifficultyMap(1).Children.Where(c => c.ActiveSelf && c.Name != BoardPreview.BasePlaneName)
            .Select(c => (MathF.Round(c.LocalPosition.X, 2), MathF.Round(c.LocalPosition.Z, 2))).ToHashSet();
        Assert.True(expected.SetEquals(drawn));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_locked_size_opens_for_exactly_its_price_and_one_point_short_changes_nothing(int offset)
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        w.ToGameType(GameMode.single).ToGameSize(2);
        var map = w.SizeMap(3);
        // The arguments are size and then difficulty; IsLevelOpened takes the type before them.
        int price = Prices.PointsToOpen(3, 1);
        Assert.Equal(12, price);
        // Offset 0 gives 12 points, just enough, and -1 gives 11. They are saved before the file
        // is read, so any later difference in its bytes comes from the tap.
        w.Store.Record.points = price + offset;
        w.Store.Save();
        var fileBefore = File.ReadAllBytes(w.Settings.FilePath);
        // Drops the sounds of the way here, so that Played holds only what the tap causes.
        w.Audio.Clear();

        w.TapPreview(w.Menus.GameSize.TurningBody!, map, 3);

        Assert.False(gm.IsSwitching);
        Assert.True(gm.Menus.MapSize!.ActiveInScene);
        // The tapped size is remembered even when it can't be paid for.
        Assert.Equal(3, gm.MapSize);
        if (offset < 0)
        {
            Assert.False(w.Store.IsLevelOpened(2, 3, 1));
            Assert.Equal(11, w.Store.Record.points);
            Assert.Equal(fileBefore, File.ReadAllBytes(w.Settings.FilePath));
            Assert.Single(map.Children, c => c.Name == "effect short");
            Assert.Equal([w.Clip(Sound.TooFewPoints)], w.Audio.Played);
            Assert.Equal(0, ActiveChildren(map, c => c.Renderer?.SharedMaterial == w.Menus.MarkerGreen));
            return;
        }

        Assert.True(w.Store.IsLevelOpened(2, 3, 1));
        // The purchase counts for type 2 alone; the same size of type 1 stays locked.
        Assert.False(w.Store.IsLevelOpened(1, 3, 1));
        Assert.Equal(0, w.Store.Record.points);
        Assert.Equal("Points: 0", gm.Points!.Label!.Text);
        // Read back from disk, which shows that the opening was saved and not only kept in memory.
        var file = w.ReadFile();
        Assert.Equal(0, file.points);
        Assert.True(Level.IsOpen(file.levels.First(l => l is { type: 2, size: 3, difficulty: 1 }).isOpened));
        Assert.Equal("-12", gm.FlyingPoints!.Label!.Text);
        // Red; its alpha belongs to the label's own fade.
        var c = gm.FlyingPoints!.Label.Color;
        Assert.Equal((1f, 0f, 0f), (c.X, c.Y, c.Z));
        Assert.Equal(0, ActiveChildren(map, c => c.Renderer?.SharedMaterial == w.Menus.MarkerRed));
        Assert.True(ActiveChildren(map, c => c.Renderer?.SharedMaterial == w.Menus.MarkerGreen) > 0);
        Assert.Single(map.Children, c => c.Name == "effect opened");
        Assert.Equal([w.Clip(Sound.Opened)], w.Audio.Played);

        // Only a second tap moves on.
        w.TapPreview(w.Menus.GameSize.TurningBody!, map, 3);
        // The switch is still running here, so the pair names the menu being left and the one to
        // come.
        Assert.Equal((Menu.gameSize, Menu.gameDifficulty), (gm.CurrentMenu, gm.NextMenu));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_locked_level_opens_for_exactly_its_price_and_one_point_short_changes_nothing(int offset)
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        w.ToGameType(GameMode.single).ToGameSize(4).PickSize(1);
        var map = w.DifficultyMap(2);
        int price = Prices.PointsToOpen(1, 2);
        Assert.Equal(6, price);
        w.Store.Record.points = price + offset;
        w.Store.Save();
        var fileBefore = File.ReadAllBytes(w.Settings.FilePath);
        // Clears the player count, so the 2 found below must come from the tap on the level.
        gm.ChoosePlayerCount(0);
        w.Audio.Clear();

        w.TapPreview(w.Menus.GameDifficulty.TurningBody!, map, 2);

        Assert.False(gm.IsSwitching);
        Assert.Equal((2, 2), (gm.Difficulty, gm.PlayerCount));
        // Found by name after the tap: an opened digit keeps its cubes and the name "red", and
        // only their material turns green.
        var digit = map.Children.Where(c => c.ActiveSelf && c.Name == "red").ToList();
        Assert.Equal(52, digit.Count);
        if (offset < 0)
        {
            Assert.False(w.Store.IsLevelOpened(4, 1, 2));
            Assert.Equal(5, w.Store.Record.points);
            Assert.Equal(fileBefore, File.ReadAllBytes(w.Settings.FilePath));
            Assert.Single(map.Children, c => c.Name == "effect short");
            Assert.Equal([w.Clip(Sound.TooFewPoints)], w.Audio.Played);
            Assert.All(digit, c => Assert.Same(w.Menus.DigitRed, c.Renderer!.SharedMaterial));
            return;
        }

        Assert.True(w.Store.IsLevelOpened(4, 1, 2));
        // Level 2 was bought for size 1 only and stays locked for size 2.
        Assert.False(w.Store.IsLevelOpened(4, 2, 2));
        Assert.Equal(0, w.Store.Record.points);
        Assert.Equal("Points: 0", gm.Points!.Label!.Text);
        Assert.True(Level.IsOpen(w.ReadFile().levels.First(l => l is { type: 4, size: 1, difficulty: 2 }).isOpened));
        Assert.Equal(0, w.ReadFile().points);
        Assert.Equal("-6", gm.FlyingPoints!.Label!.Text);
        Assert.All(digit, c => Assert.Same(w.Menus.DigitGreen, c.Renderer!.SharedMaterial));
        Assert.Single(map.Children, c => c.Name == "effect opened");
        Assert.Equal([w.Clip(Sound.Opened)], w.Audio.Played);

        w.TapPreview(w.Menus.GameDifficulty.TurningBody!, map, 2);
        Assert.Equal((Menu.gameDifficulty, Menu.game), (gm.CurrentMenu, gm.NextMenu));
    }

    [Fact]
    public void A_size_opened_for_points_shows_digit_1_green_in_the_difficulty_menu()
    {
        using var w = new MenuWorld().Launched();
        w.ToGameType(GameMode.single).ToGameSize(6);
        // Exactly the price of size 2, so the first tap opens it and spends all the points;
        // PickSize then taps again to move on.
        w.Store.Record.points = Prices.PointsToOpen(2, 1);
        w.TapPreview(w.Menus.GameSize.TurningBody!, w.SizeMap(2), 2);
        w.PickSize(2);
        Assert.True(w.Manager.Menus.Difficulty!.ActiveInScene);
        var one = w.DifficultyMap(1).Children.Where(c => c.ActiveSelf && c.Name != BoardPreview.BasePlaneName);
        Assert.All(one, c => Assert.Same(w.Menus.DigitGreen, c.Renderer!.SharedMaterial));
        var two = w.DifficultyMap(2).Children.Where(c => c.ActiveSelf && c.Name != BoardPreview.BasePlaneName);
        Assert.All(two, c => Assert.Same(w.Menus.DigitRed, c.Renderer!.SharedMaterial));
    }

    /// <summary>Something a ray can hit that is none of the menu's own controls, right in front of the camera.</summary>
    private static SceneObject Stray(MenuWorld w)
    {
        var stray = w.World.Create("stray");
        stray.LocalPosition = new Vector3(0f, 0f, 20f);
        stray.Collider = new BoxCollider(new Vector3(2f, 2f, 2f));
        return stray;
    }

    [Theory]
    [InlineData(Menu.gameSize)]
    [InlineData(Menu.gameDifficulty)]
    [InlineData(Menu.playerNumber)]
    public void A_release_on_another_object_before_anything_was_chosen_does_nothing(Menu menu)
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        // After the size, multi leads to the player number menu and single to the difficulty menu,
        // so the mode decides which one is reached.
        w.ToGameType(menu == Menu.playerNumber ? GameMode.multi : GameMode.single).ToGameSize(1);
        if (menu != Menu.gameSize)
        {
            w.PickSize(1);
            // The two later menus come after a chosen size, so size 1 stays set and only the
            // choices below are emptied.
            gm.ChooseMapSize(1);
        }
        else
        {
            // Zero means that nothing is chosen; real sizes start at 1.
            gm.ChooseMapSize(0);
        }
        gm.ChooseDifficulty(0);
        gm.ChoosePlayerCount(0);
        // Plenty of points, so a purchase set off by mistake would go through and show in the
        // total.
        w.Store.Record.points = 1000;
        w.Audio.Clear();

        w.Driver.Tap(Stray(w));

        Assert.False(gm.IsSwitching);
        Assert.Equal(1000, w.Store.Record.points);
        Assert.Empty(w.Audio.Played);
    }

    [Fact]
    public void A_release_on_another_object_acts_on_the_size_chosen_before()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        // Picking size 1 leads on to the player number menu; the arrow then goes back with that
        // choice still held by the manager.
        w.ToGameType(GameMode.multi).ToGameSize(5).PickSize(1);
        w.Driver.Tap(gm.Menus.ArrowLeft!);
        w.FinishSwitch();
        Assert.True(gm.Menus.MapSize!.ActiveInScene);

        w.Driver.Tap(Stray(w));
        Assert.Equal((Menu.gameSize, Menu.playerNumber), (gm.CurrentMenu, gm.NextMenu));
        Assert.Equal(1, gm.MapSize);
    }

    [Fact]
    public void Pieces_back_from_a_match_look_in_the_previews_as_the_pool_made_them()
    {
        using var w = new MenuWorld().Launched();
        var gm = w.Manager;
        w.ToGameType(GameMode.multi).ToGameSize(3).PickSize(1);
        w.Driver.Tap(w.Menus.PlayerNumber.Panels[0]);
        w.FinishSwitch();
        Assert.True(gm.MatchScene!.ActiveInScene);

        // A wall is played and the match left in the same frame, before the wall has risen.
        var marker = w.World.ActiveObjects().First(o => o.Tag == "Trigger" && o.IsUnder(w.Game.Map));
        w.Game.TriggerAction(marker);
        // No frame is stepped between the played wall and this call, so the pieces leave the match
        // with the wall's movement unfinished.
        gm.InitMenuChanging(Menu.game, Menu.start, true, 1.0f);
        w.FinishSwitch();
        w.Driver.Tap(w.Menus.Start.SingleButton);
        // Without the extra second, the places are read as soon as the switch ends, before a
        // movement left over from the match could shift a piece unnoticed.
        w.FinishSwitch(settle: false);

        var menu = w.Menus.GameType;
        var pieces = menu.Previews
            .SelectMany(m => m.Children.Where(c => c.ActiveSelf && c.Name != BoardPreview.BasePlaneName)).ToList();
        var placed = pieces.Select(p => p.LocalPosition).ToList();
        // Gives such a leftover movement time to show itself before scale and place are checked.
        w.Driver.Seconds(1f);
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            // LossyScale includes the scale of the parents, so a preview or menu left scaled would
            // fail here as well as a half-risen wall.
            Assert.True(Vector3.Distance(Vector3.One, piece.LossyScale) < 1e-3f, piece.Name + " " + piece.LossyScale);
            Assert.Equal(placed[i], piece.LocalPosition);
        }
    }
}
