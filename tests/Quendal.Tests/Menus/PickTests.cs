/*
 * Checks how the type, size and difficulty cubes answer the pointer: which face a tap takes, when
 * the cube stops and resumes turning, and what the name and price lines say. Each test walks the
 * menus to the cube it needs, turns a chosen face into place with MenuWorld.Face, points at that
 * face's preview and steps a frame before reading the labels. Faces are numbered from 1 while
 * Previews is indexed from 0, so face 3 is Previews[2].
 */
using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Tests.Menus;

/// <summary>Picking a face of a turning cube: it holds still under the pointer, names the face and its price, and a tap takes the face under the press.</summary>
public class PickTests
{
    /// <summary>
    /// A missing label throws here, so it cannot be mistaken for an empty text.
    /// </summary>
    private static string Text(SceneObject menu, string label) => menu.FindChild(label)!.Label!.Text;

    // From the vector part of the turn between them: exact for small angles, where the cosine is not.
    private static float Angle(Quaternion a, Quaternion b)
    {
        // The product is the turn from a to b, and its vector part has the length of the sine of
        // half the angle. A turn of 10 degrees gives about 0.087, which comes back as 10. Min
        // keeps a length rounded just above 1 from making Asin return NaN.
        var q = Quaternion.Conjugate(a) * b;
        return 2f * MathF.Asin(MathF.Min(1f, new Vector3(q.X, q.Y, q.Z).Length())) * MathX.Rad2Deg;
    }

    [Fact]
    public void A_tap_chooses_the_face_under_the_press_though_another_turned_there_by_the_release()
    {
        using var w = new MenuWorld().Launched();
        w.ToGameType(GameMode.single);
        var menu = w.Menus.GameType;
        MenuWorld.Face(menu.TurningBody!, 3);
        var at = w.Driver.ScreenPointOf(menu.Previews[2]);

        w.Driver.Press(at);
        // The cube is turned under the still pointer: by the release the diamond lies there.
        MenuWorld.Face(menu.TurningBody!, 1);
        w.Driver.Step();
        // Confirms that face 1 now lies under the pointer, so a choice made at the release would
        // give 1 and not the 3 expected below.
        Assert.Same(menu.Previews[0], w.World.RaycastObject(at));
        w.Driver.Release();

        Assert.Equal(3, w.Manager.MapType);
        Assert.Equal((Menu.gameType, Menu.gameSize), (w.Manager.CurrentMenu, w.Manager.NextMenu));
    }

    [Fact]
    public void The_cube_holds_still_under_the_resting_pointer_and_eases_back_into_its_turn_when_it_leaves()
    {
        using var w = new MenuWorld().Launched();
        w.ToGameType(GameMode.single);
        var body = w.Menus.GameType.TurningBody!;
        var rotation = body.GetBehaviour<ObjectRotation>()!;
        MenuWorld.Face(body, 3);
        // With a single axis, the angle turned in one frame can be compared directly with UpSpeed
        // times the frame time.
        rotation.TurnOnlyAbout(depth: false, up: true, across: false);
        float fullStep = rotation.UpSpeed * w.Driver.FrameTime;
        var empty = new Vector2(640, 60);

        w.Driver.MoveTo(w.Driver.ScreenPointOf(w.Menus.GameType.Previews[2]));
        // One frame lets the cube notice the pointer; from then on the rotation must stay exactly
        // the same.
        w.Driver.Step();
        var still = body.Rotation;
        w.Driver.Seconds(3f);
        Assert.Equal(still, body.Rotation);
        Assert.True(rotation.IsPointedAt);

        // Off the cube it turns again, slowly at first, then at its own speed.
        w.Driver.MoveTo(empty);
        w.Driver.Frames(10);
        // Ten frames at full speed would turn ten full steps. The cube must have moved, but by no
        // more than a fifth of that, two steps.
        Assert.InRange(Angle(still, body.Rotation), 1e-4f, 10 * fullStep * 0.2f);
        // Once ResumeTime has also passed, a single frame must turn a full step, to two decimals.
        w.Driver.Seconds(rotation.ResumeTime);
        var before = body.Rotation;
        w.Driver.Step();
        Assert.Equal(fullStep, Angle(before, body.Rotation), 2);
    }

    [Fact]
    public void The_face_under_the_pointer_is_named_and_the_name_goes_with_the_pointer()
    {
        using var w = new MenuWorld().Launched();
        w.ToGameType(GameMode.multi);
        var type = w.Menus.GameType;
        var typeMenu = w.Manager.Menus.MapType!;
        MenuWorld.Face(type.TurningBody!, 1);
        w.Driver.MoveTo(w.Driver.ScreenPointOf(type.Previews[0]));
        w.Driver.Step();
        Assert.Equal("Diamond", Text(typeMenu, "pickName"));
        Assert.Equal("", Text(typeMenu, "pickPrice"));

        // Only the cube moves here, not the pointer, so the name has to follow the face that comes
        // to lie beneath it.
        MenuWorld.Face(type.TurningBody!, 5);
        w.Driver.Step();
        Assert.Equal("Four gates", Text(typeMenu, "pickName"));
        w.Driver.MoveTo(new Vector2(640, 60));
        w.Driver.Step();
        Assert.Equal("", Text(typeMenu, "pickName"));

        w.TapPreview(type.TurningBody!, type.Previews[3], 4);
        w.FinishSwitch();
        var size = w.Menus.GameSize;
        MenuWorld.Face(size.TurningBody!, 1);
        w.Driver.MoveTo(w.Driver.ScreenPointOf(w.SizeMap(1)));
        w.Driver.Step();
        Assert.Equal("Four rooms · 7 × 7", Text(w.Manager.Menus.MapSize!, "pickName"));
    }

    [Theory]
    [InlineData(1, "9 × 9 opens for 6 points — you have 1")]
    [InlineData(6, "9 × 9 opens for 6 points — you have 6: tap to open it")]
    public void A_locked_size_says_its_price_and_what_a_tap_does_and_once_open_that_it_leads_on(int points, string locked)
    {
        using var w = new MenuWorld().Launched();
        w.ToGameType(GameMode.single).ToGameSize(2);
        // The points are set after the menu is reached, so the price line has to show the record
        // as it stands when the face is pointed at.
        w.Store.Record.points = points;
        var size = w.Menus.GameSize;
        MenuWorld.Face(size.TurningBody!, 2);
        w.Driver.MoveTo(w.Driver.ScreenPointOf(w.SizeMap(2)));
        w.Driver.Step();
        var menu = w.Manager.Menus.MapSize!;
        Assert.Equal("Octagon · 9 × 9", Text(menu, "pickName"));
        Assert.Equal(locked, Text(menu, "pickPrice"));

        // A tap opens it when the points reach, and the line says so at once; else it stays.
        w.Driver.Tap(w.SizeMap(2));
        // Six points exactly meet the price, so that tap opens the size; with one point the line
        // stays as it was.
        Assert.Equal(points >= 6 ? "9 × 9 is open: tap to choose it" : locked, Text(menu, "pickPrice"));
        // Opening a size does not choose it as well: in both cases no switch begins.
        Assert.False(w.Manager.IsSwitching);
    }

    [Theory]
    [InlineData(1, "Difficulty 2 opens for 6 points — you have 1")]
    [InlineData(7, "Difficulty 2 opens for 6 points — you have 7: tap to open it")]
    public void A_locked_level_says_its_price_in_the_same_words_and_an_open_one_that_a_tap_plays(int points, string locked)
    {
        using var w = new MenuWorld().Launched();
        w.ToGameType(GameMode.single).ToGameSize(1).PickSize(1);
        w.Store.Record.points = points;
        var difficulty = w.Menus.GameDifficulty;
        var menu = w.Manager.Menus.Difficulty!;
        MenuWorld.Face(difficulty.TurningBody!, 2);
        w.Driver.MoveTo(w.Driver.ScreenPointOf(w.DifficultyMap(2)));
        w.Driver.Step();
        Assert.Equal("Difficulty 2", Text(menu, "pickName"));
        Assert.Equal(locked, Text(menu, "pickPrice"));

        // The pointer rests where it was while the open face turns under it, and the line changes
        // from a price to an invitation to play.
        MenuWorld.Face(difficulty.TurningBody!, 1);
        w.Driver.Step();
        Assert.Equal("Difficulty 1 is open: tap to play", Text(menu, "pickPrice"));
    }
}
