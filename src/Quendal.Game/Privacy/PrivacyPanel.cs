using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Privacy;

/// <summary>
/// The privacy statement in a panel in front of the menus: wrapped to the window's width,
/// scrolled with the wheel, the arrow keys or a drag, closed by its button or Escape. While it is open it
/// holds the input, so nothing behind it reacts. Opening the statement in the browser is an extra,
/// and whatever the system's opener answers, even late, is said on the panel.
/// </summary>
public sealed class PrivacyPanel : Behaviour
{
    // ---- set by the scene ----
    public SceneObject frame = null!;
    public SceneObject backdrop = null!;
    public SceneObject track = null!;
    public SceneObject thumb = null!;
    public SceneObject closeButton = null!;
    public SceneObject browserButton = null!;
    public SceneObject title = null!;
    public SceneObject[] sourceRows = Array.Empty<SceneObject>();
    public SceneObject[] rows = Array.Empty<SceneObject>();
    public SceneObject status = null!;

    /// <summary>Distance from the camera; every size below is in world units at that distance.</summary>
    public float depth = 10f;
    public float height = 6.3f;

    /// <summary>Height of the panel's centre above the view's, leaving the bottom strip to the notice line.</summary>
    public float centerY = 0.15f;
    public float maxWidth = 9.6f;
    public float sideGap = 0.3f;
    public float border = 0.06f;
    public float margin = 0.36f;
    public float gap = 0.12f;
    public float bodySize = 0.21f;
    public float pitch = 1.45f;
    public float trackWidth = 0.07f;
    public float closeWidth = 1.8f;
    public float browserWidth = 3.1f;
    public float buttonHeight = 0.5f;
    public Vector4 bodyColor = Vector4.One;
    public Vector4 headingColor = Vector4.One;
    public Vector4 quietColor = Vector4.One;
    public Vector4 failureColor = Vector4.One;

    public string untitled = "Privacy";
    public string fileLine = "File: {0}";
    public string builtInLine = "{0} was not found beside the game: this is the copy built into it.";
    public string scrollHint = "Scroll with the mouse wheel, the arrow keys or a drag.";
    public string openingLine = "Opening it in your browser\u2026";
    public string openedLine = "Handed to your browser.";
    public string failedLine = "Your browser could not be opened: {0}.";

    private List<Row> lines = new();
    private PrivacyStatement? statement;
    private PlatformRequest? opening;
    private SceneObject? pressed;
    private Vector2 pressedAt;
    private int pressedFirst;
    private bool dragging;
    private float laidOutAspect = -1f;
    private int visibleRows;
    private int first;
    private float bodyTop;
    private float left;

    private readonly record struct Row(string Text, float Indent, bool Heading);

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>The statement on show; null before the panel first opened.</summary>
    public PrivacyStatement? Statement => statement;

    /// <summary>Every row of the wrapped statement, shown or not.</summary>
    public IEnumerable<string> AllRows => lines.Select(r => r.Text);

    public int RowCount => lines.Count;
    public int VisibleRows => visibleRows;
    public int FirstRow => first;

    public void Open()
    {
        statement = PrivacyStatement.Load();
        first = 0;
        opening = null;
        pressed = null;
        laidOutAspect = -1f;
        Owner.SetActive(true);
        World.InputCapture = Owner;
        LayOut();
    }

    public void Close()
    {
        Owner.SetActive(false);
        if (World.InputCapture == Owner)
        {
            World.InputCapture = null;
        }
    }

    protected override void OnCopied(CopyMap copies)
    {
        frame = copies.Of(frame);
        backdrop = copies.Of(backdrop);
        track = copies.Of(track);
        thumb = copies.Of(thumb);
        closeButton = copies.Of(closeButton);
        browserButton = copies.Of(browserButton);
        title = copies.Of(title);
        status = copies.Of(status);
        pressed = copies.Of(pressed);
        sourceRows = copies.ArrayOf(sourceRows);
        rows = copies.ArrayOf(rows);
        lines = copies.ListOf(lines);
    }

    protected override void OnFrame()
    {
        var camera = World.MainCamera;
        if (camera != null && camera.Aspect != laidOutAspect)
        {
            LayOut();
        }
        if (Input.WasPressed(Keys.Escape))
        {
            Close();
            World.Session().Manager.PlaySound(Sound.Back);
            return;
        }
        Scroll();
        HandleClicks();
        ShowStatus();
    }

    private void Scroll()
    {
        int by = 0;
        if (Input.Wheel != 0)
        {
            // Wheel steps are positive away from the user: the text moves down, earlier rows show.
            by -= (int)MathF.Round(Input.Wheel * 3f);
        }
        if (Input.WasPressed(Keys.Down))
        {
            by += 1;
        }
        if (Input.WasPressed(Keys.Up))
        {
            by -= 1;
        }
        if (Input.WasPressed(Keys.PageDown))
        {
            by += Math.Max(1, visibleRows - 1);
        }
        if (Input.WasPressed(Keys.PageUp))
        {
            by -= Math.Max(1, visibleRows - 1);
        }
        if (Input.WasPressed(Keys.End))
        {
            by = lines.Count;
        }
        if (Input.WasPressed(Keys.Home))
        {
            by = -lines.Count;
        }
        if (by != 0)
        {
            ScrollTo(first + by);
        }
    }

    private void ScrollTo(int row)
    {
        int clamped = Math.Clamp(row, 0, Math.Max(0, lines.Count - visibleRows));
        if (clamped != first)
        {
            first = clamped;
            ShowRows();
        }
    }

    private void HandleClicks()
    {
        if (Input.PointerPressed)
        {
            pressed = World.RaycastObject(Input.PointerPosition);
            pressedAt = Input.PointerPosition;
            pressedFirst = first;
            dragging = false;
        }
        if (Input.PointerHeld && !Input.PointerPressed && pressed != closeButton && pressed != browserButton)
        {
            DragText();
        }
        if (!Input.PointerReleased)
        {
            return;
        }
        // Judged on what was under the press as well, so that a press elsewhere cannot end on a button.
        var hit = World.RaycastObject(Input.PointerPosition);
        bool same = hit == pressed && !dragging;
        pressed = null;
        dragging = false;
        if (!same)
        {
            return;
        }
        var gm = World.Session().Manager;
        if (hit == closeButton)
        {
            Close();
            gm.PlaySound(Sound.Back);
        }
        else if (hit == browserButton && opening is not { State: RequestState.Pending })
        {
            gm.PlaySound(Sound.Back);
            opening = World.Platform.OpenAddress(gm.PrivacyAddress);
        }
    }

    /// <summary>A finger (or a held mouse) moves the text with it, row by row.</summary>
    private void DragText()
    {
        var camera = World.MainCamera;
        if (camera == null)
        {
            return;
        }
        float dy = Input.PointerPosition.Y - pressedAt.Y;
        if (!dragging && MathF.Abs(dy) < 3f * Input.PixelsPerMm)
        {
            return;
        }
        dragging = true;
        float rowPixels = bodySize * pitch / camera.UnitsPerPixel(depth);
        // Dragging up brings later rows into view.
        ScrollTo(pressedFirst - (int)MathF.Round(dy / rowPixels));
    }

    private void ShowStatus()
    {
        if (opening == null)
        {
            SetStatus(lines.Count > visibleRows ? scrollHint : "", quietColor);
            return;
        }
        switch (opening.State)
        {
            case RequestState.Pending:
                SetStatus(openingLine, quietColor);
                break;
            case RequestState.Succeeded:
                SetStatus(openedLine, quietColor);
                break;
            default:
                SetStatus(string.Format(failedLine, opening.Detail), failureColor);
                break;
        }
    }

    private void SetStatus(string text, Vector4 color)
    {
        var label = status.Label!;
        if (label.Text != text)
        {
            label.Text = text;
        }
        label.Color = color;
    }

    // ---- layout ----

    private float Width
    {
        get
        {
            var camera = World.MainCamera!;
            float visibleHeight = 2f * depth * MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f);
            return MathF.Min(maxWidth, visibleHeight * camera.Aspect - 2f * sideGap);
        }
    }

    /// <summary>Sizes the panel to the window and wraps the statement to it.</summary>
    private void LayOut()
    {
        var camera = World.MainCamera;
        if (camera == null || statement == null)
        {
            return;
        }
        laidOutAspect = camera.Aspect;
        Owner.LocalPosition = new Vector3(0f, centerY, depth);
        float width = Width;
        left = -width * 0.5f + margin;
        float top = height * 0.5f - margin;
        Func<string, float> measure = World.Platform.TextWidth;

        frame.LocalScale = new Vector3(width + 2f * border, height + 2f * border, 1f);
        backdrop.LocalScale = new Vector3(width, height, 1f);

        // The title, and the line naming the file the text was read from.
        var heading = statement.Blocks.FirstOrDefault(b => b.Kind == StatementBlockKind.Heading);
        var titleLabel = title.Label!;
        titleLabel.Text = string.IsNullOrEmpty(heading.Text) ? untitled : heading.Text;
        title.LocalPosition = new Vector3(left, top - titleLabel.Size * 0.5f, 0f);
        float y = top - titleLabel.Size - gap;
        float textWidth = width - 2f * margin;
        string source = statement.FilePath != null
            ? string.Format(fileLine, statement.FilePath)
            : string.Format(builtInLine, PrivacyStatement.RelativePath);
        float sourceSize = sourceRows.Length > 0 ? sourceRows[0].Label!.Size : 1f;
        var sourceLines = SourceLines(source, textWidth / sourceSize, measure);
        for (int i = 0; i < sourceRows.Length; i++)
        {
            sourceRows[i].Label!.Text = i < sourceLines.Count ? sourceLines[i] : "";
            sourceRows[i].LocalPosition = new Vector3(left, y - sourceSize * (i + 0.5f) * 1.25f, 0f);
        }
        y -= sourceSize * 1.25f * Math.Max(1, sourceLines.Count) + gap * 2f;
        bodyTop = y;

        // Buttons along the bottom, the status line above them.
        float buttonsY = -height * 0.5f + margin + buttonHeight * 0.5f;
        float closeX = width * 0.5f - margin - closeWidth * 0.5f;
        closeButton.LocalPosition = new Vector3(closeX, buttonsY, -0.06f);
        browserButton.LocalPosition = new Vector3(closeX - closeWidth * 0.5f - gap * 2f - browserWidth * 0.5f, buttonsY, -0.06f);
        float statusSize = status.Label!.Size;
        float statusY = buttonsY + buttonHeight * 0.5f + gap + statusSize * 0.5f;
        status.LocalPosition = new Vector3(left, statusY, 0f);
        float bodyBottom = statusY + statusSize * 0.5f + gap;

        float rowPitch = bodySize * pitch;
        visibleRows = Math.Clamp((int)((bodyTop - bodyBottom) / rowPitch), 1, rows.Length);
        Wrap((textWidth - trackWidth * 3f) / bodySize, measure);

        track.LocalPosition = new Vector3(width * 0.5f - margin * 0.5f, bodyTop - visibleRows * rowPitch * 0.5f, -0.02f);
        track.LocalScale = new Vector3(trackWidth, visibleRows * rowPitch, 1f);
        first = Math.Clamp(first, 0, Math.Max(0, lines.Count - visibleRows));
        ShowRows();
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
            if (block.Kind == StatementBlockKind.Heading && !titleSkipped)
            {
                titleSkipped = true;
                continue;
            }
            bool listGoesOn = previous is { Kind: StatementBlockKind.Item } && block.Kind == StatementBlockKind.Item;
            if (previous != null && !listGoesOn)
            {
                lines.Add(new Row("", 0f, false));
            }
            if (block.Kind == StatementBlockKind.Item)
            {
                var wrapped = TextWrap.Lines(block.Text, width - bulletIndent, measure);
                for (int i = 0; i < wrapped.Count; i++)
                {
                    lines.Add(i == 0 ? new Row(bullet + wrapped[i], 0f, false) : new Row(wrapped[i], bulletIndent * bodySize, false));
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

    private void ShowRows()
    {
        float rowPitch = bodySize * pitch;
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
            label.Color = row.Heading ? headingColor : bodyColor;
            rows[i].LocalPosition = new Vector3(left + row.Indent, bodyTop - rowPitch * (i + 0.5f), 0f);
        }

        bool scrolls = lines.Count > visibleRows;
        track.SetActive(scrolls);
        thumb.SetActive(scrolls);
        if (scrolls)
        {
            float trackHeight = visibleRows * rowPitch;
            float thumbHeight = MathF.Max(trackHeight * visibleRows / lines.Count, rowPitch);
            float travel = trackHeight - thumbHeight;
            float at = first / (float)(lines.Count - visibleRows);
            var t = track.LocalPosition;
            thumb.LocalPosition = new Vector3(t.X, t.Y + trackHeight * 0.5f - thumbHeight * 0.5f - travel * at, t.Z - 0.02f);
            thumb.LocalScale = new Vector3(trackWidth * 1.6f, thumbHeight, 1f);
        }
    }
}
