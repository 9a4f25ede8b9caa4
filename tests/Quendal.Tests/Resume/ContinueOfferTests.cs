/*
 * Checks when the start menu offers to continue a kept match, and what that offer shows and does.
 * Square9 builds a small match, MatchFile.Write turns it into bytes, and WithFile hands them to
 * the MenuWorld constructor as set-up, so nothing has to be added after Launched. Offer then reads
 * the button and its summary from the active objects, and the last two tests tap on from there.
 */
using System.Text;
using Quendal.Menus;
using Quendal.Rules.Saved;
using Quendal.Storage;
using Quendal.Tests.Menus;

namespace Quendal.Tests.Resume;

/// <summary>The start menu's "Continue": shown for a waiting match, with its board and score, and nowhere else.</summary>
public sealed class ContinueOfferTests
{
    // A square 9 × 9 with the two open sides of its first cell played from player 1 on: the
    // player after it closes the cell.
    internal static SavedMatch Square9(bool single = true)
    {
        var match = single ? new Quendal.Rules.Match(3, 2, true, 4, [3, 1], 1) : new Quendal.Rules.Match(3, 2, false, 0, [2, 1, 4], 1);
        var board = match.Board;
        var cell = Enumerable.Range(0, board.Rows * board.Cols).Select(k => (R: k / board.Cols, C: k % board.Cols))
            .First(rc => board.Owner(rc.R, rc.C) == Board.Unclaimed);
        // ToList settles the open sides before the first Play changes the board. Two moves follow:
        // with three players, player 1 plays the first side and player 2 closes the cell, hence
        // the score 0, 0, 1 expected below.
        foreach (var side in Board.SidesOfCell(cell.R, cell.C).Where(board.IsOpen).ToList())
        {
            match.Play(side);
        }
        return SavedMatch.Of(match, assisted: false);
    }

    private static MenuWorld WithFile(byte[] bytes) => new MenuWorld(scope =>
    {
        Directory.CreateDirectory(scope.Folder);
        File.WriteAllBytes(Path.Combine(scope.Folder, MatchStore.FileName), bytes);
    }).Launched();

    /// <summary>
    /// Shown needs both objects active, so a button without its summary counts as no offer. An
    /// active summary must carry a label, or reading its text throws.
    /// </summary>
    private static (bool Shown, string Text) Offer(MenuWorld w)
    {
        var button = w.World.FindActive("continueMenuObject");
        var summary = w.World.FindActive("continueSummary");
        return (button != null && summary != null, summary?.Label!.Text ?? "");
    }

    [Theory]
    [InlineData(true, "Square · 9 × 9 — You 0, Computer 1")]
    [InlineData(false, "Square · 9 × 9 — 3 players: 0, 0, 1")]
    public void A_waiting_match_shows_Continue_with_its_board_and_score(bool single, string text)
    {
        using var w = WithFile(MatchFile.Write(Square9(single)));
        Assert.Equal((true, text), Offer(w));
        Assert.Empty(w.Settings.TakeConsoleLines());
    }

    [Fact]
    public void Without_a_match_file_there_is_no_Continue()
    {
        using var w = new MenuWorld().Launched();
        Assert.False(Offer(w).Shown);
        Assert.NotNull(w.World.FindActive("singleMenuObject"));
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("foreign")]
    [InlineData("newer")]
    public void An_unusable_match_file_is_kept_aside_with_one_line_and_offers_nothing(string kind)
    {
        byte[] good = MatchFile.Write(Square9());
        // Half a file, valid JSON of another kind, and a match whose version reads 9. The Replace
        // depends on the exact spacing that MatchFile.Write uses: if it found nothing, the file
        // would stay usable and the check for no offer would fail.
        byte[] bytes = kind switch
        {
            "damaged" => good[..(good.Length / 2)],
            "foreign" => Encoding.UTF8.GetBytes("{\"kind\":\"Some other program\",\"version\":1}"),
            _ => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"version\": 1", "\"version\": 9", StringComparison.Ordinal)),
        };
        using var w = WithFile(bytes);
        Assert.False(Offer(w).Shown);
        string line = Assert.Single(w.Settings.TakeConsoleLines());
        Assert.Contains("kept it as", line);
        string folder = w.Settings.Folder;
        Assert.False(File.Exists(Path.Combine(folder, MatchStore.FileName)));
        // The pattern matches the plain file name as well, but the check above has ruled that out,
        // so the single hit is the file under its new name.
        string kept = Assert.Single(Directory.GetFiles(folder, MatchStore.FileName + "*"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
    }

    [Fact]
    public void Continue_hides_while_the_quit_question_shows_and_comes_back_after_No()
    {
        using var w = WithFile(MatchFile.Write(Square9()));
        var start = w.Menus.Start;
        w.Driver.Tap(start.QuitButton);
        w.Driver.Seconds(1.2f);
        Assert.False(Offer(w).Shown);
        w.Driver.Tap(start.NoButton);
        w.Driver.Seconds(1.2f);
        Assert.True(Offer(w).Shown);
    }

    [Fact]
    public void Continue_takes_the_match_selections_and_goes_straight_to_the_match()
    {
        using var w = WithFile(MatchFile.Write(Square9()));
        w.Driver.Tap(w.World.FindActive("continueMenuObject")!);
        Assert.Equal((Menu.start, Menu.game), (w.Manager.CurrentMenu, w.Manager.NextMenu));
        // These are Square9's own arguments: type 3, size 2, difficulty 4, and two players for the
        // two entries of [3, 1].
        Assert.Equal((GameMode.single, (byte)3, (byte)2, (byte)4, (byte)2),
            (w.Manager.Mode, w.Manager.MapType, w.Manager.MapSize, w.Manager.Difficulty, w.Manager.PlayerCount));
    }
}
