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
public sealed partial class PrivacyPanel : CameraPanel
{
    private SceneObject frame = null!;
    private SceneObject backdrop = null!;
    private SceneObject track = null!;
    private SceneObject thumb = null!;
    private SceneObject closeButton = null!;
    private SceneObject browserButton = null!;
    private SceneObject title = null!;
    private SceneObject[] sourceRows = [];
    private SceneObject[] rows = [];
    private SceneObject status = null!;

    private List<Row> lines = new();
    private PrivacyStatement? statement;
    private PlatformRequest? opening;
    private Vector2 pressedAt;
    private int pressedFirst;
    private bool dragging;
    private int visibleRows;
    private int first;
    private float bodyTop;
    private float left;

    private readonly record struct Row(string Text, float Indent, bool Heading);

    // ---- set by the scene ----

    /// <summary>The frame and plate, scaled to the window; the scroll bar's track and thumb.</summary>
    public SceneObject Frame { get => frame; init => frame = value; }
    public SceneObject Backdrop { get => backdrop; init => backdrop = value; }
    public SceneObject Track { get => track; init => track = value; }
    public SceneObject Thumb { get => thumb; init => thumb = value; }

    public SceneObject CloseButton { get => closeButton; init => closeButton = value; }
    public SceneObject BrowserButton { get => browserButton; init => browserButton = value; }

    /// <summary>The labels: the title, the lines naming the file, the rows of text and the status line.</summary>
    public SceneObject Title { get => title; init => title = value; }
    public IReadOnlyList<SceneObject> SourceRows { get => sourceRows; init => sourceRows = [.. value]; }
    public IReadOnlyList<SceneObject> Rows { get => rows; init => rows = [.. value]; }
    public SceneObject Status { get => status; init => status = value; }

    /// <summary>The panel's Height and widest width, and its inner measures, in world units at <see cref="CameraPanel.Depth"/>.</summary>
    public float Height { get; init; } = 6.3f;
    public float MaxWidth { get; init; } = 9.6f;
    public float Border { get; init; } = 0.06f;
    public float Margin { get; init; } = 0.36f;
    public float Gap { get; init; } = 0.12f;
    public float BodySize { get; init; } = 0.21f;

    /// <summary>Row Pitch of the text, in line heights.</summary>
    public float Pitch { get; init; } = 1.45f;
    public float TrackWidth { get; init; } = 0.07f;
    public float CloseWidth { get; init; } = 1.8f;
    public float BrowserWidth { get; init; } = 3.1f;
    public float ButtonHeight { get; init; } = 0.5f;

    public Vector4 BodyColor { get; init; } = Vector4.One;
    public Vector4 HeadingColor { get; init; } = Vector4.One;
    public Vector4 QuietColor { get; init; } = Vector4.One;
    public Vector4 FailureColor { get; init; } = Vector4.One;

    public string Untitled { get; init; } = "Privacy";
    public string FileLine { get; init; } = "File: {0}";
    public string BuiltInLine { get; init; } = "{0} was not found beside the game: this is the copy built into it.";
    public string ScrollHint { get; init; } = "Scroll with the mouse wheel, the arrow keys or a drag.";
    public string OpeningLine { get; init; } = "Opening it in your browser\u2026";
    public string OpenedLine { get; init; } = "Handed to your browser.";
    public string FailedLine { get; init; } = "Your browser could not be opened: {0}.";

    /// <summary>The statement on show; null before the panel first opened.</summary>
    public PrivacyStatement? Statement => statement;

    /// <summary>Every row of the wrapped statement, shown or not.</summary>
    public IEnumerable<string> AllRows => lines.Select(r => r.Text);

    public int RowCount => lines.Count;
    public int VisibleRows => visibleRows;
    public int FirstRow => first;

    protected override void Opening()
    {
        statement = PrivacyStatement.Load();
        first = 0;
        opening = null;
    }

    protected override void OnCopied(CopyMap copies)
    {
        base.OnCopied(copies);
        frame = copies.Of(frame);
        backdrop = copies.Of(backdrop);
        track = copies.Of(track);
        thumb = copies.Of(thumb);
        closeButton = copies.Of(closeButton);
        browserButton = copies.Of(browserButton);
        title = copies.Of(title);
        status = copies.Of(status);
        sourceRows = copies.ArrayOf(sourceRows);
        rows = copies.ArrayOf(rows);
        lines = copies.ListOf(lines);
    }

    protected override void Step()
    {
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
        if (NotePress())
        {
            pressedAt = Input.PointerPosition;
            pressedFirst = first;
            dragging = false;
        }
        if (Input.PointerHeld && !Input.PointerPressed && Pressed != closeButton && Pressed != browserButton)
        {
            DragText();
        }
        bool dragged = dragging;
        if (Input.PointerReleased)
        {
            dragging = false;
        }
        var hit = ReleasedOnPress(cancelled: dragged);
        if (hit == null)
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
        float rowPixels = BodySize * Pitch / camera.UnitsPerPixel(Depth);
        // Dragging up brings later rows into view.
        ScrollTo(pressedFirst - (int)MathF.Round(dy / rowPixels));
    }

    private void ShowStatus()
    {
        if (opening == null)
        {
            SetStatus(lines.Count > visibleRows ? ScrollHint : "", QuietColor);
            return;
        }
        switch (opening.State)
        {
            case RequestState.Pending:
                SetStatus(OpeningLine, QuietColor);
                break;
            case RequestState.Succeeded:
                SetStatus(OpenedLine, QuietColor);
                break;
            default:
                SetStatus(string.Format(FailedLine, opening.Detail), FailureColor);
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
}
