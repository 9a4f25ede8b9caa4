/*
 * Checks the rules of a match around its board: whose turn it is, who leads, undo, copies, dealt
 * openings and the points a match earns or a level costs. Most tests start from a tiny board drawn
 * as text, so that one to four moves finish the match and each result can be worked out by hand.
 * The others create a real map, above all the diamond, where opening moves are dealt before play
 * begins.
 */
namespace Quendal.Rules.Tests;

public class MatchTests
{
    // Four cells, each with two walls of the frame; the four open lines in the middle.
    private const string Square = """
        +=+=+
        !   !
        + + +
        !   !
        +=+=+
        """;

    // Player 0 owns the two cells on the left; the two on the right close together.
    private const string TwoLeft = """
        +=+=+=+=+
        !0|0|   !
        +=+=+=+=+
        """;

    // Player 0 owns one cell; the other two close together.
    private const string OneLeft = """
        +=+=+=+
        !0|   !
        +=+=+=+
        """;

    /// <summary>
    /// The player count reaches the match only as the length of the colour array, which holds 0 up
    /// to players − 1.
    /// </summary>
    private static Match Multi(string board, int players, int first) =>
        new(Board.Parse(board), 3, 1, single: false, difficulty: 0, [.. Enumerable.Range(0, players).Select(p => (byte)p)], first);

    [Fact]
    public void The_turn_passes_after_a_line_that_closes_nothing_and_stays_after_one_that_closes()
    {
        var match = Multi(Square, players: 3, first: 2);
        match.Play(Line.Horizontal(1, 0));
        // The turn wraps round: after player 2 of three comes player 0.
        Assert.Equal(0, match.Current);
        match.Play(Line.Horizontal(1, 1));
        Assert.Equal(1, match.Current);

        // The two top cells have their lower sides closed by now, so the line between them closes
        // both, and player 1 stays to move.
        var move = match.Play(Line.Vertical(0, 1));
        Assert.Equal((2, 1), (move.Closed, match.Current));
        Assert.False(match.IsOver);

        match.Play(Line.Vertical(1, 1));
        Assert.True(match.IsOver);
        // The one winner is the one whose turn it stays.
        Assert.Equal((4, 1, 1), (match.Score(1), match.Winner(), match.Current));
        Assert.Equal([1], match.Leaders());
        Assert.Throws<InvalidOperationException>(() => match.Play(Line.Vertical(1, 1)));
    }

    [Fact]
    public void A_shared_lead_leaves_the_turn_to_nobody()
    {
        var match = Multi(TwoLeft, players: 2, first: 1);
        // This line is the last side of both cells on the right, so player 1 draws level with the
        // two cells player 0 already owns.
        match.Play(Line.Vertical(0, 3));
        Assert.True(match.IsOver);
        Assert.Equal((2, 2), (match.Score(0), match.Score(1)));
        Assert.Equal([0, 1], match.Leaders());
        Assert.Null(match.Winner());
        Assert.Equal(Match.NoPlayer, match.Current);
    }

    [Theory]
    // A won single-mode match earns size + level + size·level, against the master (size + 1)·8 − 1;
    // a lost, drawn or assisted one, or any multi-mode one, 1.
    [InlineData(OneLeft, true, Match.Human, 4, false, 19)]
    [InlineData(OneLeft, true, Match.Computer, 4, false, 1)]
    [InlineData(TwoLeft, true, Match.Human, 4, false, 1)]
    [InlineData(OneLeft, false, 1, 0, false, 1)]
    [InlineData(OneLeft, true, Match.Human, 7, false, 31)]
    [InlineData(OneLeft, true, Match.Human, 4, true, 1)]
    [InlineData(OneLeft, true, Match.Human, 7, true, 1)]
    [InlineData(OneLeft, false, 1, 0, true, 1)]
    public void Points_for_a_finished_match(string board, bool single, int first, int difficulty, bool assisted, int expected)
    {
        var match = new Match(Board.Parse(board), 2, size: 3, single, difficulty, [3, 0], first);
        if (assisted)
        {
            match.MarkAssisted();
        }
        // Single fails unless just one line is open, so the player given as first makes the whole
        // match's only move. On the two-left board that brings the human to 2–2, the drawn case.
        // With size 3, level 4 earns 3 + 4 + 12 = 19 and the master (3 + 1)·8 − 1 = 31.
        Line last = match.Board.OpenLines().Single();
        match.Play(last);
        Assert.True(match.IsOver);
        Assert.Equal(expected, match.EarnedPoints());
    }

    [Fact]
    public void Help_once_used_stays_through_take_backs_and_copies()
    {
        var match = new Match(3, 1, single: true, 7, [3, 0], Match.Human);
        match.Play(match.Board.OpenLines()[0]);
        Assert.False(match.IsAssisted);
        match.MarkAssisted();
        // The undo goes back past the move made before the mark, so the mark must live outside the
        // move history.
        match.Undo();
        Assert.True(match.IsAssisted);
        Assert.True(match.Clone().IsAssisted);
        // A copy of an unmarked match must stay unmarked, which shows that the copy carries the
        // flag over and does not set it.
        Assert.False(new Match(3, 1, single: true, 7, [3, 0], Match.Human).Clone().IsAssisted);
    }

    [Fact]
    public void Every_line_taken_back_restores_the_board_and_whose_turn_it_was()
    {
        var match = Multi(Square, players: 2, first: 1);
        string fresh = match.Board.ToString();
        var turns = new List<int>();
        foreach (var line in new[] { Line.Horizontal(1, 0), Line.Horizontal(1, 1), Line.Vertical(0, 1), Line.Vertical(1, 1) })
        {
            // Noted before each move, the turns are 1, 0, 1, 1: the third line closes two cells,
            // so player 1 also plays the fourth.
            turns.Add(match.Current);
            match.Play(line);
        }
        Assert.True(match.IsOver);
        // Runs backwards from the finished match, so the first undo must also bring a match that
        // is over back into play.
        for (int k = turns.Count - 1; k >= 0; k--)
        {
            match.Undo();
            Assert.Equal(turns[k], match.Current);
            Assert.Equal(k, match.History.Count);
        }
        Assert.Equal(fresh, match.Board.ToString());
        // With the history empty there is nothing left to take back, and Undo throws.
        Assert.Throws<InvalidOperationException>(() => match.Undo());
    }

    [Fact]
    public void A_copy_plays_on_without_touching_the_original()
    {
        var match = Multi(Square, players: 2, first: 0);
        match.Play(Line.Horizontal(1, 0));
        var copy = match.Clone();
        // In the copy, player 1 closes nothing here and player 0 then closes two cells and keeps
        // the turn, hence three moves and player 0 to move.
        copy.Play(Line.Horizontal(1, 1));
        copy.Play(Line.Vertical(0, 1));
        Assert.Equal((1, 1), (match.History.Count, match.Current));
        Assert.Equal(3, match.Board.OpenLineCount);
        Assert.Equal((3, 0), (copy.History.Count, copy.Current));
        // Checks the other direction: shortening the first match's history must leave the copy's
        // at three.
        match.Undo();
        Assert.Equal(3, copy.History.Count);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    public void The_diamond_opens_with_its_four_tips_dealt_to_the_players_in_turn(int players, int first)
    {
        var random = new Random(5);
        var match = new Match(Match.DiamondType, 1, single: false, 0, [.. Enumerable.Range(0, players).Select(p => (byte)p)], first);
        var dealt = new List<Move>();
        match.DealOpenings(new Opponent(random.Next), dealt.Add);

        Assert.Equal(4, dealt.Count);
        // The callback hears of the moves in the order they enter the history, and of no fewer
        // than are there.
        Assert.Equal(dealt, match.History);
        // Each move closes one tip, for the players one after the other from the first.
        var tips = new[] { new Cell(0, 3), new Cell(3, 0), new Cell(3, 6), new Cell(6, 3) };
        // The draws decide the order in which tips are taken, so the closed cells are sorted
        // before they are compared.
        Assert.Equal(tips, dealt.Select(m => m.First).OrderBy(c => (c.Row, c.Col)));
        Assert.All(dealt, m => Assert.Equal(1, m.Closed));
        // Dealing passes the turn after each move although the move closes a cell, unlike normal
        // play. Three players starting from player 2 get 2, 0, 1, 2, and player 0 moves next.
        Assert.Equal(Enumerable.Range(0, 4).Select(k => (first + k) % players), dealt.Select(m => m.Player));
        Assert.Equal((first + 4) % players, match.Current);
    }

    [Fact]
    public void Other_map_types_open_with_no_dealt_moves()
    {
        var match = new Match(3, 1, single: true, 6, [3, 0], Match.Human);
        match.DealOpenings(new Opponent(new Random(1).Next));
        Assert.Empty(match.History);
        Assert.Equal(Match.Human, match.Current);
    }

    /// <summary>
    /// Points earned are (size + 1)·(level + 1) − 1, so size 3 at level 4 gives 4 · 5 − 1 = 19. In
    /// these rows the points to open are three times what the earned points exceed 3 by: 3 · (19 −
    /// 3) = 48, and 0 for the first level.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3, 0)]
    [InlineData(3, 4, 19, 48)]
    [InlineData(6, 6, 48, 135)]
    [InlineData(1, 7, 15, 36)]
    [InlineData(6, 7, 55, 156)]
    public void Prices_of_a_level(int size, int difficulty, int earned, int toOpen)
    {
        Assert.Equal(earned, Prices.EarnedPoints(size, difficulty));
        Assert.Equal(toOpen, Prices.PointsToOpen(size, difficulty));
    }
}
