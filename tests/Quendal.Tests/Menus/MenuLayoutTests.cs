using System.Numerics;
using Quendal.Content;
using Quendal.Engine;

namespace Quendal.Tests.Menus;

/// <summary>Every control of the menus lies wholly inside the window, wide or nearly square.</summary>
public class MenuLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Every_control_fits_the_window(int width, int height)
    {
        using var w = new MenuWorld();
        w.World.ScreenWidth = width;
        w.World.ScreenHeight = height;
        var gm = w.Manager;
        var start = w.Menus.Start;
        var players = w.Menus.PlayerNumber;
        var atRest = new[]
        {
            start.SingleButton, start.MultiButton, start.HelpButton, start.QuitButton,
            w.Menus.Speaker, w.Menus.PrivacyControl, gm.Menus.ArrowLeft!, gm.Menus.ArrowRight!,
            players.Panels[0], players.Panels[1], players.Panels[2], players.Panels[3],
        };
        foreach (var control in atRest)
        {
            AssertInside(w, control, width, height);
        }

        // The quit question, with the camera looking at it.
        w.Shared.CameraObject.LocalPosition = new Vector3(0f, SharedContent.ConfirmationButtonsCenter.Y, 0f);
        AssertInside(w, start.YesButton, width, height);
        AssertInside(w, start.NoButton, width, height);
        // Nothing of the start menu but the question shows then.
        Assert.False(Visible(w, w.Menus.PrivacyControl, width, height));
        Assert.False(Visible(w, gm.Menus.BottomPyramid!, width, height, BottomPyramidAtRest));
    }

    [Fact]
    public void The_words_next_to_a_selection_cube_stand_in_front_of_it_however_it_turns()
    {
        using var w = new MenuWorld();
        var camera = w.World.MainCamera!;
        var menus = new (SceneObject Menu, SceneObject Body)[]
        {
            (w.Menus.MenuGameType, w.Menus.GameType.TurningBody!),
            (w.Menus.MenuGameSize, w.Menus.GameSize.TurningBody!),
            (w.Menus.MenuGameDifficulty, w.Menus.GameDifficulty.TurningBody!),
        };
        foreach (var (menu, body) in menus)
        {
            // The farthest any corner of a face's box reaches from the body's centre, in any turn.
            float reach = body.Children.Where(c => c.Collider != null)
                .SelectMany(face => Enumerable.Range(0, 8).Select(i => face.LocalPosition + Vector3.Transform(
                    new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * face.Collider!.Size, face.LocalRotation)))
                .Max(corner => corner.Length());
            var centre = body.Position;
            foreach (var name in new[] { "heading", "hint", "pickName", "pickPrice" })
            {
                var word = menu.Children.Single(c => c.Name == name);
                // The edge of the word nearest the cube, as a slope from the camera.
                float half = 0.5f * word.Label!.Size;
                float slope = (Math.Abs(word.Position.Y) - half) / word.Position.Z;
                // The nearest any point of the cube's reach comes while it shows at that slope or beyond.
                float nearest = float.MaxValue;
                for (float a = 0f; a <= MathF.PI; a += 0.001f)
                {
                    var p = centre + reach * new Vector3(0f, MathF.Cos(a) * MathF.Sign(word.Position.Y), -MathF.Sin(a));
                    if (Math.Abs(p.Y) >= slope * p.Z)
                    {
                        nearest = MathF.Min(nearest, p.Z);
                    }
                }
                Assert.True(word.Position.Z < nearest, $"{menu.Name}'s {name} at depth {word.Position.Z:F1} is behind where the cube comes at its height ({nearest:F1})");
            }
        }
    }

    // Where the bottom pyramid stands while the start menu shows.
    private static readonly Vector3 BottomPyramidAtRest = MenuContent.MenuCenter + new Vector3(0f, -10.5f, 0f);

    private static IEnumerable<Vector2> Corners(SceneObject o)
    {
        var size = o.Collider?.Size ?? o.Renderer!.Mesh.Size;
        var centre = o.Collider?.Center ?? Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
            yield return o.World.MainCamera!.WorldToScreen(o.TransformPoint(corner));
        }
    }

    private static void AssertInside(MenuWorld w, SceneObject o, int width, int height)
    {
        foreach (var p in Corners(o))
        {
            Assert.True(p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"{o.Name} reaches {p} in a {width} x {height} window");
        }
    }

    private static bool Visible(MenuWorld w, SceneObject o, int width, int height, Vector3? at = null)
    {
        var p = w.World.MainCamera!.WorldToScreen(at ?? o.Position);
        return p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height;
    }
}
