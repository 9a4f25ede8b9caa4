
namespace Quendal.Tests.Match;

public sealed class HudPlacementTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 800)]
    public void The_players_column_and_the_menu_button_stay_in_the_window(int width, int height)
    {
        using var match = new MatchFixture();
        match.World.ScreenWidth = width;
        match.World.ScreenHeight = height;
        match.StartMulti(type: 3, size: 6, players: 5);
        match.Driver.Frames(2);

        var things = match.Game.Avatars.Objects.Take(5)
            .Concat(match.Game.Hud.Scores)
            .Append(match.Game.Leave.MenuButton);
        foreach (var o in things)
        {
            var p = match.World.MainCamera!.WorldToScreen(o.Position);
            Assert.InRange(p.X, 0f, width);
            Assert.InRange(p.Y, 0f, height);
        }
        // At the reference shape nothing moved.
        if (width * 9 == height * 16)
        {
            Assert.Equal(27f, match.Game.Leave.MenuButton.LocalPosition.X, 4);
        }
    }
}
