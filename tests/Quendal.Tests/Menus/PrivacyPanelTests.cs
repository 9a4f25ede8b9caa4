/*
 * Checks the privacy panel against the statement file it displays, then its scrolling, its ways of
 * closing and its button for the browser. OpenAt gives most tests a launched world of a chosen
 * window size with the panel already open. Text is compared through Words, which strips markup and
 * line wrapping, so the file and the wrapped rows can be matched word for word. The browser
 * request stays pending until the test answers it, which lets the waiting state be checked first.
 */
using System.Text.RegularExpressions;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Privacy;
using Quendal.Shared;

namespace Quendal.Tests.Menus;

/// <summary>The privacy statement in its panel: what it shows, how it scrolls and closes, what the opener says.</summary>
public class PrivacyPanelTests
{
    /// <summary>The words of a text with its markup (headings, list marks, code marks, bullets) taken out.</summary>
    private static string Words(string text)
    {
        // This has to come before the white space is collapsed, because the pattern finds its
        // marks only at the start of a line. "## Your data" becomes "Your data", while a hyphen
        // inside a line stays.
        text = Regex.Replace(text, @"(?m)^\s*(#+|-|\*)\s", " ");
        text = text.Replace("`", "").Replace("\u2022", " ");
        return Regex.Replace(text, @"\s+", " ").Trim();
    }

    /// <summary>
    /// The title stands apart from the rows, so it is put in front of them to give the text in the
    /// file's order.
    /// </summary>
    private static string Shown(PrivacyPanel panel) =>
        Words(panel.Title.Label!.Text + " " + string.Join(" ", panel.AllRows));

    /// <summary>
    /// Sizes the window before the tap, so the panel opens at that size. The caller disposes the
    /// world.
    /// </summary>
    private static MenuWorld OpenAt(int width, int height)
    {
        var w = new MenuWorld().Launched();
        w.World.ScreenWidth = width;
        w.World.ScreenHeight = height;
        w.Driver.Tap(w.Menus.PrivacyControl);
        w.Driver.Step();
        return w;
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_panel_shows_the_shipped_file_whole_wrapped_to_the_window(int width, int height)
    {
        using var w = OpenAt(width, height);
        var panel = w.Menus.Privacy;
        Assert.True(panel.IsOpen);
        Assert.Equal([w.Clip(Sound.Back)], w.Audio.Played);
        // The menu's control only opens the panel; no address goes to the browser yet.
        Assert.Empty(w.Platform.OpenedAddresses);

        string file = File.ReadAllText(PrivacyStatement.ShippedPath);
        Assert.Equal(PrivacyStatement.ShippedPath, panel.Statement!.FilePath);
        Assert.Equal(Words(file), Shown(panel));
        // The two rows are joined first, so the file name is found even when it is split between
        // them.
        Assert.Contains("PRIVACY.md", panel.SourceRows[0].Label!.Text + panel.SourceRows[1].Label!.Text);

        // Every row fits inside the panel at this window's shape.
        float panelWidth = panel.Frame.LocalScale.X;
        foreach (var row in panel.Rows.Where(r => r.ActiveSelf))
        {
            // The right edge is the row's left position plus its text width scaled by the label
            // size. Positions count from the panel's middle, so a panel 10 wide allows anything
            // under 5.
            float right = row.LocalPosition.X + w.Platform.TextWidth(row.Label!.Text) * row.Label.Size;
            Assert.True(right < panelWidth * 0.5f, $"\"{row.Label.Text}\" runs past the panel at {width}x{height}");
        }
    }

    [Fact]
    public void The_built_in_copy_is_the_file_and_stands_in_when_the_file_is_missing()
    {
        // Compared character for character, markup included, so the file and the built-in copy
        // must change together.
        Assert.Equal(File.ReadAllText(PrivacyStatement.ShippedPath), PrivacyStatement.BuiltIn());
        // The folder does not exist, so Load must fall back to the built-in text, with a null
        // FilePath to show that no file was read.
        var missing = PrivacyStatement.Load(Path.Combine(Path.GetTempPath(), "quendal-no-such-folder", "PRIVACY.md"));
        Assert.Null(missing.FilePath);
        Assert.Equal(PrivacyStatement.BuiltIn(), missing.Text);
    }

    [Fact]
    public void Escape_and_the_close_button_close_it_and_nothing_behind_it_reacts()
    {
        using var w = OpenAt(1280, 720);
        var panel = w.Menus.Privacy;
        var start = w.Menus.Start;
        var gm = w.Manager;

        // A tap where the single-player button lies, hidden by the panel, chooses nothing.
        w.Driver.Tap(start.SingleButton);
        w.Driver.Step();
        Assert.True(panel.IsOpen);
        Assert.False(gm.IsSwitching);

        // Escape closes the panel only: it does not also ask to quit.
        w.Driver.Key(Keys.Escape);
        // Several frames, so that a late reaction to the same Escape would also be caught.
        w.Driver.Frames(3);
        Assert.False(panel.IsOpen);
        Assert.False(start.NoButton.ActiveSelf);
        Assert.Null(w.World.InputCapture);

        // Closed, the menu is the player's again, and Escape asks to quit as before.
        w.Driver.Tap(w.Menus.PrivacyControl);
        w.Driver.Step();
        Assert.True(panel.IsOpen);
        w.Audio.Clear();
        w.Driver.Tap(panel.CloseButton);
        w.Driver.Frames(3);
        Assert.False(panel.IsOpen);
        Assert.Equal([w.Clip(Sound.Back)], w.Audio.Played);
        Assert.False(start.NoButton.ActiveSelf);
        Assert.False(gm.IsSwitching);
        // With the panel closed, the same key reaches the start menu and brings up its question.
        w.Driver.Key(Keys.Escape);
        Assert.True(start.NoButton.ActiveSelf);
    }

    [Fact]
    public void A_long_text_scrolls_by_wheel_and_keys_and_stops_at_its_ends()
    {
        using var w = OpenAt(800, 600);
        var panel = w.Menus.Privacy;
        // The largest first row that still fills the panel: 40 rows with 25 visible would give 15.
        int last = panel.RowCount - panel.VisibleRows;
        Assert.True(last > 0, "the statement should not fit at 800x600");
        Assert.Equal("Scroll with the mouse wheel, the arrow keys or a drag.", panel.Status.Label!.Text);
        var firstShown = panel.Rows[0].Label!.Text;

        w.Driver.Key(Keys.Down);
        Assert.Equal(1, panel.FirstRow);
        Assert.NotEqual(firstShown, panel.Rows[0].Label!.Text);
        w.Driver.Key(Keys.Up);
        // The first Up returns from row 1 to 0; the second must have no effect at the top.
        w.Driver.Key(Keys.Up);
        Assert.Equal(0, panel.FirstRow);
        Assert.Equal(firstShown, panel.Rows[0].Label!.Text);

        w.Driver.Wheel(-1f);
        // One notch of the wheel moves three rows, or fewer when the end is nearer.
        Assert.Equal(Math.Min(3, last), panel.FirstRow);
        w.Driver.Key(Keys.End);
        Assert.Equal(last, panel.FirstRow);
        // Both would go past the end, so the first row must stay at its limit.
        w.Driver.Key(Keys.PageDown);
        w.Driver.Wheel(-5f);
        Assert.Equal(last, panel.FirstRow);
        w.Driver.Key(Keys.Home);
        Assert.Equal(0, panel.FirstRow);
        w.Driver.Key(Keys.PageDown);
        // A page is one row less than the panel shows, so the last row read becomes the first:
        // with 25 visible rows it moves by 24.
        Assert.Equal(Math.Min(panel.VisibleRows - 1, last), panel.FirstRow);

        // A drag up the text shows later rows, a drag down earlier ones; neither closes the panel.
        w.Driver.Key(Keys.Home);
        var middle = w.Driver.ScreenPointOf(panel.Backdrop);
        w.Driver.Drag(middle, middle - new System.Numerics.Vector2(0f, 200f));
        Assert.True(panel.FirstRow > 0, "a drag up did not scroll");
        // Twice as long as the drag before it, so it would pass the beginning and has to stop at
        // row 0.
        w.Driver.Drag(middle, middle + new System.Numerics.Vector2(0f, 400f));
        Assert.Equal(0, panel.FirstRow);
        Assert.True(panel.IsOpen);

        // A wider window wraps to fewer rows and keeps the place within reach.
        w.World.ScreenWidth = 1920;
        w.World.ScreenHeight = 1080;
        w.Driver.Key(Keys.End);
        Assert.Equal(Math.Max(0, panel.RowCount - panel.VisibleRows), panel.FirstRow);
    }

    /// <summary>
    /// The failing case shows that the opener's reason is set into the panel's own sentence,
    /// between the colon and the full stop.
    /// </summary>
    [Theory]
    [InlineData(true, "Handed to your browser.")]
    [InlineData(false, "Your browser could not be opened: xdg-open found no program to open it (exit code 3).")]
    public void What_the_opener_answers_shows_on_the_panel_even_when_it_comes_late(bool opens, string line)
    {
        using var w = OpenAt(1280, 720);
        var panel = w.Menus.Privacy;
        w.Driver.Tap(panel.BrowserButton);
        Assert.Equal(GameManager.DefaultPrivacyPolicyAddress, Assert.Single(w.Platform.OpenedAddresses));
        // Half a second's worth of frames without an answer: the waiting line must hold and the
        // panel stay open.
        w.Driver.Frames(30);
        Assert.Equal("Opening it in your browser\u2026", panel.Status.Label!.Text);
        Assert.True(panel.IsOpen);

        // Another press while the opener is still at work starts no second one.
        w.Driver.Tap(panel.BrowserButton);
        // Single proves that the second tap added no request, and hands over the pending one to be
        // answered.
        var request = Assert.Single(w.Platform.OpenRequests);
        if (opens)
        {
            request.Succeed();
        }
        else
        {
            request.Fail("xdg-open found no program to open it (exit code 3)");
        }
        w.Driver.Step();
        Assert.Equal(line, panel.Status.Label!.Text);
        Assert.True(panel.IsOpen);
    }

    [Fact]
    public void A_press_that_starts_off_a_button_does_not_end_on_it()
    {
        using var w = OpenAt(1280, 720);
        var panel = w.Menus.Privacy;
        // The press begins on the panel's frame and is released over the close button. A button
        // must need both the press and the release, so the panel stays open.
        w.Driver.Press(w.Driver.ScreenPointOf(panel.Frame));
        w.Driver.MoveTo(w.Driver.ScreenPointOf(panel.CloseButton));
        w.Driver.Step();
        w.Driver.Release();
        w.Driver.Step();
        Assert.True(panel.IsOpen);
    }
}
