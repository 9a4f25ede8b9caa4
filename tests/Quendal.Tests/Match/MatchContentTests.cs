/*
 * Checks the board's place on screen and the pieces that the set-up puts on the map. The first two
 * tests move the field straight to a resting place from Rest and measure at once, without running
 * frames: one compares the board's pixel bounds with the players' column and the menu button, the
 * other casts a ray at the markers. The last test starts a small single match from scripted values
 * and compares the scene with the board's arrays and with positions worked out by hand.
 */
using System.Numerics;
using Quendal.Content;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Tests.Match;

/// <summary>The board as the camera sees it, and the pieces as the set-up places them.</summary>
public sealed class MatchContentTests
{
    // Where the field comes to rest for a wanted depth, with the wanted height 2.
    private static Vector3 Rest(float z) => new(0f, 2f, z + 2f * MathF.Tan(MatchContent.FieldTilt * MathX.Deg2Rad));

    [Fact]
    public void Every_board_fits_a_16_by_9_window_beside_the_players_column_at_every_zoom()
    {
        using var m = new MatchFixture();
        var g = m.Game;
        var camera = m.World.MainCamera!;
        // Right edge of the players' column: "   : 99" takes about two text heights in the
        // game's font; allow three.
        var column = m.Game.Hud.Scores[0];
        float columnRight = camera.WorldToScreen(column.Position + new Vector3(column.Label!.Size * 3f, 0f, 0f)).X;
        // Taking the extents away gives the button's lower left corner, the one that faces the
        // board.
        var menu = camera.WorldToScreen(g.Leave.MenuButton.Position - g.Leave.MenuButton.Renderer!.Mesh.Extents);

        for (byte type = 1; type <= 6; type++)
        {
            for (byte size = 1; size <= 6; size++)
            {
                // The same fixture is used again, so each start has to replace the board before
                // it.
                m.StartMulti(type, size, players: 5);
                foreach (float z in new[] { 106f, 116f, 120.1f })
                {
                    g.Camera.Field.Position = Rest(z);
                    var (min, max) = ScreenBounds(m.World, g.Map);
                    string where = $"map {type}/{size} at depth {z}: {min} .. {max}";
                    Assert.True(min.X > columnRight && min.Y > 0f && max.X < 1280f && max.Y < 720f, where);
                    // Pixel y grows downwards, so this is an overlap with the button: the board
                    // reaches right of its left edge and also above its lower edge.
                    Assert.False(max.X > menu.X && min.Y < menu.Y, where);
                }
            }
        }
    }

    private static (Vector2 Min, Vector2 Max) ScreenBounds(World world, SceneObject map)
    {
        var camera = world.MainCamera!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var o in world.ActiveObjects())
        {
            // Leaves out the map itself, whatever is not under it, and objects that draw nothing.
            if (o == map || !o.IsUnder(map) || o.Renderer == null)
            {
                continue;
            }
            var e = o.Renderer.Mesh.Extents;
            for (int k = 0; k < 8; k++)
            {
                // The bits of k choose the signs, so k = 6 gives -x, +y, +z. The corners are in
                // the mesh's own space, and TransformPoint adds the object's turn and scale.
                var corner = new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
                var p = camera.WorldToScreen(o.TransformPoint(corner));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return (min, max);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 6)]
    [InlineData(2, 6)]
    [InlineData(3, 6)]
    [InlineData(4, 6)]
    [InlineData(5, 6)]
    [InlineData(6, 6)]
    public void Tapping_where_a_marker_shows_hits_that_marker(byte type, byte size)
    {
        using var m = new MatchFixture();
        m.StartMulti(type, size, players: 2);
        m.Game.Camera.Field.Position = Rest(116f);
        var markers = m.World.ActiveObjects().Where(o => o.Tag == "Trigger").ToList();
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(markers);
        foreach (var marker in markers)
        {
            Assert.Same(marker, m.World.RaycastObject(m.ScreenPoint(marker)));
        }
    }

    [Fact]
    public void The_set_up_places_named_markers_pillars_and_walls_centred_on_the_map()
    {
        using var m = new MatchFixture(new ScriptedSource(1, 3, 1));
        m.StartSingle(type: 3, size: 1, difficulty: 1);
        var g = m.Game;
        var walls = m.Board;

        Assert.Equal((7, 7), (g.Rows, g.Cols));
        // Seven cells of 1.2 span 8.4, half of which is 4.2; the corner pillars below therefore
        // stand at -4.2 and 4.2.
        Assert.Equal(4.2f, g.HalfSize, 5);
        var pillars = m.ActiveUnder(g.Map, "pillar");
        Assert.Contains(pillars, p => Near(p.LocalPosition, new Vector3(-4.2f, 0f, -4.2f)));
        Assert.Contains(pillars, p => Near(p.LocalPosition, new Vector3(4.2f, 0f, 4.2f)));
        Assert.All(pillars, p => Assert.Same(g.Map, p.Parent));

        // Every open line has one marker bearing its name at its place, lying just above the
        // tops of the posts, walls and blocks.
        var names = m.OpenNames();
        var markers = m.World.ActiveObjects().Where(o => o.Tag == "Trigger").ToList();
        // Both lists are sorted, so order does not matter but a missing or doubled marker shows.
        Assert.Equal(names.Order(), markers.Select(o => o.Name).Order());
        var h23 = m.Marker("h_2_3_");
        // The first index steps along x and the second along z. A horizontal line's middle is half
        // a cell, 0.6, further along z, which gives x = -1.8 and z = 0.
        Assert.True(Near(new Vector3(1.2f * 2 - 4.2f, g.MarkerHeight, 1.2f * 3 + 0.6f - 4.2f), h23.LocalPosition));
        var v23 = m.Marker("v_2_3_");
        // A vertical line has its half cell along x instead: x = -1.2 and z = -0.6.
        Assert.True(Near(new Vector3(1.2f * 2 + 0.6f - 4.2f, g.MarkerHeight, 1.2f * 3 - 4.2f), v23.LocalPosition));
        Assert.All(markers, o => Assert.Same(g.MarkerMaterial, o.Renderer!.SharedMaterial));
        // Fixed walls in the plain wall look; no cell is drawn before it is claimed.
        int fixedWalls = MatchFixture.Count(walls.Horizontal, Walls.FixedWall) + MatchFixture.Count(walls.Vertical, Walls.FixedWall);
        var wallPieces = m.World.ActiveObjects().Where(o => o.IsUnder(g.Map) && o.Name is "wall1" or "wall2").ToList();
        // The board's arrays are the measure here: one piece must stand for each fixed wall in
        // them, of either direction.
        Assert.Equal(fixedWalls, wallPieces.Count);
        Assert.All(wallPieces, w => Assert.Same(g.FixedWallMaterial, w.Renderer!.SharedMaterial));
        Assert.Empty(m.ActiveUnder(g.Map, "cube"));

        // Single mode: the computer in colour 3 and the human in colour 4 (third of 0, 1, 2, 4), human starts.
        Assert.Equal(new byte[] { 3, 4 }, g.Players.Select(p => p.ColorId));
        Assert.Equal(1, g.CurrentPlayerId);
        // Materials and text colours are looked up by colour id, not by player number: player 1
        // has colour 4.
        Assert.Same(g.Avatars.Materials[4], g.Avatars.Objects[1].Renderer!.SharedMaterial);
        Assert.Equal(g.Hud.TextColours[3].ToVector4(), g.Hud.Scores[0].Label!.Color);
        Assert.Equal(g.Hud.TextColours[4].ToVector4(), g.Hud.Scores[1].Label!.Color);
        Assert.All(g.Hud.Scores.Take(2), l => Assert.Equal("   : 0", l.Label!.Text));
    }

    /// <summary>
    /// Allows for float rounding in sums such as 1.2 * 3 + 0.6 - 4.2, which need not come out at
    /// exactly 0.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
}
