namespace Quendal.Rules.Tests;

public class TakeBackTests
{
    // Random matches on every board: each take-back returns the match to exactly where it stood
    // before the moves it took back, down to the first move after the dealt openings.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Take_backs_retrace_every_board_to_its_first_move(bool single)
    {
        var random = new Random(single ? 5 : 6);
        for (int type = 1; type <= Maps.Types; type++)
        {
            for (int size = 1; size <= Maps.Sizes; size++)
            {
                int players = single ? 2 : random.Next(2, 6);
                var match = new Match(type, size, single, single ? 7 : 0, [.. Enumerable.Range(0, players).Select(p => (byte)p)], random.Next(players));
                match.DealOpenings(new Opponent(random.Next));
                int openings = match.OpeningMoves;
                Assert.Equal(type == Match.DiamondType ? 4 : 0, openings);

                // Played forward, each state recorded before the move; stopped one short of the end.
                var before = new List<(string Board, int Turn, string Scores)>();
                while (match.Board.OpenLineCount > 1 && match.Board.UnclaimedCount > 1)
                {
                    before.Add(State(match));
                    List<Line> open = match.Board.OpenLines();
                    match.Play(open[random.Next(open.Count)]);
                }
                if (match.IsOver)
                {
                    continue;
                }

                string where = $"map {type} size {size}";
                while (match.CanTakeBack)
                {
                    int count = match.History.Count;
                    List<Move> undone = match.TakeBack();
                    Assert.NotEmpty(undone);
                    Assert.Equal(count - undone.Count, match.History.Count);
                    // The oldest move taken back was a player's own; in single mode the human's, with only the computer's after it.
                    Assert.True(!single || undone[^1].Player == Match.Human, where);
                    Assert.True(!single || undone.Take(undone.Count - 1).All(m => m.Player == Match.Computer), where);
                    Assert.True(single || undone.Count == 1, where);
                    var expected = before[match.History.Count - openings];
                    var now = State(match);
                    Assert.True(expected.Board == now.Board, where);
                    Assert.Equal((expected.Turn, expected.Scores), (now.Turn, now.Scores));
                }
                // What is left is the dealt openings, and in single mode the computer's moves before the human's first.
                Assert.True(match.History.Skip(openings).All(m => single && m.Player == Match.Computer), where);
                Assert.Empty(match.TakeBack());
            }
        }
    }

    [Fact]
    public void A_finished_match_takes_nothing_back()
    {
        var match = new Match(Board.Parse("""
            +=+=+
            !   !
            +=+=+
            """), 3, 1, single: false, difficulty: 0, [0, 1], 0);
        Assert.False(match.CanTakeBack);
        match.Play(Line.Vertical(0, 1));
        Assert.True(match.IsOver);
        Assert.False(match.CanTakeBack);
        Assert.Empty(match.TakeBack());
    }

    private static (string Board, int Turn, string Scores) State(Match match) =>
        (match.Board.ToString(), match.Current, string.Join(' ', Enumerable.Range(0, match.PlayerCount).Select(match.Score)));
}
