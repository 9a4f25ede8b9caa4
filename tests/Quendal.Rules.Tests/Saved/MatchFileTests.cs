/*
 * Checks that an unfinished match written to a file comes back the same, and that a file which
 * cannot be resumed is refused with a reason. Random matches on each map go through the writer and
 * the reader, and are then replayed, or played on and taken back, beside the match they came from.
 * A fixed sample, changed one piece at a time, covers the refusals and their messages. Damaged,
 * foreign and oversized input must end in InvalidDataException and no other error.
 */
using System.Text;
using Quendal.Rules.Saved;

namespace Quendal.Rules.Tests.Saved;

public class MatchFileTests
{
    /// <summary>A match on that board played some random way, stopped before its last line.</summary>
    public static SavedMatch RandomMatch(int type, int size, SavedMode mode, Random random)
    {
        // The upper bound is left out, so a multi-mode match gets two to five players, while
        // single mode has two.
        int players = mode == SavedMode.Single ? 2 : random.Next(2, 6);
        // Shuffling 0 to 4 and taking the first few keeps the colours distinct, which the reader
        // insists on.
        int[] colours = [.. Enumerable.Range(0, 5).OrderBy(_ => random.Next()).Take(players)];
        var board = Board.Create(type, size);
        int total = board.OpenLineCount;
        // Stays below the total, so at least one line is left open; a finished match would be
        // refused by the writer. Zero is possible and gives a match with no moves.
        int played = random.Next(0, total);
        var moves = new List<SavedMove>();
        int turn = random.Next(players);
        for (int i = 0; i < played; i++)
        {
            List<Line> open = board.OpenLines();
            Line line = open[random.Next(open.Count)];
            var move = board.Play(line, turn);
            // The move is recorded under the player who made it, before the turn can pass on.
            moves.Add(new SavedMove(line, turn));
            if (move.Closed == 0)
            {
                turn = (turn + 1) % players;
            }
        }
        // Multi mode carries difficulty 0, and single mode draws 1 to 6.
        return new SavedMatch(type, size, mode, mode == SavedMode.Single ? random.Next(1, 7) : 0, colours, moves, turn, random.Next(2) == 1);
    }

    /// <summary>
    /// Neither line closes a cell, so the turn runs from player 2 to 0 and then to 1, the player to
    /// move.
    /// </summary>
    private static SavedMatch Small => new(2, 1, SavedMode.Multi, 0, [1, 4, 0], [new(Line.Horizontal(1, 2), 2), new(Line.Vertical(3, 3), 0)], 1, false);

    [Fact]
    public void Random_unfinished_matches_on_every_board_in_both_modes_come_back_equal_board_scores_and_all()
    {
        var random = new Random(12);
        for (int type = 1; type <= Maps.Types; type++)
        {
            for (int size = 1; size <= Maps.Sizes; size++)
            {
                foreach (SavedMode mode in new[] { SavedMode.Single, SavedMode.Multi })
                {
                    SavedMatch match = RandomMatch(type, size, mode, random);
                    SavedMatch back = MatchFile.Read(MatchFile.Write(match));
                    // The reader builds a new object, so the two can only be equal by what they
                    // hold.
                    Assert.Equal(match, back);
                    // Both are played through again as well, so that the stored moves are shown to
                    // lead to the same board and owners.
                    Board before = match.Replay();
                    Board after = back.Replay();
                    Assert.Equal(before.ToString(), after.ToString());
                    for (int p = 0; p < match.PlayerCount; p++)
                    {
                        Assert.Equal(before.CellsOwnedBy(p), after.CellsOwnedBy(p));
                    }
                }
            }
        }
    }

    [Fact]
    public void Random_unfinished_matches_kept_and_played_on_are_the_same_match_and_take_back_alike()
    {
        var random = new Random(21);
        // One writer for every match, as the game keeps one: nothing of an earlier match may show.
        var reused = new JsonWriter(16);
        for (int type = 1; type <= Maps.Types; type++)
        {
            for (int size = 1; size <= Maps.Sizes; size++)
            {
                foreach (bool single in new[] { true, false })
                {
                    int players = single ? 2 : random.Next(2, 6);
                    byte[] colours = [.. Enumerable.Range(0, 5).Select(c => (byte)c).OrderBy(_ => random.Next()).Take(players)];
                    // The bound of 8 is left out, so these matches also reach difficulty 7, which
                    // RandomMatch does not.
                    var match = new Match(type, size, single, single ? random.Next(1, 8) : 0, colours, random.Next(players));
                    // Deals the tips on the diamond and nothing on other maps, so the file must
                    // also tell dealt moves from played ones for OpeningMoves to agree later.
                    match.DealOpenings(new Opponent(random.Next));
                    // Counted after the dealing and kept below the open lines, so the match cannot
                    // be over when it is written.
                    int stop = random.Next(0, match.Board.OpenLineCount);
                    for (int i = 0; i < stop; i++)
                    {
                        List<Line> open = match.Board.OpenLines();
                        match.Play(open[random.Next(open.Count)]);
                    }
                    // The flag is handed to the writer as an argument while the match itself is
                    // still unmarked.
                    bool assisted = random.Next(2) == 1;

                    byte[] file = MatchFile.Write(SavedMatch.Of(match, assisted));
                    SavedMatch kept = MatchFile.Read(file);
                    Match back = kept.ToMatch();

                    string where = $"map {type} size {size} {(single ? "single" : "multi")}";
                    // Written straight from the match, as after every move: the same bytes.
                    MatchFile.Write(match, assisted, reused);
                    // Compares bytes, so a leftover from the previous, perhaps longer, match would
                    // show at once.
                    Assert.True(reused.Written.SequenceEqual(file), where);
                    Assert.True(match.Board.ToString() == back.Board.ToString(), where);
                    Assert.Equal((match.Current, match.IsSingle, match.Difficulty, match.PlayerCount), (back.Current, back.IsSingle, back.Difficulty, back.PlayerCount));
                    Assert.Equal((assisted, assisted), (kept.Assisted, back.IsAssisted));
                    Assert.Equal(match.OpeningMoves, back.OpeningMoves);
                    // Marked only now, so that the call without the argument below must take the
                    // flag from the match and still equal what was read.
                    if (assisted)
                    {
                        match.MarkAssisted();
                    }
                    Assert.Equal(kept, SavedMatch.Of(match));
                    for (int p = 0; p < players; p++)
                    {
                        Assert.Equal((match.ColourOf(p), match.Score(p)), (back.ColourOf(p), back.Score(p)));
                    }
                    // Taken back move by move, both give the turn back to the same players.
                    int undo = Math.Min(match.History.Count, 6);
                    // Up to six moves are taken back, fewer if the history is shorter. Comparing
                    // the player to move after each one shows that the match read back knows its
                    // past turns, not only the last.
                    for (int i = 0; i < undo; i++)
                    {
                        Assert.Equal(match.Undo(), back.Undo());
                        Assert.Equal(match.Current, back.Current);
                    }
                }
            }
        }
    }

    [Fact]
    public void The_file_is_plain_readable_json_naming_what_it_holds()
    {
        string text = Encoding.UTF8.GetString(MatchFile.Write(Small));
        Assert.StartsWith("{", text);
        Assert.Contains("\"kind\": \"Quendal match\"", text);
        Assert.Contains("\"line\": \"h_1_2_\"", text);
        // The sample is a multi-mode match, and those leave the difficulty out instead of writing
        // 0.
        Assert.DoesNotContain("difficulty", text);
    }

    [Fact]
    public void The_layout_stays_as_files_already_kept_have_it()
    {
        var single = new SavedMatch(2, 1, SavedMode.Single, 3, [3, 1], [new(Line.Horizontal(1, 2), 1)], 0, true);
        // The whole text is compared, so a change in member order, indentation or spelling fails
        // here. The expected text takes on the platform's line ends, because the writer uses them.
        Assert.Equal("""
            {
              "kind": "Quendal match",
              "version": 1,
              "map": 2,
              "size": 1,
              "mode": "single",
              "difficulty": 3,
              "colours": [
                3,
                1
              ],
              "moves": [
                {
                  "line": "h_1_2_",
                  "by": 1
                }
              ],
              "turn": 0,
              "assisted": true
            }
            """.ReplaceLineEndings(Environment.NewLine), Encoding.UTF8.GetString(MatchFile.Write(single)));
        // Multi mode drops the difficulty member, and an empty move list stays on one line as a
        // bare pair of brackets.
        Assert.Equal("""
            {
              "kind": "Quendal match",
              "version": 1,
              "map": 2,
              "size": 1,
              "mode": "multi",
              "colours": [
                1,
                4,
                0
              ],
              "moves": [],
              "turn": 1,
              "assisted": false
            }
            """.ReplaceLineEndings(Environment.NewLine), Encoding.UTF8.GetString(MatchFile.Write(Small with { Moves = [] })));
    }

    /// <summary>
    /// The tests below edit this text by plain replacement, so their rows depend on its exact
    /// spelling and spacing. Changing a member here means changing the rows that name it.
    /// </summary>
    private const string Good = """
        {"kind":"Quendal match","version":1,"map":2,"size":1,"mode":"single","difficulty":3,
         "colours":[3,1],"moves":[{"line":"h_1_2_","by":1}],"turn":0,"assisted":false}
        """;

    /// <summary>
    /// A member taken out goes with the comma before it, so removing the turn leaves sound JSON
    /// that lacks one member. The row that removes the assisted flag takes the closing brace along
    /// and leaves a text cut short. The first row shows the order of checks: the newer version is
    /// reported although most other members are missing too.
    /// </summary>
    [Theory]
    [InlineData("""{"kind":"Quendal match","version":2,"map":2}""", "newer version")]
    [InlineData("""{"kind":"Quendal options","version":1}""", "not a Quendal match file")]
    [InlineData("""[1,2,3]""", "not a Quendal match file")]
    [InlineData("""{"version":1}""", "not a Quendal match file")]
    [InlineData("""{"kind":"Quendal match","version":"1"}""", "version is missing")]
    [InlineData("""{"kind":"Quendal match","version":0}""", "version is missing")]
    [InlineData("""{"kind":"Quendal match","kind":"Quendal match","version":1}""", "not whole JSON")]
    [InlineData("\"assisted\":false}", "not whole JSON")]
    [InlineData(",\"theme\":\"dark\"", "theme")]
    [InlineData("\"turn\":0", "turn")]
    [InlineData("\"mode\":\"single\"|\"mode\":\"solo\"", "neither single nor multi")]
    [InlineData("\"mode\":\"single\"|\"mode\":\"multi\"", "no difficulty")]
    [InlineData("\"difficulty\":3|\"difficulty\":8", "difficulty of 1 to 7")]
    [InlineData("\"difficulty\":3|\"difficulty\":0", "difficulty of 1 to 7")]
    [InlineData("\"map\":2|\"map\":0", "no map 0")]
    [InlineData("\"colours\":[3,1]|\"colours\":[3,3]", "distinct")]
    [InlineData("\"colours\":[3,1]|\"colours\":[3,5]", "distinct")]
    [InlineData("\"colours\":[3,1]|\"colours\":[3,1,2]", "2 players")]
    [InlineData("\"colours\":[3,1]|\"colours\":[3,null]", "")]
    [InlineData("\"turn\":0|\"turn\":2", "to move")]
    [InlineData("\"by\":1|\"by\":-1", "played by player -1")]
    [InlineData("\"h_1_2_\"|\"h_1_2\"", "names no line")]
    [InlineData("\"h_1_2_\"|\"h_0_0_\"", "not an open line")]
    [InlineData("\"h_1_2_\"|\"h_99_2_\"", "not an open line")]
    [InlineData("{\"line\":\"h_1_2_\",\"by\":1}|{\"line\":\"h_1_2_\",\"by\":1},{\"line\":\"h_1_2_\",\"by\":0}", "move 2")]
    [InlineData("\"moves\":[{\"line\":\"h_1_2_\",\"by\":1}]|\"moves\":[null]", "")]
    [InlineData("\"by\":1|\"by\":1,\"at\":4", "moves[0].at")]
    [InlineData("\"by\":1|\"by\":1,\"by\":1", "not whole JSON")]
    [InlineData("\"by\":1|\"by\":\"1\"", "\"moves[0].by\" is not a whole number")]
    [InlineData("\"map\":2|\"map\":2.5", "\"map\" is not a whole number")]
    [InlineData("\"assisted\":false|\"assisted\":null", "\"assisted\" is not true or false")]
    [InlineData("\"moves\":[{\"line\":\"h_1_2_\",\"by\":1}]|\"moves\":{}", "\"moves\" is not an array")]
    [InlineData("\"h_1_2_\"|\"\\uD800\"", "not whole JSON")]
    [InlineData("\"assisted\":false|\"assisted\":false,", "not whole JSON")]
    [InlineData("\"turn\":0|\"turn\":00", "not whole JSON")]
    [InlineData("\"turn\":0|\"turn\":0 /* first */", "not whole JSON")]
    [InlineData("\"single\"|\"sin\tgle\"", "not whole JSON")]
    [InlineData("\"single\"|\"single\\q\"", "not whole JSON")]
    public void A_file_that_cannot_be_resumed_says_why(string change, string why)
    {
        // "old|new" replaces, ",member" adds, a whole document stands alone, anything else is taken out.
        string json = change.Contains('|') ? Good.Replace(change.Split('|')[0], change.Split('|')[1], StringComparison.Ordinal)
            : change.StartsWith('{') || change.StartsWith('[') ? change
            : change.StartsWith(',') ? Good.TrimEnd()[..^1] + change + "}"
            : Good.Replace("," + change, "", StringComparison.Ordinal).Replace(change, "", StringComparison.Ordinal);
        // An edit that matches nothing would leave the good sample as it was; this stops such a
        // row with a clear failure.
        Assert.NotEqual(Good, json);
        var e = Assert.Throws<InvalidDataException>(() => MatchFile.Read(Encoding.UTF8.GetBytes(json)));
        // The reason need only appear somewhere in the message, so the wording around it can
        // change.
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// The escapes stand for characters of the sample: 0067 is the letter g, and 005F, with its hex
    /// digits in either case, is the underscore. The last row puts a tab before each colon and a
    /// line break after it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\"single\"|\"sin\\u0067le\"")]
    [InlineData("\"h_1_2_\"|\"h\\u005F1_2\\u005f\"")]
    [InlineData(":|\t:\r\n ")]
    public void The_good_sample_reads_however_it_is_spaced_and_escaped(string change)
    {
        // "old|new" replaces, "old|new|old2|new2" one after the other.
        string[] p = change.Split('|');
        string json = Good;
        // Takes the parts in pairs; a part with no partner ends the loop, so a row without a bar
        // reads the sample unchanged.
        for (int i = 0; i + 1 < p.Length; i += 2)
        {
            json = json.Replace(p[i], p[i + 1], StringComparison.Ordinal);
        }
        SavedMatch m = MatchFile.Read(Encoding.UTF8.GetBytes(json));
        Assert.Equal((2, 1, SavedMode.Single, 3, 0), (m.MapType, m.MapSize, m.Mode, m.Difficulty, m.Turn));
        Assert.Equal([new SavedMove(Line.Horizontal(1, 2), 1)], m.Moves);
    }

    [Fact]
    public void A_finished_match_is_neither_written_nor_read()
    {
        var board = Board.Create(1, 1);
        var moves = new List<SavedMove>();
        foreach (Line line in board.OpenLines())
        {
            // Every move is given to player 0, whether or not it closes a cell. The write below
            // succeeds with these moves, so the writer does not hold them to the usual order of
            // turns.
            moves.Add(new SavedMove(line, 0));
        }
        var finished = new SavedMatch(1, 1, SavedMode.Multi, 0, [0, 1], moves, 0, false);
        Assert.Throws<ArgumentException>(() => MatchFile.Write(finished));
        // Leaving out the last move keeps one line open, which is enough for the writer to accept
        // the match.
        byte[] almost = MatchFile.Write(finished with { Moves = moves[..^1] });
        string text = Encoding.UTF8.GetString(almost);
        string last = moves[^1].Line.ToString();
        // The writer refuses a finished match, so the missing move is put into the text by hand.
        // It goes in front of the others, which still closes every line. The search text must
        // match the writer's spacing, or nothing is inserted and the read succeeds.
        text = text.Replace("\"moves\": [", "\"moves\": [{\"line\": \"" + last + "\", \"by\": 0},", StringComparison.Ordinal);
        Assert.Contains("is over", Assert.Throws<InvalidDataException>(() => MatchFile.Read(Encoding.UTF8.GetBytes(text))).Message);
    }

    [Fact]
    public void Every_cut_and_every_flipped_byte_either_reads_as_a_sound_match_or_says_why()
    {
        // The seed is fixed, so the same bytes are cut and flipped on each run.
        byte[] whole = MatchFile.Write(RandomMatch(4, 2, SavedMode.Single, new Random(3)));
        for (int length = 0; length < whole.Length; length++)
        {
            // Only a cut in the whitespace after the closing brace can still read.
            AssertReadsOrRefuses(whole[..length]);
        }
        for (int i = 0; i < whole.Length; i++)
        {
            // Each mask flips one bit. 0x01 turns a digit or letter into a neighbour, such as 2
            // into 3, 0x20 changes the case of a letter, and 0x80 turns an ASCII byte into one
            // that is not valid UTF-8 by itself.
            foreach (byte mask in new byte[] { 0x01, 0x20, 0x80 })
            {
                // Works on a copy, so that a single byte differs from the whole file each time.
                byte[] flipped = (byte[])whole.Clone();
                flipped[i] ^= mask;
                AssertReadsOrRefuses(flipped);
            }
        }
    }

    /// <summary>
    /// Passes if the bytes are refused with InvalidDataException, or if they read as a match that
    /// survives another write and read. Any other exception, such as an index out of range in the
    /// reader, gets through and fails the test.
    /// </summary>
    private static void AssertReadsOrRefuses(byte[] bytes)
    {
        try
        {
            SavedMatch m = MatchFile.Read(bytes);
            // What reads is a match that replays: the writer takes it back.
            Assert.Equal(m, MatchFile.Read(MatchFile.Write(m)));
        }
        catch (InvalidDataException)
        {
        }
    }

    [Fact]
    public void Files_of_other_programs_and_oversized_ones_are_refused()
    {
        // Among these are an empty file, the signature of a PNG image, JSON that lacks the kind,
        // and a text cut short after a byte order mark. Ten thousand open brackets would exhaust
        // the stack of a reader that recursed without a limit, and the last entry is one byte over
        // the size allowed.
        byte[][] others =
        [
            [],
            [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10],
            [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF],
            Encoding.UTF8.GetBytes("""{"name":"Quendal","dependencies":{}}"""),
            [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"kind\":\"Quendal match\"")],
            Encoding.UTF8.GetBytes(new string('[', 10000)),
            new byte[MatchFile.MaxFileBytes + 1],
        ];
        foreach (byte[] bytes in others)
        {
            Assert.Throws<InvalidDataException>(() => MatchFile.Read(bytes));
        }
    }
}
