using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;

namespace Quendal.Tests.Match;

/// <summary>Taps, drags, zoom and the leave confirmation, each with the board settled for a human.</summary>
public sealed class MatchInputTests
{
    // Four players on the full 17 × 17 square, settled: nobody waits for the computer.
    private static MatchFixture Settled(int seed = 1)
    {
        var m = new MatchFixture(new ScriptedSource(seed));
        m.StartMulti(type: 3, size: 6, players: 4);
        m.WaitUntilHumanMayAct();
        return m;
    }

    // A marker near the middle of the board, where no pan limit interferes.
    private const string Middle = "h_8_8_";

    [Theory]
    [InlineData(12f, 0f, false)] // more than 3 mm (11.3 px at 96 dpi) sideways: a drag
    [InlineData(0f, -12f, false)] // the same upwards
    [InlineData(10f, 0f, true)]  // within 3 mm: still a tap, although the field panned a little
    [InlineData(0f, 0f, true)]
    public void A_press_that_travels_more_than_3_mm_plays_nothing_and_one_within_plays(float dx, float dy, bool plays)
    {
        using var m = Settled();
        var g = m.Game;
        var marker = m.Marker(Middle);
        var start = m.ScreenPoint(marker);
        var wanted = g.Camera.WantedPosition;
        float axisScale = m.World.AxisPerPixel;

        m.Driver.Press(start);
        for (int i = 1; i <= 4; i++)
        {
            m.Driver.MoveTo(start + new Vector2(dx, dy) * i / 4f);
            m.Driver.Step();
        }
        m.Driver.Step();
        // Released where the marker now shows: a drag keeps it under the pointer.
        var end = m.ScreenPoint(marker);
        Assert.True(Vector2.Distance(start + new Vector2(dx, dy), end) < 1.5f, $"the board lagged the pointer: {end}");
        m.Driver.MoveTo(end);
        m.Driver.Release();

        Assert.Equal(plays, !marker.ActiveSelf);
        Assert.False(g.Camera.IsDragging);
        // The axis scale the board needs is the world's again once the pointer is up.
        Assert.Equal(axisScale, m.World.AxisPerPixel);
        Assert.Equal(dx == 0f && dy == 0f, wanted == g.Camera.WantedPosition);

        // The next press starts afresh: a plain tap plays.
        m.TapLine("v_3_3_");
        Assert.Null(m.World.FindActive("v_3_3_"));
    }

    [Fact]
    public void A_tap_plays_the_marker_under_the_press_even_when_the_board_moved_under_the_pointer()
    {
        using var m = Settled();
        // Near a corner, where a zoom moves the board most; from the nearest zoom to the farthest.
        m.Driver.Wheel(20f);
        m.Driver.Frames(20);
        var aimed = m.Marker("h_1_1_");
        var at = m.ScreenPoint(aimed);
        m.Driver.Press(at);
        m.Driver.Wheel(-20f);
        m.Driver.Frames(20);
        var underRelease = m.World.RaycastObject(at);
        Assert.NotSame(aimed, underRelease);
        m.Driver.Release();
        Assert.False(aimed.ActiveSelf);
        Assert.True(underRelease == null || underRelease.ActiveSelf);

        // A press beside every marker never plays one that slid under the pointer by the release.
        var slid = 0;
        foreach (var cell in new[] { "h_3_3_", "h_4_4_", "h_5_5_", "h_6_6_", "h_12_3_", "h_13_13_" })
        {
            // The middle of the cell beside the marker, where no marker's hit box reaches.
            var marker = m.Marker(cell);
            var beside = m.World.MainCamera!.WorldToScreen(marker.TransformPoint(new Vector3(0.6f / marker.LocalScale.X, 0f, 0f)));
            Assert.Null(m.World.RaycastObject(beside));
            m.Driver.Press(beside);
            m.Driver.Wheel(m.Game.Camera.WantedPosition.Z > 110f ? 20f : -20f);
            m.Driver.Frames(20);
            var under = m.World.RaycastObject(beside);
            m.Driver.Release();
            if (under != null)
            {
                slid++;
                Assert.True(under.ActiveSelf, under.Name + " was played by a press beside it");
            }
        }
        Assert.True(slid > 0, "no marker slid under the pointer: the check saw nothing");
    }

    [Fact]
    public void Dragging_never_takes_the_wanted_place_outside_the_borders()
    {
        using var m = Settled();
        var g = m.Game;
        var centre = new Vector2(640f, 360f);
        m.Driver.Drag(centre, centre + new Vector2(900f, -900f), frames: 30);
        Assert.Equal(new Vector2(9f, 9f), new Vector2(g.Camera.WantedPosition.X, g.Camera.WantedPosition.Y));
        m.Driver.Drag(centre, centre + new Vector2(-1800f, 1800f), frames: 30);
        Assert.Equal(new Vector2(-9f, -9f), new Vector2(g.Camera.WantedPosition.X, g.Camera.WantedPosition.Y));
    }

    [Fact]
    public void Pinch_and_wheel_zoom_through_the_same_limits()
    {
        using var m = Settled();
        var g = m.Game;
        var a = new Vector2(500f, 360f);
        var b = new Vector2(780f, 360f);

        // Spreading two fingers by 40 px lowers the wanted depth by 4; pinching raises it.
        m.Driver.Step(s => Fingers(s, a, b, spread: 40f));
        Assert.Equal(112f, g.Camera.WantedPosition.Z, 4);
        for (int i = 0; i < 20; i++)
        {
            m.Driver.Step(s => Fingers(s, a, b, spread: 40f));
        }
        Assert.Equal(106f, g.Camera.WantedPosition.Z);
        for (int i = 0; i < 20; i++)
        {
            m.Driver.Step(s => Fingers(s, a, b, spread: -40f));
        }
        Assert.Equal(120.1f, g.Camera.WantedPosition.Z);

        m.Driver.Wheel(2f);
        Assert.Equal(120.1f - 2f * g.Camera.WheelZoomStep, g.Camera.WantedPosition.Z, 4);
        for (int i = 0; i < 20; i++)
        {
            m.Driver.Wheel(1f);
        }
        Assert.Equal(106f, g.Camera.WantedPosition.Z);

        // With two fingers down nothing else happens: a release then plays nothing.
        var marker = m.Marker(Middle);
        m.Driver.Press(m.ScreenPoint(marker));
        m.Driver.Step(s =>
        {
            Fingers(s, a, b, spread: 0f);
            s.PointerReleased = true;
        });
        Assert.True(marker.ActiveSelf);
    }

    private static void Fingers(InputState s, Vector2 a, Vector2 b, float spread)
    {
        var half = new Vector2(spread / 2f, 0f);
        s.AddTouch(new Touch(0, a - half, -half));
        s.AddTouch(new Touch(1, b + half, half));
    }

    [Fact]
    public void Input_waits_while_the_field_glides_in_and_while_the_computer_is_to_move()
    {
        // Colour draw, then the computer starts.
        using var m = new MatchFixture(new ScriptedSource(9, 0, 0));
        m.StartSingle(type: 3, size: 1, difficulty: 6);
        var g = m.Game;
        Assert.Equal(0, g.CurrentPlayerId);
        var marker = m.Marker("h_3_3_");
        m.Driver.Frames(20);
        m.Driver.Wheel(3f);
        m.TapLine(marker.Name);
        m.Driver.Tap(m.ScreenPoint(g.Leave.MenuButton));
        m.Driver.Key(Keys.Escape);

        Assert.True(marker.ActiveSelf);
        Assert.Equal(116f, g.Camera.WantedPosition.Z);
        Assert.False(g.Leave.YesButton.ActiveSelf);
    }

    [Fact]
    public void Menu_no_and_yes_lead_out_of_the_match_and_Escape_stands_for_the_buttons()
    {
        using var m = Settled();
        var g = m.Game;
        var camera = m.World.MainCamera!.Owner;
        var manager = m.Manager;

        m.Driver.Tap(m.ScreenPoint(g.Leave.MenuButton));
        Assert.True(g.Leave.YesButton.ActiveSelf && g.Leave.NoButton.ActiveSelf);
        Assert.Equal("back", m.Audio.Played[^1]);
        m.Driver.Seconds(1.2f);
        Assert.Equal(-40f, camera.Position.Y, 3);

        // No: the camera goes back, only the no button hides, the match goes on.
        m.Driver.Tap(m.ScreenPoint(g.Leave.NoButton));
        Assert.False(g.Leave.NoButton.ActiveSelf);
        Assert.True(g.Leave.YesButton.ActiveSelf);
        Assert.Equal("choice", m.Audio.Played[^1]);
        Assert.Contains(m.World.ActiveObjects(), o => o.Name == "effect no");
        m.Driver.Seconds(1.2f);
        Assert.Equal(0f, camera.Position.Y, 3);
        Assert.False(manager.IsSwitching);
        m.Driver.Seconds(1f);
        Assert.DoesNotContain(m.World.ActiveObjects(), o => o.Name == "effect no");

        // Escape is the menu button, and the no button while the question shows.
        m.Driver.Key(Keys.Escape);
        Assert.True(g.Leave.NoButton.ActiveSelf);
        m.Driver.Seconds(1.2f);
        Assert.Equal(-40f, camera.Position.Y, 3);
        m.Driver.Key(Keys.Escape);
        Assert.False(g.Leave.NoButton.ActiveSelf);
        m.Driver.Seconds(1.2f);
        Assert.Equal(0f, camera.Position.Y, 3);

        // Yes: the request from the match to the start menu, turning right, after one second.
        m.Driver.Key(Keys.Escape);
        m.Driver.Seconds(1.2f);
        m.Driver.Tap(m.ScreenPoint(g.Leave.YesButton));
        Assert.False(g.Leave.YesButton.ActiveSelf);
        Assert.True(manager.IsSwitching);
        Assert.Equal(Menu.game, manager.CurrentMenu);
        Assert.Equal(Menu.start, manager.NextMenu);
        Assert.True(manager.TurnsRight);
        Assert.Equal(1f, manager.LeaveTimer);
        Assert.True(manager.LeaveStepDue);
        Assert.Contains(m.World.ActiveObjects(), o => o.Name == "effect yes");
        Assert.Equal("choice", m.Audio.Played[^1]);
    }

    [Fact]
    public void The_marker_under_the_mouse_lights_up_and_the_last_wall_stays_marked_until_the_next_move()
    {
        using var m = Settled();
        var g = m.Game;
        var marker = m.Marker(Middle);

        m.Driver.MoveTo(m.ScreenPoint(marker));
        m.Driver.Step();
        Assert.Same(g.HighlightMaterial, marker.Renderer!.SharedMaterial);
        m.Driver.MoveTo(new Vector2(20f, 700f));
        m.Driver.Step();
        Assert.Same(g.MarkerMaterial, marker.Renderer.SharedMaterial);

        int first = g.CurrentPlayerId;
        m.TapLine(Middle);
        var firstWall = m.World.ActiveObjects().Single(o => o.Name == "wall1" && o.LocalPosition.X == marker.LocalPosition.X && o.LocalPosition.Z == marker.LocalPosition.Z);
        var firstColor = g.Players[first].ColorId;
        Assert.Same(g.LastWallMaterials[firstColor], firstWall.Renderer!.SharedMaterial);

        m.TapLine("v_2_2_");
        Assert.Same(m.Manager.WallMaterials[firstColor], firstWall.Renderer.SharedMaterial);
        // The marker that was played is back to the plain look for when the pool lends it again.
        Assert.Same(g.MarkerMaterial, marker.Renderer.SharedMaterial);
    }
}
