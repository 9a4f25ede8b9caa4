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
        var unit = Mesh.Box("privacyUnit", new Vector3(1f, 1f, 0.04f));
        var panelObject = world.Create("privacyPanel", shared.CameraObject);

        // Catches every ray while the panel is open, so nothing behind it lights up under the pointer.
        var blocker = world.Create("blocker", panelObject);
        blocker.LocalPosition = new Vector3(0f, 0f, 0.4f);
        blocker.Collider = new BoxCollider(new Vector3(60f, 30f, 0.1f));

        var frame = Piece(world, panelObject, "frame", unit, new Vector3(0f, 0f, 0.12f),
            new Material("privacy frame", Palette.Lighter(Palette.Plate, 0.28f)) { Gloss = 0.2f, Emission = 0.5f });
        var backdrop = Piece(world, panelObject, "backdrop", unit, new Vector3(0f, 0f, 0.08f),
            new Material("privacy plate", Palette.Darker(Palette.Plate, 0.25f)) { Gloss = 0f, Emission = 0.55f });
        var track = Piece(world, panelObject, "track", unit, Vector3.Zero,
            new Material("privacy track", Palette.Lighter(Palette.Plate, 0.08f)) { Gloss = 0f, Emission = 0.6f });
        var thumb = Piece(world, panelObject, "thumb", unit, Vector3.Zero,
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

        var close = Button(world, panelObject, "privacyClose", "Close", new Vector2(1.8f, 0.5f), closeMaterial);
        var browser = Button(world, panelObject, "privacyBrowser", "Open in browser", new Vector2(3.1f, 0.5f), browserMaterial);

        var panel = panelObject.AddBehaviour(new PrivacyPanel
        {
            frame = frame,
            backdrop = backdrop,
            track = track,
            thumb = thumb,
            closeButton = close,
            browserButton = browser,
            title = title,
            sourceRows = sources,
            rows = rows,
            status = status,
            depth = 10f,
            height = 6.3f,
            centerY = 0.15f,
            maxWidth = 9.6f,
            bodySize = 0.21f,
            closeWidth = 1.8f,
            browserWidth = 3.1f,
            buttonHeight = 0.5f,
            bodyColor = Palette.Text,
            headingColor = Palette.Lighter(Palette.Players[1], 0.35f),
            quietColor = Palette.TextDim,
            failureColor = Palette.Lighter(Palette.Red, 0.3f),
        });
        panelObject.SetActive(false);
        return panel;
    }

    private static SceneObject Piece(World world, SceneObject parent, string name, Mesh mesh, Vector3 at, Material material)
    {
        var o = world.Create(name, parent);
        o.LocalPosition = at;
        o.Renderer = new MeshRenderer(mesh, material) { CastsShadow = false };
        return o;
    }

    private static SceneObject TextRow(World world, SceneObject parent, string name, float size, Vector4 color)
    {
        var o = world.Create(name, parent);
        o.Label = new TextLabel("", color, size) { Anchor = TextAnchor.Left, Outline = false };
        return o;
    }

    private static SceneObject Button(World world, SceneObject parent, string name, string caption, Vector2 size, Material material)
    {
        var button = world.Create(name, parent);
        button.Renderer = new MeshRenderer(Mesh.Box(name, new Vector3(size.X, size.Y, 0.08f)), material) { CastsShadow = false };
        button.Collider = new BoxCollider(new Vector3(size.X, size.Y, 0.1f));
        var label = world.Create("label", button);
        label.LocalPosition = new Vector3(0f, 0f, -0.06f);
        label.Label = new TextLabel(caption, Palette.Text, 0.22f);
        return button;
    }
}
