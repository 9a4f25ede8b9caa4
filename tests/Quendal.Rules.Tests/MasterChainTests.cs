using Quendal.Rules.Master;

namespace Quendal.Rules.Tests;

public class MasterChainTests
{
    // Left: a ring of four opened by its top middle line, so the last four cells are on offer.
    // Right, past a hole: a closed ring of six (a 2 × 3 block with its lower middle line played)
    // or of four.
    private const string OfferBesideRingOfSix = """
        +=+=+ +=+=+=+
        ! | !#!     !
        + + + + +-+ +
        !   !#!     !
        +=+=+ +=+=+=+
        """;

    private const string OfferBesideRingOfFour = """
        +=+=+ +=+=+
        ! | !#!   !
        + + + + + +
        !   !#!   !
        +=+=+ +=+=+
        """;

    [Fact]
    public void The_last_four_of_an_opened_ring_are_left_when_the_ring_after_them_is_worth_more()
    {
        var board = Board.Parse(OfferBesideRingOfSix);
        var position = new Position(board);
        var tactics = new Tactics(position);
        Assert.Equal(Capture.LastFour, tactics.FindCapture(out int take, out int leave, out int ends));
        Assert.Equal((board.IndexOf(Line.Horizontal(1, 0)), board.IndexOf(Line.Vertical(1, 1)), 1), (take, leave, ends));

        // Taking all four and opening the six: +4 − 6; leaving them and being given the six: −4 + 6.
        Assert.Equal(leave, new Strategy(position, new SafeGame()).Choose());
        Assert.Equal(board.OpenLineCount, position.OpenCount);
    }

    [Fact]
    public void The_last_four_are_taken_when_keeping_control_wins_nothing()
    {
        var board = Board.Parse(OfferBesideRingOfFour);
        var position = new Position(board);
        Assert.Equal(board.IndexOf(Line.Horizontal(1, 0)), new Strategy(position, new SafeGame()).Choose());
    }

    [Fact]
    public void With_only_rings_left_the_cheapest_is_opened_and_control_of_the_rest_is_counted()
    {
        // The rings of four and six alone. The four is opened first; whoever is given it makes
        // 4 − 6 = −2 by taking it all (and opening the six), or −4 + 6 = 2 by leaving all four.
        var board = Board.Parse("""
            +=+=+ +=+=+=+
            !   !#!     !
            + + + + +-+ +
            !   !#!     !
            +=+=+ +=+=+=+
            """);
        var position = new Position(board);
        var tactics = new Tactics(position);
        Assert.False(tactics.HasSafeLine());
        int line = tactics.CheapestOpening(out int cost, out bool loop);
        Assert.True(board.LineAt(line).Col <= 1, $"Opened {board.LineAt(line)}, not the ring of four.");
        Assert.Equal((4, true), (cost, loop));
        Assert.Equal(2, tactics.ControlledValue());
        Assert.Equal(board.OpenLineCount, position.OpenCount);
    }

    [Fact]
    public void Chains_of_three_or_more_count_as_long_and_closed_rings_do_not()
    {
        var chain = new Tactics(new Position(Board.Parse("""
            +=+ + + +=+
            ! !#!#!#! !
            + +=+=+=+ +
            !         !
            + +=+=+=+ +
            ! !#!#!#! !
            +=+ + + +=+
            """)));
        Assert.Equal(1, chain.LongChains());
        var ring = new Tactics(new Position(Board.Parse("""
            +=+=+=+
            !     !
            + +-+ +
            !     !
            +=+=+=+
            """)));
        Assert.Equal(0, ring.LongChains());
    }
}
