/*
 * Runs several matches on one fixture, so that later ones are built from pieces that earlier ones
 * have used. The tests look for three kinds of leftovers: a rise cut short, rise behaviours piling
 * up on a piece, and marker names from another board. Each starts the next match with StartMulti
 * on the same Game, without leaving through the menus.
 */
using Quendal.Shared;

namespace Quendal.Tests.Match;

/// <summary>Pool pieces serve match after match: what one match leaves on them must not reach the next.</summary>
public sealed class ReusedPieceTests
{
    [Fact]
    public void A_wall_left_rising_by_one_match_rises_to_its_new_place_in_the_next()
    {
        using var m = new MatchFixture(new ScriptedSource(3));
        var g = m.Game;
        m.StartMulti(type: 3, size: 1, players: 2);
        // Half-way up when the next match begins, as when a player leaves right after a move.
        g.TriggerAction(m.Marker("h_3_2_"));
        // Only three frames, so that the wall is still below its final height when its match is
        // replaced.
        m.Driver.Frames(3);
        m.StartMulti(type: 3, size: 1, players: 2);

        var marker = m.Marker("h_5_4_");
        // Read before the move is triggered: the wall must end at the marker's place across the
        // board, at height zero.
        var place = marker.LocalPosition with { Y = 0f };
        g.TriggerAction(marker);
        m.Driver.Frames(120);

        // Only direct children of the map are the placed walls; other active objects of that name
        // deeper down are left out.
        var walls = m.ActiveUnder(g.Map, "wall1").Where(w => w.Parent == g.Map).ToList();
        Assert.Contains(walls, w => w.LocalPosition == place);
        Assert.All(walls, w => Assert.Equal(0f, w.LocalPosition.Y));
    }

    [Fact]
    public void Pieces_carry_one_rise_however_many_matches_they_served()
    {
        using var m = new MatchFixture(new ScriptedSource(4));
        var g = m.Game;
        for (int match = 0; match < 4; match++)
        {
            m.StartMulti(type: 3, size: 1, players: 2);
            while (!g.IsOver)
            {
                g.TriggerAction(m.Marker(m.Wise()));
            }
            m.Driver.Frames(40);
        }

        var pool = m.Shared.Pool;
        var pieces = pool.Wall1Pieces.Concat(pool.Wall2Pieces).Concat(pool.CubePieces);
        // At most one, not exactly one, since a piece that was never placed may carry no rise at
        // all.
        Assert.All(pieces, p => Assert.True(p.Behaviours.Count(b => b is RiseObject) <= 1, $"{p.Name} carries {p.Behaviours.Count} behaviours"));
    }

    [Theory]
    [InlineData(6, 1, 1)]
    [InlineData(1, 6, 3)]
    public void Every_marker_is_named_after_its_line_whatever_board_came_before(byte firstSize, byte nextSize, byte nextType)
    {
        using var m = new MatchFixture(new ScriptedSource(5));
        var g = m.Game;
        // The first board comes back as the third, so names are checked both after growing and
        // after shrinking: sizes run 6, 1, 6 in one case and 1, 6, 1 in the other.
        foreach (var (type, size) in new (byte, byte)[] { (3, firstSize), (nextType, nextSize), (3, firstSize) })
        {
            m.StartMulti(type, size, players: 2);
            var open = g.Match.Board.OpenLines();
            Assert.NotEmpty(open);
            Assert.All(open, line => Assert.Equal(line.ToString(), g.MarkerOf(line).Name));
        }
    }
}
