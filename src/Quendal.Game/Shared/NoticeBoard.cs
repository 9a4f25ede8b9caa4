using System.Numerics;
using Quendal.Engine;

namespace Quendal.Shared;

/// <summary>
/// A short line at the bottom of the view that says what just happened off the screen, such as a
/// screenshot saved, and fades after a while. F12 asks the host for a screenshot, in any menu,
/// in a match and over an open panel; whether it was saved shows here once the host has answered.
/// </summary>
public sealed class NoticeBoard : Behaviour
{
    private SceneObject plate = null!;
    private SceneObject text = null!;

    /// <summary>The plate behind the line, and the line.</summary>
    public SceneObject Plate { get => plate; init => plate = value; }

    public SceneObject Text { get => text; init => text = value; }

    /// <summary>Seconds a notice stays; it fades out over the last <see cref="Fade"/> of them.</summary>
    public float Lifetime { get; init; } = 2f;

    public float Fade { get; init; } = 0.3f;

    /// <summary>Width of the plate around the text beyond the text itself, in line heights.</summary>
    public float Padding { get; init; } = 1.4f;

    /// <summary>Opaque while it stays, so that the lines it covers do not show through it.</summary>
    public float PlateAlpha { get; init; } = 1f;

    public string SavedLine { get; init; } = "Screenshot saved: {0}";

    public string NotSavedLine { get; init; } = "Screenshot not saved: {0}";

    private List<PlatformRequest> screenshots = new();
    private float age;
    private bool showing;

    /// <summary>The notice on show, or null.</summary>
    public string? Shown => showing ? text.Label!.Text : null;

    protected override void OnCopied(CopyMap copies)
    {
        plate = copies.Of(plate);
        text = copies.Of(text);
        screenshots = copies.ListOf(screenshots);
    }

    protected override void OnFrame()
    {
        if (showing)
        {
            age += DeltaTime;
            if (age >= Lifetime - 1e-4f)
            {
                Hide();
            }
            else
            {
                SetAlpha(Math.Clamp((Lifetime - age) / Fade, 0f, 1f));
            }
        }

        // The frame's own input: a screenshot is wanted even while a panel holds the input.
        if (World.Input.WasPressed(Keys.F12))
        {
            screenshots.Add(World.Platform.SaveScreenshot());
        }
        for (int i = 0; i < screenshots.Count; i++)
        {
            var request = screenshots[i];
            if (request.State == RequestState.Pending)
            {
                continue;
            }
            screenshots.RemoveAt(i--);
            Show(string.Format(request.State == RequestState.Succeeded ? SavedLine : NotSavedLine, request.Detail));
        }
    }

    /// <summary>Shows a line for <see cref="Lifetime"/> seconds, in place of any before it.</summary>
    public void Show(string line)
    {
        var label = text.Label!;
        label.Text = line;
        float size = label.Size;
        var s = plate.LocalScale;
        plate.LocalScale = new Vector3((World.Platform.TextWidth(line) + Padding) * size, s.Y, s.Z);
        plate.SetActive(true);
        text.SetActive(true);
        age = 0f;
        showing = true;
        SetAlpha(1f);
    }

    private void Hide()
    {
        showing = false;
        plate.SetActive(false);
        text.SetActive(false);
    }

    private void SetAlpha(float a)
    {
        var label = text.Label!;
        var c = label.Color;
        label.Color = new Vector4(c.X, c.Y, c.Z, a);
        var m = plate.Renderer!.Material;
        var p = m.Color;
        m.Color = new Vector4(p.X, p.Y, p.Z, a * PlateAlpha);
    }
}
