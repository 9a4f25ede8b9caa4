/*
 * Checks how the opponent picks its lines by handing it a scripted source in place of a random
 * one. The script records the bounds of each draw, and the width of a range tells how many
 * candidates the opponent chose among. Feeding in 0, 1, 2 and so on as the first draw then lists
 * those candidates in order. Boards are fresh maps or small drawn positions where the candidates
 * can be counted by hand.
 */
namespace Quendal.Rules.Tests;

public class OpponentTests
{
    // Answers each draw with the next scripted value and keeps the bounds it was asked for.
    private sealed class Script(params int[] answers)
    {
        private int next;

        public List<(int Min, int Max)> Asked { get; } = [];

        /// <summary>
        /// Works as Random.Next does, with min included and max left out. Once the script runs out
        /// it answers min, and a scripted value outside the range asked for fails the test.
        /// </summary>
        public int Range(int min, int max)
        {
            Asked.Add((min, max));
            int value = next < answers.Length ? answers[next++] : min;
            Assert.InRange(value, min, max - 1);
            return value;
        }
    }

    /// <summary>
    /// Each k gets a new opponent and script, so k is the first draw on an unchanged board. The
    /// count must not exceed the number of candidates, or the script's range check fails.
    /// </summary>
    private static List<Line> AllAnswers(Board board, Func<Opponent, Board, Line> turn, int count)
    {
        var lines = new List<Line>();
        for (int k = 0; k < count; k++)
        {
            lines.Add(turn(new Opponent(new Script(k).Range), board));
        }
        return lines;
    }

    [Fact]
    public void On_the_fresh_diamond_the_greedy_move_takes_one_of_the_four_tips()
    {
        var board = Board.Create(1, 1);
        var script = new Script(0);
        new Opponent(script.Range).WiseTurn(board);
        Assert.Equal([(0, 4)], script.Asked);
        Assert.Equal(
            [Line.Horizontal(1, 3), Line.Vertical(3, 1), Line.Vertical(3, 6), Line.Horizontal(6, 3)],
            AllAnswers(board, (o, b) => o.WiseTurn(b), 4));

        // With one tip taken the candidates shrink to the other three, in the same order as
        // before.
        board.Play(Line.Vertical(3, 1), 0);
        Assert.Equal(
            [Line.Horizontal(1, 3), Line.Vertical(3, 6), Line.Horizontal(6, 3)],
            AllAnswers(board, (o, b) => o.WiseTurn(b), 3));
    }

    [Fact]
    public void On_the_fresh_square_the_greedy_move_is_any_line_but_a_corner_cells_side()
    {
        var board = Board.Create(3, 1);
        var script = new Script(0);
        new Opponent(script.Range).WiseTurn(board);
        // The 7 × 7 square has 2 · 7 · 6 = 84 inner lines. Each corner cell has two walls already,
        // so its two open sides would give it a third: 84 − 8 = 76.
        Assert.Equal([(0, 76)], script.Asked);

        var lines = AllAnswers(board, (o, b) => o.WiseTurn(b), 76);
        Assert.Equal(76, lines.Distinct().Count());
        var cornerSides = new[] { (0, 0), (0, 6), (6, 0), (6, 6) }
            .SelectMany(cell => Board.SidesOfCell(cell.Item1, cell.Item2));
        Assert.Empty(lines.Intersect(cornerSides));
        Assert.All(lines, line => Assert.True(board.IsOpen(line)));
    }

    [Fact]
    public void A_line_that_closes_two_cells_is_drawn_twice_as_often()
    {
        // Three cells of the top row and one of the bottom row have three closed sides; the
        // line between the top left two is the last side of both.
        var board = Board.Parse("""
            +=+=+=+
            !   | !
            +=+=+ +
            !     !
            +=+=+=+
            """);
        // Candidates are listed per closable cell, not per line, so the shared line fills places 0
        // and 1 and answer 2 gives the next one.
        var script = new Script(2);
        Assert.Equal(Line.Horizontal(1, 2), new Opponent(script.Range).WiseTurn(board));
        Assert.Equal([(0, 4)], script.Asked);
        Assert.Equal(
            [Line.Vertical(0, 1), Line.Vertical(0, 1), Line.Horizontal(1, 2), Line.Vertical(1, 1)],
            AllAnswers(board, (o, b) => o.WiseTurn(b), 4));
    }

    [Fact]
    public void With_no_safe_line_the_greedy_move_is_any_open_line_and_draws_twice()
    {
        // A 2 × 2 ring of cells, each with two closed sides: every line gives one its third.
        var board = Board.Parse("""
            +=+=+
            !   !
            +   +
            !   !
            +=+=+
            """);
        // The second range holds only the value 0, so the first draw alone settles which line is
        // played.
        var script = new Script(3, 0);
        Assert.Equal(board.OpenLines()[3], new Opponent(script.Range).WiseTurn(board));
        Assert.Equal([(0, 4), (0, 1)], script.Asked);
    }

    /// <summary>
    /// The rows at 75 and 76 pin level 1's limit: a draw of 75 is still greedy. A draw of 100 is
    /// the highest there is, so levels 0, 6 and 7 are greedy on any draw.
    /// </summary>
    [Theory]
    [InlineData(1, 75, true)]
    [InlineData(1, 76, false)]
    [InlineData(3, 85, true)]
    [InlineData(5, 96, false)]
    [InlineData(6, 100, true)]
    [InlineData(0, 100, true)]
    [InlineData(7, 100, true)]
    public void The_level_sets_how_often_the_move_is_greedy(int level, int draw, bool greedy)
    {
        // On the fresh diamond a greedy move takes a tip; a random one draws from every open line.
        var board = Board.Create(1, 1);
        var script = new Script(draw, 0);
        new Opponent(script.Range).ChooseLine(board, level);
        // The width of the second draw shows which path was taken: four tips, or all open lines.
        Assert.Equal([(0, 101), (0, greedy ? 4 : board.OpenLineCount)], script.Asked);
    }

    [Fact]
    public void A_finished_board_has_no_move_to_give()
    {
        var board = Board.Parse("""
            +=+
            !0!
            +=+
            """);
        var opponent = new Opponent(new Script().Range);
        Assert.Throws<InvalidOperationException>(() => opponent.WiseTurn(board));
        Assert.Throws<InvalidOperationException>(() => opponent.RandomTurn(board));
    }
}
