using System.Numerics;
using Quendal.Desktop.Tests.Support;
using Quendal.Menus;
using static Quendal.Desktop.Tests.MenuWindowTests;

namespace Quendal.Desktop.Tests;

/// <summary>Through the menus in the real window with real mouse events, waiting for what the game shows.</summary>
public sealed class MenuJourneyTests
{
    [Fact]
    public void From_the_start_menu_into_a_single_player_match_and_back_to_the_start()
    {
        var layout = new MenuLayout(1280, 720);
        var start = layout.Start;
        var game = layout.Game;
        var yellow = start.SingleButton.Renderer!.SharedMaterial.Color;
        var red = start.QuitButton.Renderer!.SharedMaterial.Color;
        // Inside the buttons, clear of their words.
        var singleSpot = layout.Beside(start.SingleButton, new Vector3(-5.4f, 0f, -0.5f));
        var quitSpot = layout.Beside(start.QuitButton, new Vector3(5.4f, 0f, -0.5f));
        var arrowSpot = layout.Beside(layout.Manager.Menus.ArrowLeft!, new Vector3(0.4f, 0f, -0.5f));
        var fieldSpot = layout.Beside(game.Camera.Field, Vector3.Zero);
        string shots = Path.Combine(ShotFolder, "journey-1280x720");
        Directory.CreateDirectory(shots);
        int shot = 0;
        using var d = new MenuDriver(DataWithPoints(5000));
        Png Shot(string name) => d.Shot(Path.Combine(shots, $"{++shot}-{name}.png"));

        var view = d.Shown(Menu.start);
        var png = Shot("start");
        Assert.True(Near(png, singleSpot, yellow), "the start menu shows no single-player button");
        Assert.True(Near(png, quitSpot, red), "the start menu shows no quit button");

        Assert.Equal(start.SingleButton.Name, d.Click(view.Find(start.SingleButton.Name)!.Value));
        d.Shown(Menu.gameType);
        png = Shot("map-type");
        Assert.False(Near(png, singleSpot, yellow), "the start menu is still there");
        Assert.True(Brightness(png, arrowSpot) > 150, "the map-type menu shows no back arrow");

        foreach (var next in new[] { Menu.gameSize, Menu.gameDifficulty, Menu.game })
        {
            Choose(d, layout.CubeCentre, next);
            png = Shot(next.ToString());
            bool arrowShown = Brightness(png, arrowSpot) > 150;
            Assert.True(arrowShown == (next != Menu.game), $"{next}: the back arrow is {(arrowShown ? "shown" : "gone")}");
        }
        Assert.True(Brightness(png, fieldSpot) > 45, "the match shows no board in the middle");

        // Leave through the menu button and the yes answer. The button answers on the human's
        // turns only: while the computer plays, the question does not come, so ask again.
        for (int attempt = 0; ; attempt++)
        {
            view = d.Until(v => v.Find(game.Leave.MenuButton.Name) != null, "showed the menu button");
            d.Click(view.Find(game.Leave.MenuButton.Name)!.Value);
            long asked = d.Look().Frame;
            view = d.Until(v => v.Find(game.Leave.YesButton.Name) != null || v.Frame > asked + 90, "answered the menu button");
            if (view.Find(game.Leave.YesButton.Name) != null)
            {
                break;
            }
            Assert.True(attempt < 20, "the menu button never asked whether to leave");
        }
        d.Click(d.Settled(game.Leave.YesButton.Name));
        d.Shown(Menu.start);
        png = Shot("start-again");
        Assert.True(Near(png, singleSpot, yellow), "the match was left, but not for the start menu");
        Assert.True(Near(png, quitSpot, red));
        d.Host.Send("quit");
        Assert.Equal(0, d.Host.WaitForExit());
    }

    // Clicks what shows nearest the middle of the turning cube until the menu leads on: a locked
    // preview opens for points at the first click and leads on at the next.
    internal static void Choose(MenuDriver d, Vector2 cubeCentre, Menu next)
    {
        for (int attempt = 0; attempt < 10; attempt++)
        {
            var view = d.Look();
            var aim = view.Targets.Where(t => t.Name.StartsWith("map", StringComparison.Ordinal)).MinBy(t => Vector2.Distance(t.At, cubeCentre));
            Assert.NotNull(aim.Name);
            d.Click(aim.At);
            // The host answers after the frame that handled the release, so the choice shows now.
            if (d.Look().Menu == next)
            {
                d.Shown(next);
                return;
            }
        }
        Assert.Fail($"ten clicks on the cube never led on to {next}");
    }

    [Fact]
    public void The_program_asks_before_it_quits_and_saves_on_the_way_out()
    {
        var layout = new MenuLayout(1280, 720);
        var start = layout.Start;
        var yellow = start.SingleButton.Renderer!.SharedMaterial.Color;
        var yes = start.YesButton.Renderer!.SharedMaterial.Color;
        var singleSpot = layout.Beside(start.SingleButton, new Vector3(-5.4f, 0f, -0.5f));
        // Inside the yes button, clear of its word, once the camera has come down to the question.
        var yesSpot = layout.At(start.YesButton, cameraDown: true, offset: new Vector3(-3f, 0f, 0f));
        string data = DataWithPoints(5000);
        using var display = VirtualDisplay.Start();
        using var program = HostProcess.Start(HostProcess.ProgramPath, [], display,
            new Dictionary<string, string?> { [Quendal.Engine.DataFolder.OverrideVariable] = data });
        string window = Xdo.Window(display);

        Png Seen(Func<Png, bool> shown, string what) => ProgramScreen.Until(display, window, program, shown, what);

        Seen(png => Near(png, singleSpot, yellow), "its start menu");
        Xdo.Click(display, window, layout.At(start.QuitButton).X, layout.At(start.QuitButton).Y, program);
        // Two pictures in a row with the yes button in its place: the camera has stopped.
        Seen(png => Near(png, yesSpot, yes), "the quit question");
        Seen(png => Near(png, yesSpot, yes), "the quit question held still");
        var at = layout.At(start.YesButton, cameraDown: true);
        var answered = DateTime.UtcNow;
        Xdo.Click(display, window, at.X, at.Y, program);
        Assert.Equal(0, program.WaitForExit());
        string file = Path.Combine(data, "Quendal_1_0_0.dat");
        Assert.True(File.GetLastWriteTimeUtc(file) > answered, "quitting did not save the settings");
    }
}
