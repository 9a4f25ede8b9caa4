using System.Numerics;
using Quendal.Engine;
using Quendal.Privacy;

namespace Quendal.Content;

/// <summary>
/// The privacy panel: a dark plate in a thin light frame held in front of the camera, with the
/// statement's title, the line naming its file, rows of text, a scroll bar, a status line and two
/// buttons. The panel sizes itself to the window when it opens; these are its pieces and looks.
/// </summary>
public static class PrivacyContent
{
    private const int SourceRows = 2;
    private const int BodyRows = 24;

    public static PrivacyPanel Build(World world, SharedParts shared, Material closeMaterial, Material browserMaterial)
    {
        var (panelObject, frame, backdrop, unit) = PanelContent.Build(world, shared, "privacyPanel", "privacy", new Vector2(60f, 30f));
        var track = PanelContent.Piece(world, panelObject, "track", unit, Vector3.Zero,
            new Material("privacy track", Palette.Lighter(Palette.Plate, 0.08f)) { Gloss = 0f, Emission = 0.6f });
        var thumb = PanelContent.Piece(world, panelObject, "thumb", unit, Vector3.Zero,
            new Material("privacy thumb", Palette.TextDim) { Gloss = 0f, Emission = 0.6f });

        var title = TextRow(world, panelObject, "title", 0.34f, Palette.Text);
        var sources = new SceneObject[SourceRows];
        for (int i = 0; i < SourceRows; i++)
        {
            sources[i] = TextRow(world, panelObject, "source" + i, 0.18f, Palette.TextDim);
        }
        var rows = new SceneObject[BodyRows];
        for (int i = 0; i < BodyRows; i++)
        {
            rows[i] = TextRow(world, panelObject, "row" + i, 0.21f, Palette.Text);
        }
        var status = TextRow(world, panelObject, "status", 0.17f, Palette.TextDim);

        // Placed along the bottom as the panel lays itself out.
        var close = PanelContent.Button(world, panelObject, "privacyClose", "Close", Vector2.Zero, new Vector2(1.8f, 0.5f), closeMaterial, 0.22f);
        var browser = PanelContent.Button(world, panelObject, "privacyBrowser", "Open in browser", Vector2.Zero, new Vector2(3.1f, 0.5f), browserMaterial, 0.22f);

        var panel = panelObject.AddBehaviour(new PrivacyPanel
        {
            Frame = frame,
            Backdrop = backdrop,
            Track = track,
            Thumb = thumb,
            CloseButton = close,
            BrowserButton = browser,
            Title = title,
            SourceRows = sources,
            Rows = rows,
            Status = status,
            Depth = 10f,
            Height = 6.3f,
            CenterY = 0.15f,
            MaxWidth = 9.6f,
            BodySize = 0.21f,
            CloseWidth = 1.8f,
            BrowserWidth = 3.1f,
            ButtonHeight = 0.5f,
            BodyColor = Palette.Text,
            HeadingColor = Palette.Lighter(Palette.Players[1], 0.35f),
            QuietColor = Palette.TextDim,
            FailureColor = Palette.Lighter(Palette.Red, 0.3f),
        });
        panelObject.SetActive(false);
        return panel;
    }

    private static SceneObject TextRow(World world, SceneObject parent, string name, float size, Vector4 color) =>
        PanelContent.Text(world, parent, name, "", Vector2.Zero, size, color);
}
