/*
 * Plays real matches and looks for open lines whose marker cannot be seen or tapped. CheckBoard
 * takes one board to three moments, and at each one goes through three window shapes at two zooms,
 * asking TapPoint for a pixel where what is seen and the game's ray cast agree. It then taps some
 * lines through the driver to prove that they are played. Failures are counted as they occur,
 * while Tally gathers totals and messages over the six sizes of a map type. A second test covers
 * the view after the computer's turn in single mode.
 */
using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;
using Xunit.Abstractions;

namespace Quendal.Tests.Match;

/// <summary>
/// Every open line can be seen and tapped: on every board, in wide, square-ish and very wide
/// windows, at both zoom limits, at the start of a match, half way and near its end.
/// </summary>
public sealed class MarkerReachTests(ITestOutputHelper output)
{
    /// <summary>
    /// The shapes are 16:9, 4:3 and 7:3 at one height, so only the width changes between them.
    /// </summary>
    private static readonly (int Width, int Height)[] Shapes = { (1280, 720), (960, 720), (1680, 720) };

    // Wheel steps that push the zoom to its near and far limits.
    private static readonly float[] Zooms = { 40f, -40f };

    private sealed class Tally
    {
        public int States;
        public int Lines;
        public int Taps;
        /// <summary>
        /// Starts at the largest float so that the first marker measured replaces it.
        /// </summary>
        public float NarrowestPx = float.MaxValue;
        public string Narrowest = "";
        public readonly List<string> Failures = new();

        /// <summary>
        /// Keeps the first 25 messages, then one ellipsis, then nothing more: 40 failures leave 26
        /// entries. The true number is therefore counted apart, in the callers' failures variable.
        /// </summary>
        public void Fail(string what)
        {
            if (Failures.Count < 25)
            {
                Failures.Add(what);
            }
            else if (Failures.Count == 25)
            {
                Failures.Add("…");
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Every_open_line_shows_a_part_of_its_marker_that_a_tap_plays(byte type)
    {
        var tally = new Tally();
        int failures = 0;
        for (byte size = 1; size <= 6; size++)
        {
            failures += CheckBoard(type, size, tally);
        }
        // Six sizes, three moments and six views make 108 board views for a map type. The
        // narrowest marker is only reported and has no limit to meet.
        output.WriteLine($"map type {type}: {tally.States} board views, {tally.Lines} open lines checked, {tally.Taps} lines tapped, {failures} failures; narrowest marker {tally.NarrowestPx:F1} px ({tally.Narrowest})");
        // One line that fails in several views is counted once for each of them.
        Assert.True(failures == 0, $"{failures} open lines could not be seen and tapped:\n" + string.Join("\n", tally.Failures));
    }

    [Fact]
    public void After_the_computers_turn_the_field_is_back_where_the_player_had_it_and_every_line_in_reach()
    {
        using var m = new MatchFixture(new ScriptedSource(4, 0, 1));
        m.World.ScreenWidth = 960;
        m.World.ScreenHeight = 720;
        m.StartSingle(type: 5, size: 6, difficulty: 6);
        m.WaitUntilHumanMayAct(20000);
        m.Driver.Wheel(40f);
        m.Driver.Frames(30);
        var g = m.Game;
        int computerTurns = 0;
        for (int turn = 0; turn < 6 && !g.IsOver; turn++)
        {
            // The player's own view: a little off the middle, then a line that passes the turn.
            var centre = new Vector2(480f, 360f);
            // The sideways drag alternates between 14 and -14 pixels, so it does not carry the
            // field steadily off to one side.
            m.Driver.Drag(centre, centre + new Vector2(turn % 2 == 0 ? 14f : -14f, 8f), frames: 6);
            m.Driver.Frames(10);
            var open = OpenMarkers(m);
            var sight = new MarkerSight(m.World);
            // The line must have a point to tap and must not close a cell, or the turn would not
            // pass to the computer.
            var line = open.First(o => TapPoint(m, sight, o) != null && !ClosesACell(m, o.Name));
            m.Driver.Tap(TapPoint(m, sight, line)!.Value);
            Assert.False(line.ActiveSelf);
            // Where the player has the field now; the computer waits its delay before it pans.
            var view = new Vector2(g.Camera.WantedPosition.X, g.Camera.WantedPosition.Y);
            // Player 0 is the computer in single mode.
            if (g.CurrentPlayerId == 0)
            {
                computerTurns++;
            }
            m.WaitUntilHumanMayAct(20000);
            if (g.IsOver)
            {
                break;
            }
            var back = new Vector2(g.Camera.Field.Position.X, g.Camera.Field.Position.Y);
            // Compares where the field really is with where the player's view was heading, in x
            // and y only; the depth is left out.
            Assert.True(Vector2.Distance(view, back) < 0.05f, $"turn {turn}: the field rests at {back}, the player had it at {view}");
            sight = new MarkerSight(m.World);
            var lost = OpenMarkers(m).Where(o => TapPoint(m, sight, o) == null).Select(o => o.Name).ToList();
            Assert.True(lost.Count == 0, $"turn {turn}: out of reach after the computer's turn: {string.Join(", ", lost)}");
        }
        // Guards against a run in which the computer never had a turn and the checks above proved
        // nothing about it.
        Assert.True(computerTurns > 0);
    }

    // Whether playing the line would close a cell (one with that line as its last open side).
    private static bool ClosesACell(MatchFixture m, string name)
    {
        // A name such as h_2_3_ splits into h, 2, 3 and an empty last part, which is not read.
        var parts = name.Split('_');
        int i = int.Parse(parts[1]), j = int.Parse(parts[2]);
        var walls = m.Board;
        bool Closed(int a, int b)
        {
            // A line on the border has a cell on one side only: h_0_3_ asks about cell (-1, 3),
            // which is outside and so counts as not closed.
            if (a < 0 || b < 0 || a >= walls.Cells.GetLength(0) || b >= walls.Cells.GetLength(1) || walls.Cells[a, b] != Walls.OpenCell)
            {
                return false;
            }
            int open = 0;
            open += walls.Horizontal[a, b] == Walls.OpenLine ? 1 : 0;
            open += walls.Horizontal[a + 1, b] == Walls.OpenLine ? 1 : 0;
            open += walls.Vertical[a, b] == Walls.OpenLine ? 1 : 0;
            open += walls.Vertical[a, b + 1] == Walls.OpenLine ? 1 : 0;
            // The line asked about is itself open and a side of this cell, so a count of one means
            // that it is the last.
            return open == 1;
        }
        // A horizontal line lies between cells (i - 1, j) and (i, j), a vertical one between (i, j
        // - 1) and (i, j).
        return parts[0] == "h"
            ? Closed(i - 1, j) || Closed(i, j)
            : Closed(i, j - 1) || Closed(i, j);
    }

    private static int CheckBoard(byte type, byte size, Tally tally)
    {
        using var m = new MatchFixture(new ScriptedSource(type * 10 + size));
        m.StartMulti(type, size, players: 5);
        m.WaitUntilHumanMayAct();
        int failures = 0;
        int lines = OpenMarkers(m).Count;
        string board = $"type {type} size {size}";

        // The number of open lines to play down to. A board of 60 gives 60, 30 and 10; one of 12
        // gives 12, 6 and 10, and then the last step plays nothing because fewer than 10 are left.
        foreach (var (moment, left) in new[] { ("start", lines), ("half", lines / 2), ("late", Math.Min(10, lines)) })
        {
            PlayUntil(m, left);
            Settle(m);
            SceneObject? hardest = null;
            // Above any possible share, which ends at 1, so the first marker is taken.
            float hardestShare = 2f;
            foreach (var (w, h) in Shapes)
            {
                foreach (float zoom in Zooms)
                {
                    View(m, w, h, zoom);
                    tally.States++;
                    // Made after View, because what is seen depends on the window and the zoom
                    // just set.
                    var sight = new MarkerSight(m.World);
                    foreach (var marker in OpenMarkers(m))
                    {
                        tally.Lines++;
                        string where = $"{board}, {moment}, {w}×{h}, zoom {(zoom > 0 ? "near" : "far")}, {marker.Name}";
                        float px = sight.ScreenWidth(marker);
                        if (px < tally.NarrowestPx)
                        {
                            tally.NarrowestPx = px;
                            tally.Narrowest = where;
                        }
                        if (TapPoint(m, sight, marker) == null)
                        {
                            failures++;
                            tally.Fail($"{where}: {sight.SeenShare(marker):P0} of its top seen ({sight.WhatHides(marker)} hides its middle), none of it hit by a tap");
                        }
                        float share = sight.SeenShare(marker);
                        if (share < hardestShare)
                        {
                            hardestShare = share;
                            hardest = marker;
                        }
                    }
                }
            }

            // Through the real input path: the least seen line at this moment, and near the end
            // every line that is left, one after the other, in one of the six views in turn.
            var (tw, th) = Shapes[(type + size) % Shapes.Length];
            // The remainders by 3 and by 2 together run through the six views as size goes from 1
            // to 6. Type 2 with size 3 gives 5, so the third shape and the far zoom.
            View(m, tw, th, Zooms[(type + size) % 2]);
            if (moment != "late" && hardest != null)
            {
                failures += TapAndCheck(m, hardest, $"{board}, {moment}", tally) ? 0 : 1;
            }
            else if (moment == "late")
            {
                // The markers are listed anew on each pass, since a tap that works takes one away.
                while (!m.Game.IsOver && OpenMarkers(m) is { Count: > 0 } open)
                {
                    var sight = new MarkerSight(m.World);
                    foreach (var marker in open)
                    {
                        tally.Lines++;
                        if (TapPoint(m, sight, marker) == null)
                        {
                            failures++;
                            tally.Fail($"{board}, last lines, {tw}×{th}, {marker.Name}: {sight.SeenShare(marker):P0} seen, not hit");
                        }
                    }
                    if (!TapAndCheck(m, open[0], $"{board}, last lines", tally))
                    {
                        failures++;
                        // The same marker would come first again, so going on after a failed tap
                        // could loop forever.
                        break;
                    }
                    // A few frames only: a block that just rose must not hide anything mid-way either.
                    m.Driver.Frames(4);
                }
            }
        }
        return failures;
    }

    // A pixel on what is seen of the marker where the game's own ray cast finds the marker.
    private static Vector2? TapPoint(MatchFixture m, MarkerSight sight, SceneObject marker)
    {
        foreach (var pixel in sight.SeenPixels(marker))
        {
            // Being seen is not enough: the ray cast may stop at another object at that pixel, and
            // a tap there would miss the marker.
            if (m.World.RaycastObject(pixel) == marker)
            {
                return pixel;
            }
        }
        return null;
    }

    private static bool TapAndCheck(MatchFixture m, SceneObject marker, string where, Tally tally)
    {
        string name = marker.Name;
        var pixel = TapPoint(m, new MarkerSight(m.World), marker);
        if (pixel == null)
        {
            tally.Fail($"{where}: {name} has no point to tap");
            return false;
        }
        m.Driver.Tap(pixel.Value);
        tally.Taps++;
        // Both sides must agree: the marker has gone from the scene and the board records a played
        // wall.
        bool played = !marker.ActiveSelf && LineCode(m, name) == Walls.PlayedWall;
        if (!played)
        {
            tally.Fail($"{where}: a tap at {pixel.Value} did not play {name}");
        }
        return played;
    }

    private static byte LineCode(MatchFixture m, string name)
    {
        var parts = name.Split('_');
        int i = int.Parse(parts[1]), j = int.Parse(parts[2]);
        var walls = m.Board;
        return parts[0] == "h" ? walls.Horizontal[i, j] : walls.Vertical[i, j];
    }

    /// <summary>
    /// Played markers become inactive and so drop out. The result is a copy, so callers can tap
    /// while they go through it.
    /// </summary>
    private static List<SceneObject> OpenMarkers(MatchFixture m) =>
        m.World.ActiveObjects().Where(o => o.Tag == "Trigger" && o.IsUnder(m.Game.Map)).ToList();

    // Moves as the computer would choose them, half greedy and half at random, for whoever is to move.
    private static void PlayUntil(MatchFixture m, int openLeft)
    {
        var open = OpenMarkers(m).Count;
        while (open > openLeft && !m.Game.IsOver)
        {
            var random = m.World.Random;
            string name = random.Range(0, 2) == 0 ? m.Wise() : m.AnyOpen();
            m.Game.TriggerAction(m.World.FindActive(name)!);
            // Counted down by hand, on the footing that each action plays exactly one line.
            open--;
        }
    }

    // Rising walls and blocks come to rest.
    private static void Settle(MatchFixture m) => m.Driver.Seconds(2f);

    private static void View(MatchFixture m, int width, int height, float wheel)
    {
        m.World.ScreenWidth = width;
        m.World.ScreenHeight = height;
        m.Driver.Wheel(wheel);
        // The frames give the field time to follow the new zoom before anything is measured.
        m.Driver.Frames(30);
    }
}
