/*
 * Works out the panel's geometry from what the camera sees, then fills it with text. LayOut runs
 * top to bottom: it sets left, bodyTop and visibleRows, has Wrap rebuild lines for the new width,
 * clamps first and ends in ShowRows. ShowRows reads all of those and the track's position, so it
 * must come last. Scrolling changes only first and calls ShowRows again, with no new wrapping.
 */
using System.Numerics;
using Quendal.Engine;

namespace Quendal.Privacy;

// The panel's layout: sized to the window, the statement wrapped to it, the rows and the scroll
// bar placed for the part on show.
public sealed partial class PrivacyPanel
{
    /// <summary>Sizes the panel to the window and wraps the statement to it.</summary>
    protected override bool LayOut(Camera camera)
    {
        // Opening loads the statement; before that there is no text to measure.
        if (statement == null)
        {
            return false;
        }
        Owner.LocalPosition = new Vector3(0f, CenterY, Depth);
        float width = MathF.Min(MaxWidth, VisibleWidth(camera, Depth) - 2f * SideGap);
        left = -width * 0.5f + Margin;
        float top = Height * 0.5f - Margin;
        // Gives widths in line heights, so a world width is divided by the label's size before
        // wrapping and a measured width is multiplied by it afterwards.
        Func<string, float> measure = World.Platform.TextWidth;

        frame.LocalScale = new Vector3(width + 2f * Border, Height + 2f * Border, 1f);
        backdrop.LocalScale = new Vector3(width, Height, 1f);

        // The title, and the line naming the file the text was read from.
        var heading = statement.Blocks.FirstOrDefault(b => b.Kind == StatementBlockKind.Heading);
        var titleLabel = title.Label!;
        titleLabel.Text = string.IsNullOrEmpty(heading.Text) ? Untitled : heading.Text;
        title.LocalPosition = new Vector3(left, top - titleLabel.Size * 0.5f, 0f);
        float y = top - titleLabel.Size - Gap;
        float textWidth = width - 2f * Margin;
        string source = statement.FilePath != null
            ? string.Format(FileLine, statement.FilePath)
            : string.Format(BuiltInLine, PrivacyStatement.RelativePath);
        float sourceSize = sourceRows.Length > 0 ? sourceRows[0].Label!.Size : 1f;
        var sourceLines = SourceLines(source, textWidth / sourceSize, measure);
        for (int i = 0; i < sourceRows.Length; i++)
        {
            sourceRows[i].Label!.Text = i < sourceLines.Count ? sourceLines[i] : "";
            sourceRows[i].LocalPosition = new Vector3(left, y - sourceSize * (i + 0.5f) * 1.25f, 0f);
        }
        // Uses the same 1.25 row pitch as the loop above, and keeps room for one row even when
        // there are no lines.
        y -= sourceSize * 1.25f * Math.Max(1, sourceLines.Count) + Gap * 2f;
        bodyTop = y;

        // Buttons along the bottom, the status line above them.
        float buttonsY = -Height * 0.5f + Margin + ButtonHeight * 0.5f;
        float closeX = width * 0.5f - Margin - CloseWidth * 0.5f;
        closeButton.LocalPosition = new Vector3(closeX, buttonsY, -0.06f);
        browserButton.LocalPosition = new Vector3(closeX - CloseWidth * 0.5f - Gap * 2f - BrowserWidth * 0.5f, buttonsY, -0.06f);
        float statusSize = status.Label!.Size;
        float statusY = buttonsY + ButtonHeight * 0.5f + Gap + statusSize * 0.5f;
        status.LocalPosition = new Vector3(left, statusY, 0f);
        float bodyBottom = statusY + statusSize * 0.5f + Gap;

        float rowPitch = BodySize * Pitch;
        // The cast drops a row that would fit only in part: a body 4 units high at a pitch of
        // 0.3045 gives 13 rows. Math.Clamp throws when its maximum is below its minimum, so rows
        // needs at least one object.
        visibleRows = Math.Clamp((int)((bodyTop - bodyBottom) / rowPitch), 1, rows.Length);
        // Three track widths stay free for the scroll bar. At a panel width of 9.6 the text gets
        // 8.88 - 0.21 = 8.67 units, or about 41.3 line heights.
        Wrap((textWidth - TrackWidth * 3f) / BodySize, measure);

        track.LocalPosition = new Vector3(width * 0.5f - Margin * 0.5f, bodyTop - visibleRows * rowPitch * 0.5f, -0.02f);
        track.LocalScale = new Vector3(TrackWidth, visibleRows * rowPitch, 1f);
        // A new width can change the row count, so the old scroll position may lie past the end.
        // With 40 lines and 13 visible, first is at most 27; when all lines fit, it is 0.
        first = Math.Clamp(first, 0, Math.Max(0, lines.Count - visibleRows));
        ShowRows();
        return true;
    }

    /// <summary>The file's line, wrapped to as many rows as there are; a path too long for them keeps its end.</summary>
    private List<string> SourceLines(string source, float width, Func<string, float> measure)
    {
        var wrapped = TextWrap.Lines(source, width, measure);
        if (wrapped.Count <= sourceRows.Length)
        {
            return wrapped;
        }
        var kept = wrapped.Take(sourceRows.Length - 1).ToList();
        string rest = string.Concat(wrapped.Skip(sourceRows.Length - 1));
        // Characters go from the front until the ellipsis and the rest fit; stopping at one
        // character ends the loop however narrow the width is.
        while (rest.Length > 1 && measure("\u2026" + rest) > width)
        {
            rest = rest[1..];
        }
        kept.Add("\u2026" + rest);
        return kept;
    }

    /// <summary>The statement's blocks as rows of at most <paramref name="width"/> line heights.</summary>
    private void Wrap(float width, Func<string, float> measure)
    {
        lines.Clear();
        const string bullet = "\u2022  ";
        float bulletIndent = measure(bullet);
        StatementBlock? previous = null;
        bool titleSkipped = false;
        foreach (var block in statement!.Blocks)
        {
            // LayOut already shows the first heading as the title. Skipping it leaves previous
            // unset, so a statement that starts with it gets no blank row on top.
            if (block.Kind == StatementBlockKind.Heading && !titleSkipped)
            {
                titleSkipped = true;
                continue;
            }
            bool listGoesOn = previous is { Kind: StatementBlockKind.Item } && block.Kind == StatementBlockKind.Item;
            if (previous != null && !listGoesOn)
            {
                // The blank is a real row and counts in scrolling; consecutive list items get none
                // between them.
                lines.Add(new Row("", 0f, false));
            }
            if (block.Kind == StatementBlockKind.Item)
            {
                var wrapped = TextWrap.Lines(block.Text, width - bulletIndent, measure);
                for (int i = 0; i < wrapped.Count; i++)
                {
                    // Later rows of an item line up behind the bullet; the indent is turned into
                    // world units here because ShowRows adds it to left.
                    lines.Add(i == 0 ? new Row(bullet + wrapped[i], 0f, false) : new Row(wrapped[i], bulletIndent * BodySize, false));
                }
            }
            else
            {
                bool isHeading = block.Kind == StatementBlockKind.Heading;
                foreach (string line in TextWrap.Lines(block.Text, width, measure))
                {
                    lines.Add(new Row(line, 0f, isHeading));
                }
            }
            previous = block;
        }
    }

    /// <summary>
    /// The row objects are a fixed pool: object i shows line first + i, and those without a line
    /// are switched off.
    /// </summary>
    private void ShowRows()
    {
        float rowPitch = BodySize * Pitch;
        for (int i = 0; i < rows.Length; i++)
        {
            int index = first + i;
            bool shown = i < visibleRows && index < lines.Count;
            rows[i].SetActive(shown);
            if (!shown)
            {
                continue;
            }
            var row = lines[index];
            var label = rows[i].Label!;
            label.Text = row.Text;
            label.Color = row.Heading ? HeadingColor : BodyColor;
            rows[i].LocalPosition = new Vector3(left + row.Indent, bodyTop - rowPitch * (i + 0.5f), 0f);
        }

        bool scrolls = lines.Count > visibleRows;
        track.SetActive(scrolls);
        thumb.SetActive(scrolls);
        if (scrolls)
        {
            float trackHeight = visibleRows * rowPitch;
            // 13 of 40 rows give a thumb of 13 * 13 / 40, about 4.2 row pitches; it never gets
            // shorter than one.
            float thumbHeight = MathF.Max(trackHeight * visibleRows / lines.Count, rowPitch);
            float travel = trackHeight - thumbHeight;
            // Runs from 0 at the top to 1 at the last page; the divisor is above zero because
            // scrolls holds.
            float at = first / (float)(lines.Count - visibleRows);
            var t = track.LocalPosition;
            thumb.LocalPosition = new Vector3(t.X, t.Y + trackHeight * 0.5f - thumbHeight * 0.5f - travel * at, t.Z - 0.02f);
            thumb.LocalScale = new Vector3(TrackWidth * 1.6f, thumbHeight, 1f);
        }
    }
}
