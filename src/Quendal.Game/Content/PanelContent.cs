using System.Numerics;
using Quendal.Engine;

namespace Quendal.Content;

/// <summary>
/// What the panels in front of the camera (the options, the privacy statement) are made of: the
/// panel's object with a blocker that catches every ray behind it, a thin light frame round a
/// dark plate, and their pieces, lines of text and buttons.
/// </summary>
internal static class PanelContent
{
    /// <summary>
    /// The panel <paramref name="name"/> under the camera, switched on, with its blocker, frame and
    /// plate; <paramref name="kind"/> names its meshes and materials.
    /// </summary>
    public static (SceneObject Panel, SceneObject Frame, SceneObject Backdrop, Mesh Unit) Build(World world, SharedParts shared, string name, string kind, Vector2 blocked)
    {
        var unit = Mesh.Box(kind + "Unit", new Vector3(1f, 1f, 0.04f));
        var panel = world.Create(name, shared.CameraObject);

        // Catches every ray while the panel is open, so nothing behind it lights up under the pointer.
        var blocker = world.Create("blocker", panel);
        blocker.LocalPosition = new Vector3(0f, 0f, 0.4f);
        blocker.Collider = new BoxCollider(new Vector3(blocked, 0.1f));

        var frame = Piece(world, panel, "frame", unit, new Vector3(0f, 0f, 0.12f),
            new Material(kind + " frame", Palette.Lighter(Palette.Plate, 0.28f)) { Gloss = 0.2f, Emission = 0.5f });
        var backdrop = Piece(world, panel, "backdrop", unit, new Vector3(0f, 0f, 0.08f),
            new Material(kind + " plate", Palette.Darker(Palette.Plate, 0.25f)) { Gloss = 0f, Emission = 0.55f });
        return (panel, frame, backdrop, unit);
    }

    public static SceneObject Piece(World world, SceneObject parent, string name, Mesh mesh, Vector3 at, Material material)
    {
        var o = world.Create(name, parent);
        o.LocalPosition = at;
        o.Renderer = new MeshRenderer(mesh, material) { CastsShadow = false };
        return o;
    }

    public static SceneObject Text(World world, SceneObject parent, string name, string text, Vector2 at, float size, Vector4 color, TextAnchor anchor = TextAnchor.Left)
    {
        var o = world.Create(name, parent);
        o.LocalPosition = new Vector3(at, 0f);
        o.Label = new TextLabel(text, color, size) { Anchor = anchor, Outline = false };
        return o;
    }

    public static SceneObject Button(World world, SceneObject parent, string name, string caption, Vector2 at, Vector2 size, Material material, float textSize)
    {
        var button = world.Create(name, parent);
        button.LocalPosition = new Vector3(at, -0.06f);
        button.Renderer = new MeshRenderer(Mesh.Box(name, new Vector3(size.X, size.Y, 0.08f)), material) { CastsShadow = false };
        button.Collider = new BoxCollider(new Vector3(size.X, size.Y, 0.1f));
        var label = world.Create("label", button);
        label.LocalPosition = new Vector3(0f, 0f, -0.06f);
        label.Label = new TextLabel(caption, Palette.Text, textSize);
        return button;
    }
}
