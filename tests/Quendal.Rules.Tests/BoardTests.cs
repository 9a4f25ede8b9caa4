/*
 * Exercises the board through its text drawing, its moves and its line names. Drawings are parsed
 * into boards, and a board's text form is compared as a snapshot of its state, which is how play
 * and undo are shown to be exact inverses. The random playout runs on each combination of map type
 * and size; the other tests use small drawings or one fixed board.
 */
namespace Quendal.Rules.Tests;

public class BoardTests
{
    /// <summary>
    /// Types and sizes both count from 1, and the bounds come from Maps, so a new type or size is
    /// covered without a change here.
    /// </summary>
    public static TheoryData<int, int> AllBoards()
    {
        var data = new TheoryData<int, int>();
        for (int type = 1; type <= Maps.Types; type++)
        {
            for (int size = 1; size <= Maps.Sizes; size++)
            {
                data.Add(type, size);
            }
        }
        return data;
    }

    [Fact]
    public void A_drawn_board_reads_back_as_drawn_and_closing_a_cell_gives_it_to_the_player()
    {
        // Two cells side by side, the right one taken, and one below the left one.
        var board = Board.Parse("""
            +=+=+
            ! |2!
            + +=+
            ! !##
            +=+
            """);
        // The two unclaimed cells are the left column; the taken cell and the hole ## do not
        // count. The only open line is the gap between those two cells, so playing it closes both
        // at once.
        Assert.Equal((2, 2, 2), (board.Rows, board.Cols, board.UnclaimedCount));
        Assert.Equal(1, board.OpenLineCount);
        Assert.Equal(LineState.None, board[Line.Vertical(1, 2)]);
        Assert.False(board.HasPost(2, 2));

        var move = board.Play(Line.Horizontal(1, 0), 3);
        Assert.Equal(2, move.Closed);
        Assert.Equal([new Cell(0, 0), new Cell(1, 0)], move.ClosedCells());
        Assert.Equal((2, 1, true), (board.CellsOwnedBy(3), board.CellsOwnedBy(2), board.IsOver));
        // Rows are padded with spaces to full width, and the blank last line stands for the final
        // newline. Carriage returns are removed in case the source is checked out with them.
        Assert.Equal("""
            +=+=+
            !3|2!
            +-+=+
            !3!# 
            +=+  

            """.Replace("\r", "", StringComparison.Ordinal), board.ToString());
    }

    /// <summary>
    /// In turn: a cell with all four sides but a blank inside, an owner in a cell whose right side
    /// is open, and two text lines where line rows and cell rows must alternate to an odd count.
    /// </summary>
    [Theory]
    [InlineData("+=+\n! !\n+=", "closed but shows no owner")]
    [InlineData("+=+=+\n!1  !\n+=+=+\n", "shows an owner but is not closed")]
    [InlineData("+=+\n! !\n", "odd number of lines")]
    public void A_misdrawn_board_is_refused(string text, string why)
    {
        var error = Assert.Throws<FormatException>(() => Board.Parse(text));
        Assert.Contains(why, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(AllBoards))]
    public void Every_board_played_out_at_random_and_taken_back_returns_exactly(int type, int size)
    {
        var board = Board.Create(type, size);
        string fresh = board.ToString();
        Assert.Equal(Maps.CellCount(type, size), board.UnclaimedCount);
        // Seeded from the board, so a failure repeats with the same moves.
        var random = new Random(type * 10 + size);
        var snapshots = new List<string>();
        int player = 0, moves = board.OpenLineCount;
        while (!board.IsOver)
        {
            snapshots.Add(board.ToString());
            var open = board.OpenLines();
            var move = board.Play(open[random.Next(open.Count)], player);
            // Closing a cell earns another turn; otherwise play passes round three players, 2
            // going back to 0.
            player = move.Closed > 0 ? player : (player + 1) % 3;
        }
        // Every cell has an open side at the start, so a finished board has no cell left.
        Assert.Equal(0, board.UnclaimedCount);
        // Each move uses up one open line, so the history is as long as the count of open lines at
        // the start.
        Assert.Equal(moves, board.History.Count);
        var copy = board.Clone();
        // Snapshot i was taken before move i, so undoing from the last move backwards must meet
        // them in reverse.
        for (int i = snapshots.Count - 1; i >= 0; i--)
        {
            board.Undo();
            Assert.Equal(snapshots[i], board.ToString());
        }
        Assert.Equal(fresh, board.ToString());
        Assert.Equal(Maps.CellCount(type, size), board.UnclaimedCount);
        // The copy was made before the undoing and must not have followed it.
        Assert.True(copy.IsOver);
        Assert.Throws<InvalidOperationException>(() => board.Undo());
    }

    [Fact]
    public void Lines_have_dense_indices_and_names_the_scene_uses()
    {
        var board = Board.Create(3, 1);
        for (int i = 0; i < board.LineCount; i++)
        {
            var line = board.LineAt(i);
            Assert.Equal(i, board.IndexOf(line));
            Assert.True(Line.TryParse(line.ToString(), out var back));
            Assert.Equal(line, back);
        }
        Assert.Equal("h_3_5_", Line.Horizontal(3, 5).ToString());
        Assert.Equal("v_0_12_", Line.Vertical(0, 12).ToString());
        // Respectively: no closing underscore, an unknown letter, an empty number, a negative one,
        // a part too many, and nothing.
        foreach (var bad in new[] { "h_3_5", "x_1_1_", "h__1_", "h_1_-1_", "h_1_1_1_", "" })
        {
            Assert.False(Line.TryParse(bad, out _), bad);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => board.IndexOf(Line.Horizontal(8, 0)));
        Assert.Throws<InvalidOperationException>(() => board.Play(Line.Vertical(0, 0), 0));
    }
}
