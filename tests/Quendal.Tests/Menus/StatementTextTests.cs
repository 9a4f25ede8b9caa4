/*
 * Pins down how PrivacyStatement.Parse turns hard-wrapped text into typed blocks, and how
 * TextWrap.Lines breaks a text again to fit a width.
 */
using Quendal.Privacy;

namespace Quendal.Tests.Menus;

/// <summary>Reflowing the statement's hard-wrapped lines and wrapping them again to a width.</summary>
public class StatementTextTests
{
    [Fact]
    public void Lines_join_into_headings_paragraphs_and_list_items()
    {
        // The text is parsed with CRLF line ends, so the parser has to cope with them while it
        // joins lines.
        const string text = "# Title here\n\nOne `two`\nthree.\n\n- first item\n  goes on\n* second\nafter the list\n";
        Assert.Equal(
        [
            new StatementBlock(StatementBlockKind.Heading, "Title here"),
            new StatementBlock(StatementBlockKind.Paragraph, "One two three."),
            new StatementBlock(StatementBlockKind.Item, "first item goes on"),
            new StatementBlock(StatementBlockKind.Item, "second"),
            new StatementBlock(StatementBlockKind.Paragraph, "after the list"),
        ], PrivacyStatement.Parse(text.Replace("\n", "\r\n")));
    }

    [Theory]
    [InlineData("aa bb cc dd", 5f, new[] { "aa bb", "cc dd" })]
    [InlineData("aa bb cc", 100f, new[] { "aa bb cc" })]
    [InlineData("", 5f, new[] { "" })]
    // Too long for a line: broken after a slash, else where the line is full.
    [InlineData("at /home/someone/docs/PRIVACY.md", 12f, new[] { "at", "/home/", "someone/", "docs/", "PRIVACY.md" })]
    [InlineData("abcdefghij", 4f, new[] { "abcd", "efgh", "ij" })]
    public void Text_wraps_at_spaces_and_long_words_break(string text, float width, string[] expected)
    {
        // Each character measures 1, so widths count characters: "/home/someone/" is 14, over the
        // limit of 12, and breaks after "/home/".
        Assert.Equal(expected, TextWrap.Lines(text, width, s => s.Length));
    }
}
