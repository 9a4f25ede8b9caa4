/*
 * Checks the rule that gives the number of turns left from the open lines, the unclaimed cells and
 * the double crosses still to come. One test plays matches at each level from 1 to 6, counts the
 * turns itself and compares; the other works through a small drawn board with a hole.
 */
using Quendal.Rules.Master;

namespace Quendal.Rules.Tests;

public class ParityTests
{
    [Theory]
    [MemberData(nameof(BoardTests.AllBoards), MemberType = typeof(BoardTests))]
    public void The_turns_of_a_match_follow_from_its_lines_cells_and_double_crosses(int type, int size)
    {
        var random = new Random(type * 31 + size);
        var opponent = new Opponent((min, max) => max <= min ? min : random.Next(min, max));
        for (int match = 0; match < 6; match++)
        {
            var board = Board.Create(type, size);
            // Count from the start, and from a position part way through.
            int from = random.Next(0, board.OpenLineCount);
            // Turns start at 1 because the turn under way counts; each line that closes nothing
            // adds another.
            int lines = 0, cells = 0, turns = 1, doubleCrosses = 0, player = 0;
            bool counting = false;
            while (!board.IsOver)
            {
                // Tested before the move is played, so the next line belongs to the count. The
                // start is below the number of open lines, so it is reached before the match ends.
                if (!counting && board.History.Count == from)
                {
                    (counting, lines, cells) = (true, board.OpenLineCount, board.UnclaimedCount);
                }
                var move = board.Play(opponent.ChooseLine(board, match % 6 + 1), player);
                if (move.Closed == 0)
                {
                    player = 1 - player;
                    turns += counting ? 1 : 0;
                }
                doubleCrosses += counting && move.Closed == 2 ? 1 : 0;
            }
            Assert.Equal(turns, Parity.Turns(lines, cells, doubleCrosses));
        }
    }

    [Fact]
    public void Holes_count_only_through_the_lines_and_cells_they_take_away()
    {
        // Two rooms of two cells each, a hole between them: 2 open lines, 4 cells, and both
        // lines close two cells at once.
        var board = Board.Parse("""
            +=+=+=+=+=+
            !   !#!   !
            +=+=+=+=+=+
            """);
        Assert.Equal((2, 4), (board.OpenLineCount, board.UnclaimedCount));
        // Closing lines number cells less double crosses, 4 − 2 = 2, and the rest pass the turn: 1
        // + 2 − 2 = 1.
        Assert.Equal(1, Parity.Turns(2, 4, doubleCrosses: 2));
        // With an odd number of turns the player who moves first also moves last.
        Assert.True(Parity.MoverPlaysLast(2, 4, 2));
    }
}
