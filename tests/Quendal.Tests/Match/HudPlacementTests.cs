/*
 * Checks on screen that the match's side displays fit windows of several shapes. Each case sets
 * the window size before starting a five-player match, runs some frames and projects world points
 * through the main camera to pixels. The first test looks at single points; the second uses
 * ScreenBox to compare the spinning avatar with the four bars of the turn frame while the turn
 * passes from player to player.
 */
using System.Numerics;
using Quendal.Engine;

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
            // Only the object's origin is projected, so its edges are not covered here.
            var p = match.World.MainCamera!.WorldToScreen(o.Position);
            Assert.InRange(p.X, 0f, width);
            Assert.InRange(p.Y, 0f, height);
        }
        // At the reference shape nothing moved.
        if (width * 9 == height * 16)
        {
            // Whole-number cross products test for 16:9 without rounding: 1280 * 9 and 720 * 16
            // are both 11520.
            Assert.Equal(27f, match.Game.Leave.MenuButton.LocalPosition.X, 4);
        }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Each_avatar_spins_inside_the_frame_round_its_row(int width, int height)
    {
        using var match = new MatchFixture();
        match.World.ScreenWidth = width;
        match.World.ScreenHeight = height;
        match.StartMulti(type: 3, size: 1, players: 5);
        var camera = match.World.MainCamera!;
        var seen = new HashSet<int>();
        // A line need not pass the turn on, so up to 12 lines are allowed for five players to come
        // up.
        for (int turn = 0; turn < 12 && seen.Count < 5; turn++)
        {
            match.WaitUntilHumanMayAct();
            int player = match.Game.CurrentPlayerId;
            var avatar = match.Game.Avatars.Objects[player];
            var bars = match.Game.Hud.TurnFrame!.Children.Where(c => c.Name.StartsWith("TurnFrame ", StringComparison.Ordinal) && c.Name != "TurnFrame glow").ToDictionary(c => c.Name);
            // Once the frame has come to the row, a whole turn of the spin.
            match.Driver.Seconds(1f);
            seen.Add(player);
            for (int frame = 0; frame < 220; frame++)
            {
                var (min, max) = ScreenBox(camera, avatar);
                // The inner edges of the bars count: the right side of the left bar and the left
                // side of the right one. Pixel y grows downwards, so the top bar's inner edge is
                // its Max.Y.
                float left = ScreenBox(camera, bars["TurnFrame left"]).Max.X, right = ScreenBox(camera, bars["TurnFrame right"]).Min.X;
                float top = ScreenBox(camera, bars["TurnFrame top"]).Max.Y, bottom = ScreenBox(camera, bars["TurnFrame bottom"]).Min.Y;
                const float clear = 2f;
                Assert.True(min.X > left + clear && max.X < right - clear && min.Y > top + clear && max.Y < bottom - clear,
                    $"{width} x {height}: {avatar.Name} ({min} to {max}) reaches the frame ({left}, {top} to {right}, {bottom})");
                match.Driver.Step();
            }
            match.TapLine(match.Wise());
        }
        // Without this, a match in which some player never came up would pass unchecked.
        Assert.Equal(5, seen.Count);
    }

    // What an object and its shown parts cover on screen: the corners of their meshes' boxes.
    private static (Vector2 Min, Vector2 Max) ScreenBox(Camera camera, SceneObject o)
    {
        // The box starts inside out, so the first corner sets both ends. An object that shows no
        // mesh would return it unchanged.
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var part in o.Children.Where(c => c.ActiveInScene).Prepend(o))
        {
            if (part.Renderer is not { } renderer)
            {
                continue;
            }
            var half = renderer.Mesh.Size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i pick the signs: i = 5 is binary 101 and gives +x, -y, +z.
                var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var p = camera.WorldToScreen(part.TransformPoint(corner));
                (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
            }
        }
        return (min, max);
    }
}
