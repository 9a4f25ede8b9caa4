using Quendal.Desktop.Tests.Support;
using Quendal.Menus;
using static Quendal.Desktop.Tests.MenuWindowTests;

namespace Quendal.Desktop.Tests;

/// <summary>The whole game in the real window with key events only: not one mouse event is sent.</summary>
public sealed class KeyJourneyWindowTests
{
    private static readonly string[] Ways = ["Right", "Down", "Left", "Up"];

    [Fact]
    public void Keys_alone_play_a_single_match_to_its_end_start_a_multi_match_and_quit()
    {
        var layout = new MenuLayout(1280, 720);
        var start = layout.Start;
        var game = layout.Game;
        string shots = Path.Combine(ShotFolder, "keys-1280x720");
        Directory.CreateDirectory(shots);
        int shot = 0;
        using var d = new MenuDriver(DataWithPoints(0));
        void Shot(string name) => d.Shot(Path.Combine(shots, $"{++shot}-{name}.png"));

        d.Shown(Menu.start);
        Choose(d, start.SingleButton.Name, Menu.gameType);
        Shot("map-type");
        Choose(d, First<GameTypeMenu>(layout.Manager.Menus.MapType!), Menu.gameSize);
        Choose(d, First<GameSizeMenu>(layout.Manager.Menus.MapSize!), Menu.gameDifficulty);
        Choose(d, First<GameDifficultyMenu>(layout.Manager.Menus.Difficulty!), Menu.game);

        // Light the open marker nearest the middle and play it, until the board is full.
        for (int i = 0; !d.Look().MatchOver; i++)
        {
            Assert.True(i < 400, "the match never ended");
            // Round all four ways: the open markers left may lie in any one direction only.
            var view = d.Key(Ways[i % Ways.Length]);
            if (i == 2)
            {
                Shot("marker-lit");
            }
            if (view.Focus != "-" && view.Focus != game.Leave.MenuButton.Name)
            {
                d.Key(i % 3 == 0 ? "space" : "Return");
            }
        }
        Shot("over");
        d.Until(v => v.Find(game.Result.MenuButton!.Name) != null, "showed the result panel");
        Choose(d, game.Result.MenuButton!.Name, Menu.start);

        Choose(d, start.MultiButton.Name, Menu.gameType);
        Choose(d, First<GameTypeMenu>(layout.Manager.Menus.MapType!), Menu.gameSize);
        Choose(d, First<GameSizeMenu>(layout.Manager.Menus.MapSize!), Menu.playerNumber);
        Choose(d, layout.Manager.Menus.PlayerCount!.GetBehaviour<PlayerNumberMenu>()!.Panels[0].Name, Menu.game);
        d.Key("Left");
        d.Key("Return");
        Shot("multi");

        // Escape asks whether to leave, on a human's turn once the move has settled: ask again
        // until the question shows. Tab and Enter answer yes.
        for (int attempt = 0; ; attempt++)
        {
            d.Key("Escape");
            long asked = d.Look().Frame;
            var view = d.Until(v => v.Find(game.Leave.YesButton.Name) != null || v.Frame > asked + 90, "answered Escape");
            if (view.Find(game.Leave.YesButton.Name) != null)
            {
                break;
            }
            Assert.True(attempt < 20, "Escape never asked whether to leave");
        }
        Press(d, game.Leave.YesButton.Name);
        d.Shown(Menu.start);
        Choose(d, start.QuitButton.Name, null);
        d.Until(v => v.Find(start.YesButton.Name) != null, "asked whether to quit");
        TabTo(d, start.YesButton.Name);
        d.SendKey("Return");
        Assert.Equal(0, d.Host.WaitForExit());
    }

    private static string First<T>(Quendal.Engine.SceneObject menu) where T : SelectionMenu => menu.GetBehaviour<T>()!.Previews[0].Name;

    private static void TabTo(MenuDriver d, string name)
    {
        for (int i = 0; d.Look().Focus != name; i++)
        {
            Assert.True(i < 40, $"Tab never reached {name}; at {d.Look().Focus}");
            d.Key("Tab");
        }
    }

    private static void Press(MenuDriver d, string name)
    {
        d.Until(v => v.Find(name) != null, $"showed {name}");
        TabTo(d, name);
        d.Key("Return");
    }

    private static void Choose(MenuDriver d, string name, Menu? next)
    {
        TabTo(d, name);
        // A face turns to the front first.
        long from = d.Look().Frame;
        d.Until(v => v.Frame > from + 60, "turned the face");
        d.Key("Return");
        if (next is { } menu)
        {
            d.Shown(menu);
        }
    }
}
