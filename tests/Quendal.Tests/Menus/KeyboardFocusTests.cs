using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;

namespace Quendal.Tests.Menus;

/// <summary>The menus played with the keys alone: the focus, its ring, and the mouse beside them.</summary>
public class KeyboardFocusTests
{
    private static SceneObject? TabTo(MenuWorld w, SceneObject target, int most = 40)
    {
        for (int i = 0; i < most && w.Focus.Focused != target; i++)
        {
            w.Driver.Key(Keys.Tab);
        }
        return w.Focus.Focused;
    }

    [Fact]
    public void Tab_reaches_the_start_buttons_with_a_ring_round_them_and_enter_chooses()
    {
        using var w = new MenuWorld().Launched();
        var single = w.Menus.Start.SingleButton;

        Assert.Same(single, TabTo(w, single));
        var ring = w.Focus.Ring!;
        Assert.Same(single, ring.Around);
        Assert.True(ring.Bars.ActiveInScene);
        // The ring stands round the button on screen, not over it.
        var button = w.Driver.ScreenPointOf(single);
        var top = w.Driver.ScreenPointOf(ring.Bright[0]);
        var left = w.Driver.ScreenPointOf(ring.Bright[2]);
        Assert.True(top.Y < button.Y && left.X < button.X);

        w.Driver.Key(Keys.Enter);
        w.Driver.Step();
        Assert.Equal((Menu.start, Menu.gameType), (w.Manager.CurrentMenu, w.Manager.NextMenu));
    }

    [Fact]
    public void Shift_tab_goes_back_and_arrows_move_the_way_they_point()
    {
        using var w = new MenuWorld().Launched();
        w.Driver.Key(Keys.Tab);
        var first = w.Focus.Focused!;
        w.Driver.Key(Keys.Tab);
        Assert.NotSame(first, w.Focus.Focused);
        w.Driver.Step(s => { s.KeysPressed |= Keys.Tab; s.ShiftHeld = true; });
        Assert.Same(first, w.Focus.Focused);

        foreach (var (key, axis, sign) in new[] { (Keys.Down, 1, 1), (Keys.Up, 1, -1), (Keys.Right, 0, 1), (Keys.Left, 0, -1) })
        {
            var before = w.Focus.Focused!;
            var from = w.Driver.ScreenPointOf(before);
            w.Driver.Key(key);
            var to = w.Driver.ScreenPointOf(w.Focus.Focused!);
            if (w.Focus.Focused != before)
            {
                float moved = axis == 0 ? to.X - from.X : to.Y - from.Y;
                Assert.True(moved * sign > 0, $"{key} went the wrong way: {from} -> {to}");
            }
        }
    }

    [Fact]
    public void A_key_after_the_mouse_starts_from_what_the_mouse_lit_and_a_mouse_move_hands_the_lead_back()
    {
        using var w = new MenuWorld().Launched();
        var multi = w.Menus.Start.MultiButton;
        w.Driver.MoveTo(w.Driver.ScreenPointOf(multi));
        w.Driver.Step();
        Assert.Null(w.Focus.Focused);
        Assert.Null(w.Focus.Ring!.Around);

        w.Driver.Key(Keys.Enter);
        w.Driver.Step();
        Assert.Equal(GameMode.multi, w.Manager.Mode);

        using var w2 = new MenuWorld().Launched();
        w2.Driver.Key(Keys.Tab);
        Assert.NotNull(w2.Focus.Focused);
        w2.Driver.MoveTo(w2.Driver.ScreenPointOf(w2.Menus.Start.MultiButton) + new Vector2(3, 0));
        w2.Driver.Step();
        Assert.Null(w2.Focus.Focused);
        Assert.False(w2.Focus.Ring!.Bars.ActiveInScene);
    }

    [Fact]
    public void A_focused_face_turns_to_the_front_shows_its_name_and_enter_chooses_it()
    {
        using var w = new MenuWorld().Launched().ToGameType(GameMode.single);
        var menu = w.Menus.GameType;
        var face = menu.Previews[0];
        Assert.Same(face, TabTo(w, face));
        w.Driver.Seconds(1f);

        var normal = Vector3.Transform(Vector3.UnitY, face.Rotation);
        var toViewer = Vector3.Normalize(w.World.MainCamera!.Owner.Position - face.Position);
        Assert.True(Vector3.Dot(normal, toViewer) > 0.99f, $"the face looks {normal}, the viewer is {toViewer}");
        Assert.NotEqual("", menu.NameLine!.Label!.Text);

        w.Driver.Key(Keys.Enter);
        w.Driver.Step();
        Assert.Equal((Menu.gameType, Menu.gameSize), (w.Manager.CurrentMenu, w.Manager.NextMenu));
    }
}
