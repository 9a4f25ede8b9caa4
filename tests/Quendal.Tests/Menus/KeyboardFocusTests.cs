/*
 * Plays the menus and the match with injected keys and checks which object holds the focus and
 * where its ring stands on screen. Each test builds its own MenuWorld and changes it step by step,
 * so every assertion depends on the keys pressed before it. TabTo walks the focus to a wanted
 * object, After records the focus after each key of a series, and ScreenBox turns a collider into
 * a pixel rectangle for the overlap check. Geometry is compared in pixels, with X growing to the
 * right and Y growing downwards, so a smaller Y is higher on screen.
 */
using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;

namespace Quendal.Tests.Menus;

/// <summary>The menus played with the keys alone: the focus, its ring, and the mouse beside them.</summary>
public class KeyboardFocusTests
{
    /// <summary>
    /// Presses Tab until the target has the focus or the presses run out, and returns whatever is
    /// focused then. A miss does not fail here, so callers compare the result with the target. If
    /// the target is focused already, no key is pressed.
    /// </summary>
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
        // Enter only asks for the switch: while it runs, CurrentMenu is still the menu being left
        // and NextMenu the one to come.
        Assert.Equal((Menu.start, Menu.gameType), (w.Manager.CurrentMenu, w.Manager.NextMenu));
    }

    [Fact]
    public void The_ring_leaves_with_the_menu_it_stood_in_and_comes_back_on_the_next()
    {
        using var w = new MenuWorld().Launched();
        var single = w.Menus.Start.SingleButton;
        Assert.Same(single, TabTo(w, single));
        w.Driver.Key(Keys.Enter);
        w.Driver.Step();
        Assert.True(w.Manager.IsSwitching);
        // From the next frame to the end of the switch, while the start menu shrinks away, no ring
        // stands round what is going.
        for (int frame = 1; ; frame++)
        {
            // The loop has no end of its own, so this cap turns a switch that never finishes into
            // a failure instead of a hang.
            Assert.True(frame < 600, "the switch never ended");
            w.Driver.Step();
            // The frame that ends the switch leaves the loop before the ring is checked; only
            // frames still inside the switch must be without it.
            if (!w.Manager.IsSwitching)
            {
                break;
            }
            Assert.False(w.Focus.Ring!.Bars.ActiveInScene, $"frame {frame} of the switch shows the ring");
        }
        w.Driver.Seconds(1f);
        // Any control of the next menu will do: what counts is that one Tab after the switch gives
        // a focus and a visible ring.
        w.Driver.Key(Keys.Tab);
        Assert.NotNull(w.Focus.Focused);
        Assert.True(w.Focus.Ring!.Bars.ActiveInScene);
    }

    [Fact]
    public void Shift_tab_goes_back_and_arrows_move_the_way_they_point()
    {
        using var w = new MenuWorld().Launched();
        w.Driver.Key(Keys.Tab);
        var first = w.Focus.Focused!;
        w.Driver.Key(Keys.Tab);
        Assert.NotSame(first, w.Focus.Focused);
        // Shift and Tab have to arrive in the same frame, so the input is set by hand in one step
        // instead of through Key, which is given the key alone.
        w.Driver.Step(s => { s.KeysPressed |= Keys.Tab; s.ShiftHeld = true; });
        Assert.Same(first, w.Focus.Focused);

        // Each entry names a key, the screen axis it moves along (0 for X, 1 for Y) and the
        // expected sign of the move. Down is +1 because Y grows downwards. Up from Y 400 to Y 300
        // gives -100, times -1 is 100, which passes.
        foreach (var (key, axis, sign) in new[] { (Keys.Down, 1, 1), (Keys.Up, 1, -1), (Keys.Right, 0, 1), (Keys.Left, 0, -1) })
        {
            var before = w.Focus.Focused!;
            var from = w.Driver.ScreenPointOf(before);
            w.Driver.Key(key);
            var to = w.Driver.ScreenPointOf(w.Focus.Focused!);
            // A key may find nothing in its direction and leave the focus alone, which is allowed.
            // Only a focus that moved is checked for its direction.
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
        // With the mouse in the lead the button is lit but nothing is focused, and the ring has
        // nothing to stand round.
        w.Driver.MoveTo(w.Driver.ScreenPointOf(multi));
        w.Driver.Step();
        Assert.Null(w.Focus.Focused);
        Assert.Null(w.Focus.Ring!.Around);

        // No Tab came before this Enter, so multi mode can only come from the button under the
        // mouse.
        w.Driver.Key(Keys.Enter);
        w.Driver.Step();
        Assert.Equal(GameMode.multi, w.Manager.Mode);

        // A fresh world is needed because the first one is already switching menus. Here a key
        // leads first, so the mouse move has to drop an existing focus and hide the ring's bars.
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
        // The face needs this time to turn round; measured straight after the last Tab, it could
        // still be on its way.
        w.Driver.Seconds(1f);

        // A face looks along its own Y axis, so turning UnitY by its rotation gives its normal in
        // the world. The dot product of two unit vectors is the cosine of the angle between them,
        // and 0.99 allows about 8 degrees off the line to the camera.
        var normal = Vector3.Transform(Vector3.UnitY, face.Rotation);
        var toViewer = Vector3.Normalize(w.World.MainCamera!.Owner.Position - face.Position);
        Assert.True(Vector3.Dot(normal, toViewer) > 0.99f, $"the face looks {normal}, the viewer is {toViewer}");
        Assert.NotEqual("", menu.NameLine!.Label!.Text);

        w.Driver.Key(Keys.Enter);
        w.Driver.Step();
        Assert.Equal((Menu.gameType, Menu.gameSize), (w.Manager.CurrentMenu, w.Manager.NextMenu));
    }

    // The focus as the keys leave it after each key in turn.
    private static List<SceneObject?> After(MenuWorld w, params Keys[] keys)
    {
        // One entry per key, read right after it: a key that moves nothing repeats the same object
        // and a lost focus gives null. Comparing the list with an expected one therefore checks
        // the whole walk in order.
        var seen = new List<SceneObject?>();
        foreach (var key in keys)
        {
            w.Driver.Key(key);
            seen.Add(w.Focus.Focused);
        }
        return seen;
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void A_focused_face_comes_square_and_its_ring_clears_the_name_under_it(int width, int height)
    {
        using var w = new MenuWorld();
        // The screen size is set before Launched, so the launch and everything after it run at
        // this size.
        w.World.ScreenWidth = width;
        w.World.ScreenHeight = height;
        w.Launched().ToGameType(GameMode.single).ToGameSize(3);
        var menu = w.Menus.MenuGameSize;
        // The search covers active objects only, so the size menu must be open by now. The test
        // for the parent keeps a "pickName" of another menu out, and First throws if none is
        // found.
        var name = w.World.ActiveObjects().First(o => o.Name == "pickName" && o.IsUnder(menu));
        // The body left askew, as its slow turning leaves it.
        var body = w.Menus.GameSize.TurningBody!;
        // The extra turn is multiplied on the right, so it acts in the body's own axes. Normalize
        // keeps the product a unit quaternion. A face can then come square only if the focus
        // corrects the tilt as well.
        body.Rotation = Quaternion.Normalize(body.Rotation * Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0.7f));
        var camera = w.World.MainCamera!;
        // The top of the text is its centre less half a line, with the line height turned from
        // world units into pixels at the text's own depth. At 0.01 units per pixel a Size of 0.6
        // is 60 px high, so the top lies 30 px above the centre.
        float nameTop = camera.WorldToScreen(name.Position, out float nameDepth).Y - 0.5f * name.Label!.Size / camera.UnitsPerPixel(nameDepth);

        foreach (var face in w.Menus.GameSize.Previews)
        {
            Assert.Same(face, TabTo(w, face));
            w.Driver.Seconds(1.5f);
            Assert.StartsWith("Square", name.Label.Text, StringComparison.Ordinal);
            // Rims[1] is the foot of the ring. Adding half its height to its centre gives the
            // lowest pixel the ring reaches, which has to be a smaller Y than the top of the name.
            var rim = w.Focus.Ring!.Rims[1];
            float ringBottom = camera.WorldToScreen(rim.Position, out float rimDepth).Y + 0.5f * rim.LocalScale.Y / camera.UnitsPerPixel(rimDepth);
            Assert.True(ringBottom < nameTop, $"{face.Name}: the ring's foot at {ringBottom:F0} px runs over the name from {nameTop:F0} px");
        }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_ring_round_each_start_control_keeps_clear_of_the_others(int width, int height)
    {
        using var w = new MenuWorld();
        w.World.ScreenWidth = width;
        w.World.ScreenHeight = height;
        w.Launched();
        var start = w.Menus.Start;
        var controls = new[] { start.SingleButton, start.MultiButton, start.HelpButton, start.QuitButton, w.Menus.Speaker, w.Menus.PrivacyControl, w.Menus.OptionsGear };
        var camera = w.World.MainCamera!;
        foreach (var control in controls)
        {
            // The focus is not reset between controls, so Tab has to carry on from each one to the
            // next in the array within TabTo's limit.
            Assert.Same(control, TabTo(w, control));
            w.Driver.Step();
            // The box starts inside out, with the minimum at the largest float and the maximum at
            // the smallest, so the first rim replaces both.
            var (ringMin, ringMax) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
            foreach (var rim in w.Focus.Ring!.Rims)
            {
                var at = camera.WorldToScreen(rim.Position, out float depth);
                var half = new Vector2(rim.LocalScale.X, rim.LocalScale.Y) * 0.5f / camera.UnitsPerPixel(depth);
                (ringMin, ringMax) = (Vector2.Min(ringMin, at - half), Vector2.Max(ringMax, at + half));
            }
            foreach (var other in controls.Where(o => o != control))
            {
                var (min, max) = ScreenBox(other);
                const float clear = 2f;
                // Two boxes are apart if a gap of more than 2 px separates them on at least one
                // side. With the ring's right edge at 100, a neighbour starting at 103 is clear
                // because 102 < 103, while one starting at 101 is not clear on that side.
                bool apart = ringMax.X + clear < min.X || ringMin.X > max.X + clear || ringMax.Y + clear < min.Y || ringMin.Y > max.Y + clear;
                Assert.True(apart, $"{width} x {height}: the ring round {control.Name} ({ringMin} to {ringMax}) touches {other.Name} ({min} to {max})");
            }
        }
    }

    // A control's collider as it shows on screen.
    private static (Vector2 Min, Vector2 Max) ScreenBox(SceneObject o)
    {
        var camera = o.World.MainCamera!;
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        var half = o.Collider!.Size * 0.5f;
        // The three low bits of i choose the sign of X, Y and Z, so 0 to 7 visits all eight
        // corners; i = 5, binary 101, gives +X, -Y, +Z. All of them are needed because a turned
        // box seen in perspective can have its outermost pixel at any corner. The corners are
        // local to the object until TransformPoint takes them into the world.
        for (int i = 0; i < 8; i++)
        {
            var corner = o.Collider.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = camera.WorldToScreen(o.TransformPoint(corner));
            (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
        }
        return (min, max);
    }

    [Theory]
    [InlineData("speaker")]
    [InlineData("back arrow")]
    [InlineData("help arrow")]
    public void The_ring_goes_round_a_control_and_its_word_not_through_the_word(string control)
    {
        using var w = new MenuWorld().Launched();
        SceneObject target = w.Menus.Speaker;
        // The speaker can be reached from the start menu, but the arrows are not active there. The
        // left one comes with the game type menu and the right one with help, so those menus must
        // be open before Tab can find them.
        if (control == "back arrow")
        {
            w.ToGameType(GameMode.single);
            target = w.Menus.ArrowLeft;
        }
        else if (control == "help arrow")
        {
            w.Driver.Tap(w.Menus.Start.HelpButton);
            w.FinishSwitch();
            target = w.Menus.ArrowRight;
        }
        Assert.Same(target, TabTo(w, target));
        w.Driver.Step();

        var camera = w.World.MainCamera!;
        // The word is the first child that carries a label; a control without one makes First
        // throw.
        var word = target.Children.First(c => c.Label != null);
        var at = camera.WorldToScreen(word.Position, out float depth);
        // World units per pixel at the word's depth, which turns the label's size into pixels
        // below. "Sound on" has 8 letters, so half its width is taken as 0.28 * 8 = 2.24 line
        // heights.
        float upp = camera.UnitsPerPixel(depth);
        // The word's box: a line high, and about half a line wide per letter.
        var half = new Vector2(0.28f * word.Label!.Text.Length, 0.5f) * word.Label.Size / upp;
        var ring = w.Focus.Ring!.Bright;
        // Gives one edge of a bar in pixels: across picks X instead of Y, and far picks the right
        // or lower edge instead of the left or upper. Each bar is scaled at its own depth.
        float Edge(SceneObject bar, bool far, bool across)
        {
            var p = camera.WorldToScreen(bar.Position, out float d);
            float size = (across ? bar.LocalScale.X : bar.LocalScale.Y) / camera.UnitsPerPixel(d);
            return (across ? p.X : p.Y) + (far ? 0.5f : -0.5f) * size;
        }
        // Each bar is tested by the edge that faces the word: the lower edge of the top bar, the
        // upper edge of the foot, and the inner edges of the two sides.
        Assert.True(Edge(ring[0], far: true, across: false) < at.Y - half.Y, $"the ring's top runs through \"{word.Label.Text}\"");
        Assert.True(Edge(ring[1], far: false, across: false) > at.Y + half.Y, $"the ring's foot runs through \"{word.Label.Text}\"");
        Assert.True(Edge(ring[2], far: true, across: true) < at.X - half.X, $"the ring's left side runs through \"{word.Label.Text}\"");
        Assert.True(Edge(ring[3], far: false, across: true) > at.X + half.X, $"the ring's right side runs through \"{word.Label.Text}\"");
    }

    /// <summary>
    /// Each case lists the keys pressed once the panel is ready and the menu they must ask for:
    /// Enter plays again, Tab then Enter takes the panel's Menu button, and Escape leads to the
    /// start menu as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { Keys.Enter }, Menu.game)]
    [InlineData(new[] { Keys.Tab, Keys.Enter }, Menu.start)]
    [InlineData(new[] { Keys.Escape }, Menu.start)]
    public void The_result_panel_takes_the_focus_from_the_field_and_keeps_it_among_its_buttons(Keys[] keys, Menu next)
    {
        using var w = new MenuWorld().Launched().ToMatch(GameMode.multi);
        w.PlayOutByKeys();
        var result = w.Game.Result;
        Assert.True(w.Driver.StepUntil(() => result.IsShown, 600), "the result panel never showed");
        w.Driver.Step();

        // Landed on its first button with no key pressed, the ring round it.
        var again = result.PlayAgainButton!;
        var menu = result.MenuButton!;
        Assert.Same(again, w.Focus.Focused);
        Assert.Same(again, w.Focus.Ring!.Around);
        // Keys hammered on as it comes are not the panel's: the focus stays, nothing is chosen.
        Assert.Equal([again, again, again], After(w, Keys.Right, Keys.Enter, Keys.Tab));
        w.Driver.Step();
        Assert.False(w.Manager.IsSwitching);
        // While IsSettling holds, the panel ignores keys, as just shown, so the walk below can
        // only begin after it.
        Assert.True(w.Driver.StepUntil(() => !result.IsSettling, 60), "the panel's guard never ran out");
        // Tab, Shift+Tab and the arrows go round the panel's two and nowhere else.
        Assert.Equal([menu, again, menu, again, again, again, menu], After(w, Keys.Tab, Keys.Tab, Keys.Right, Keys.Left, Keys.Down, Keys.Up, Keys.Tab));
        w.Driver.Step(s => { s.KeysPressed |= Keys.Tab; s.ShiftHeld = true; });
        Assert.Same(again, w.Focus.Focused);

        // A mouse resting on the match's Menu button hands the lead back; the next key lights
        // the panel's first button again, and chooses nothing.
        w.Driver.MoveTo(w.Driver.ScreenPointOf(result.MatchMenuButton!));
        w.Driver.Step();
        Assert.Null(w.Focus.Focused);
        w.Driver.Key(Keys.Enter);
        w.Driver.Step();
        // In the start menu Enter chooses what the mouse lit. Here the lit button lies outside the
        // panel, so Enter only brings the focus back.
        Assert.Same(again, w.Focus.Focused);
        Assert.False(w.Manager.IsSwitching);

        foreach (var key in keys)
        {
            w.Driver.Key(key);
        }
        w.Driver.Step();
        Assert.Equal((Menu.game, next), (w.Manager.CurrentMenu, w.Manager.NextMenu));
    }

    [Fact]
    public void Keys_hammered_on_from_the_last_line_to_the_panel_choose_nothing()
    {
        using var w = new MenuWorld().Launched().ToMatch(GameMode.multi);
        w.PlayOutByKeys();
        var result = w.Game.Result;
        // The arrows find no marker now: they must not carry Enter to the match's Menu button.
        Keys[] hammered = [Keys.Right, Keys.Enter, Keys.Up, Keys.Enter, Keys.Tab, Keys.Enter, Keys.Left, Keys.Enter];
        // Four times a second, well past the panel's coming: it waits for the keys to calm down.
        for (int i = 0; i < 48; i++)
        {
            w.Driver.Key(hammered[i % hammered.Length]);
            w.Driver.Frames(14);
            Assert.False(w.Manager.IsSwitching, "a hammered key left the match");
        }
        Assert.True(result.IsShown, "the result panel never showed");
        Assert.Same(result.PlayAgainButton, w.Focus.Focused);
        Assert.True(w.Driver.StepUntil(() => !result.IsSettling, 60), "the panel's guard never ran out");
        // With the guard over, a single Right moves the focus, which shows that the panel takes
        // keys again after a pause.
        w.Driver.Key(Keys.Right);
        Assert.Same(result.MenuButton, w.Focus.Focused);
    }

    [Fact]
    public void A_question_over_the_match_takes_the_focus_on_its_no_and_keeps_it_among_its_answers()
    {
        using var w = new MenuWorld().Launched().ToMatch(GameMode.single);
        var game = w.Game;
        // Whoever was drawn to begin: the human's turn, the field at rest, the last piece risen.
        Assert.True(w.Driver.StepUntil(() => game.CurrentPlayerId == 1 && game.Camera.IsAtRest, 1200), "the human's turn never came");
        w.Driver.Seconds(1f);
        w.Driver.Key(Keys.Left);
        Assert.True(game.IsOpenMarker(w.Focus.Focused!));

        // The help question: its No lit, Enter says no.
        w.Driver.Key(Keys.H);
        w.Driver.Step();
        Assert.True(game.IsHelpQuestionShown);
        Assert.Same(game.HelpNoButton, w.Focus.Focused);
        // Tab leads from No to Yes, and Right from Yes back to No, so Yes stands on the left.
        Assert.Equal([game.HelpYesButton, game.HelpNoButton], After(w, Keys.Tab, Keys.Right));
        w.Driver.Key(Keys.Enter);
        w.Driver.Seconds(0.5f);
        Assert.False(game.IsHelpQuestionShown);
        Assert.False(game.Match.IsAssisted);

        // The leave question, once the camera has turned to it: No lit, Yes beside it, nothing else.
        var leave = game.Leave;
        // The loop itself does not fail if the button is out of reach; the check that the leave
        // question is shown catches that.
        for (int i = 0; i < 40 && w.Focus.Focused != leave.MenuButton; i++)
        {
            w.Driver.Key(Keys.Tab);
        }
        w.Driver.Key(Keys.Enter);
        w.Driver.Seconds(1.5f);
        Assert.True(leave.IsShown);
        Assert.Same(leave.NoButton, w.Focus.Focused);
        // Tab goes to Yes and wraps back to No, then Left and Right step between the two, so no
        // marker or match button gets the focus.
        Assert.Equal([leave.YesButton, leave.NoButton, leave.YesButton, leave.NoButton], After(w, Keys.Tab, Keys.Tab, Keys.Left, Keys.Right));
        w.Driver.Key(Keys.Enter);
        w.Driver.Seconds(1.5f);
        Assert.False(leave.IsShown);
        Assert.False(w.Manager.IsSwitching);

        // Back on the board the arrows reach the markers again.
        w.Driver.Key(Keys.Left);
        Assert.True(game.IsOpenMarker(w.Focus.Focused!));
    }
}
