using System.Numerics;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Shared;

namespace Quendal.Content;

/// <summary>
/// What tells the players apart and what ends a match: a shape per colour index for avatars and
/// for the emblems on claimed blocks, the names in the players' column, the turn line and frame,
/// and the result panel.
/// </summary>
public static class MatchHudContent
{
    // ---- shapes by colour index: ball, hoop, cross, block, peak ----

    /// <summary>Avatar bodies by colour index, seen from the front as a disc, a ring, a cross, a square and a triangle.</summary>
    public static List<Mesh> AvatarBodies() => new()
    {
        new Mesh("avatar ball", MeshShape.Sphere, new Vector3(1.8f)),
        new Mesh("avatar hoop", MeshShape.Hoop, new Vector3(2f, 2f, 0.55f)),
        new Mesh("avatar cross upright", MeshShape.Box, new Vector3(0.6f, 1.9f, 0.6f)),
        new Mesh("avatar block", MeshShape.Box, new Vector3(1.7f)),
        new Mesh("avatar peak", MeshShape.Pyramid, new Vector3(1.7f, 2f, 1.7f)),
    };

    /// <summary>The avatar parts beside the body: the cross's bar, shown only in colour 2.</summary>
    public static void AddAvatarParts(World world, SceneObject avatar)
    {
        var bar = world.Create(PlayerAvatars.PartPrefix + "2", avatar);
        bar.Renderer = new MeshRenderer(new Mesh("avatar cross bar", MeshShape.Box, new Vector3(1.9f, 0.6f, 0.6f)), avatar.Renderer!.SharedMaterial);
        bar.SetActive(false);
    }

    // Emblems lie on a block's top face (the block is 1 × 1 × 1 about its centre).
    private const float EmblemThickness = 0.09f;
    private const float EmblemY = 0.5f + EmblemThickness * 0.5f;

    /// <summary>
    /// Puts one emblem per colour index on the block template, all hidden: the match shows the
    /// owner's. Dark marks on the light colours, light marks on the dark ones, so each reads in grey.
    /// </summary>
    public static void AddEmblems(World world, SceneObject blockTemplate)
    {
        for (int c = 0; c < Palette.Players.Length; c++)
        {
            var block = Palette.Block(c);
            bool light = Palette.Luminance(block) > 0.35f;
            var mark = new Material("emblem " + Palette.PlayerNames[c], light ? Palette.Darker(block, 0.7f) : Palette.Lighter(block, 0.78f))
            {
                Gloss = 0.2f,
                Emission = light ? 0f : 0.25f,
            };
            var emblem = world.Create(CellEmblems.Prefix + c, blockTemplate);
            emblem.LocalPosition = new Vector3(0f, EmblemY, 0f);
            switch (c)
            {
                case 0:
                    Shape(emblem, MeshShape.Cylinder, new Vector3(0.58f, EmblemThickness, 0.58f), mark);
                    break;
                case 1:
                    Shape(emblem, MeshShape.Torus, new Vector3(0.66f, EmblemThickness * 1.6f, 0.66f), mark);
                    break;
                case 2:
                    Shape(emblem, MeshShape.Box, new Vector3(0.68f, EmblemThickness, 0.2f), mark);
                    Shape(world.Create("bar", emblem), MeshShape.Box, new Vector3(0.2f, EmblemThickness, 0.68f), mark);
                    break;
                case 3:
                    emblem.LocalRotation = MathX.Euler(0f, 45f, 0f);
                    Shape(emblem, MeshShape.Box, new Vector3(0.44f, EmblemThickness, 0.44f), mark);
                    break;
                default:
                    Shape(emblem, MeshShape.Prism, new Vector3(0.64f, EmblemThickness, 0.58f), mark);
                    break;
            }
            emblem.SetActive(false);
        }
    }

    private static void Shape(SceneObject o, MeshShape shape, Vector3 size, Material material) =>
        o.Renderer = new MeshRenderer(new Mesh(o.Name, shape, size), material) { CastsShadow = false };

    // ---- the players' column: names, turn line and frame ----

    /// <summary>Name label of a column row, above its score.</summary>
    public static SceneObject NameLabel(World world, SceneObject column, int slot, Vector3 place)
    {
        var name = world.Create("Name " + slot, column);
        name.LocalPosition = place;
        name.Label = new TextLabel("", Palette.Text, 1.25f) { Anchor = TextAnchor.Left };
        name.SetActive(false);
        return name;
    }

    /// <summary>The line at the top that says whose move it is.</summary>
    public static SceneObject TurnLine(World world, SceneObject gameScene, float depth)
    {
        var line = world.Create("TurnLine", gameScene);
        line.LocalPosition = new Vector3(0f, 15.5f, depth);
        line.Label = new TextLabel("", Palette.Text, 1.9f);
        return line;
    }

    /// <summary>A glowing frame with a soft fill around one row of the column.</summary>
    public static (SceneObject Frame, Material Edge, Material Glow) TurnFrame(World world, SceneObject column, Vector3 place, Vector2 size)
    {
        var frame = world.Create("TurnFrame", column);
        frame.LocalPosition = place;
        var edge = new Material("turn frame", Palette.Text) { Gloss = 0.2f, Emission = 0.85f };
        var glow = new Material("turn glow", new Vector4(1f, 1f, 1f, 0.18f)) { Emission = 0.6f };
        const float t = 0.16f;
        var bars = new (string Name, Vector3 Position, Vector3 Size)[]
        {
            ("top", new(0f, size.Y * 0.5f, 0f), new(size.X + t, t, t)),
            ("bottom", new(0f, -size.Y * 0.5f, 0f), new(size.X + t, t, t)),
            ("left", new(-size.X * 0.5f, 0f, 0f), new(t, size.Y, t)),
            ("right", new(size.X * 0.5f, 0f, 0f), new(t, size.Y, t)),
        };
        foreach (var (name, position, barSize) in bars)
        {
            var bar = world.Create("TurnFrame " + name, frame);
            bar.LocalPosition = position;
            bar.Renderer = new MeshRenderer(new Mesh("turn frame " + name, MeshShape.Box, barSize), edge) { CastsShadow = false };
        }
        var fill = world.Create("TurnFrame glow", frame);
        // Behind the spinning avatar, never through it.
        fill.LocalPosition = new Vector3(0f, 0f, 1.1f);
        fill.Renderer = new MeshRenderer(new Mesh("turn glow", MeshShape.Box, new Vector3(size.X, size.Y, 0.05f)), glow) { CastsShadow = false };
        frame.SetActive(false);
        return (frame, edge, glow);
    }

    // ---- the result panel ----

    /// <summary>How far apart the result panel's rows are.</summary>
    public const float ResultRowStep = 2.4f;

    private const float RowStep = ResultRowStep;
    private const float FirstRowY = 4.4f;
    private const int Rows = 5;

    /// <summary>What the result panel is made of, for its behaviour.</summary>
    public sealed record ResultParts(
        SceneObject Panel, SceneObject Plate, SceneObject LowerPart, TextLabel Headline, TextLabel SharedBy, TextLabel Points,
        List<SceneObject> Rows, SceneObject PlayAgain, SceneObject Menu);

    /// <summary>The result panel, hidden.</summary>
    public static ResultParts ResultPanel(World world, SceneObject gameScene, float depth, List<Mesh> bodies, Material anyPlayer)
    {
        var panel = world.Create("ResultPanel", gameScene);
        panel.LocalPosition = new Vector3(0f, 0.6f, depth - 3f);

        float lowest = FirstRowY - RowStep * (Rows - 1);
        float top = 10.6f;
        float bottom = lowest - 8.4f;
        var plate = world.Create("ResultPlate", panel);
        plate.LocalPosition = new Vector3(0f, (top + bottom) * 0.5f, 0.6f);
        plate.Renderer = new MeshRenderer(
            new Mesh("result plate", MeshShape.Box, new Vector3(25f, top - bottom, 0.6f)),
            new Material("result plate", new Vector4(Palette.Plate.X, Palette.Plate.Y, Palette.Plate.Z, 0.9f)) { Gloss = 0.3f, Emission = 0.12f })
        { CastsShadow = false };
        // Catches clicks on the panel so that they never reach the board behind it.
        plate.Collider = new BoxCollider(plate.Renderer.Mesh.Size);

        var headline = world.Create("ResultHeadline", panel);
        headline.LocalPosition = new Vector3(0f, 8.4f, 0f);
        headline.Label = new TextLabel("", Palette.Text, 3f);
        var shared = world.Create("ResultSharedBy", panel);
        shared.LocalPosition = new Vector3(0f, 6.3f, 0f);
        shared.Label = new TextLabel("", Palette.TextDim, 1.3f);

        var rows = new List<SceneObject>();
        for (int k = 0; k < Rows; k++)
        {
            float y = FirstRowY - RowStep * k;
            var row = world.Create("ResultRow " + k, panel);
            row.LocalPosition = new Vector3(-6.6f, y, 0f);
            row.Label = new TextLabel("", Palette.Text, 1.5f) { Anchor = TextAnchor.Left };
            var icon = world.Create("icon", row);
            icon.LocalPosition = new Vector3(-1.6f, 0.1f, 0f);
            icon.LocalScale = new Vector3(0.62f);
            icon.Renderer = new MeshRenderer(bodies[0], anyPlayer) { CastsShadow = false };
            AddAvatarParts(world, icon);
            var cells = world.Create("cells", row);
            cells.LocalPosition = new Vector3(15.2f, 0f, 0f);
            cells.Label = new TextLabel("", Palette.Text, 1.5f) { Anchor = TextAnchor.Right };
            rows.Add(row);
        }

        var lower = world.Create("ResultLower", panel);
        lower.LocalPosition = new Vector3(0f, lowest, 0f);
        var points = world.Create("ResultPoints", lower);
        points.LocalPosition = new Vector3(0f, -2.6f, 0f);
        points.Label = new TextLabel("", Palette.Green, 1.4f);
        var again = MatchContent.Button(world, lower, "ButtonPlayAgain", "Play again", new Vector3(-5.4f, -5.6f, -0.2f), new Vector3(9.6f, 3f, 0.6f), 1.6f);
        var menu = MatchContent.Button(world, lower, "ButtonResultMenu", "Menu", new Vector3(5.4f, -5.6f, -0.2f), new Vector3(9.6f, 3f, 0.6f), 1.6f);
        again.Renderer!.SharedMaterial = new Material("play again", Palette.Darker(Palette.Green, 0.45f)) { Gloss = 0.4f, Emission = 0.15f };
        menu.Renderer!.SharedMaterial = new Material("result menu", Palette.Lighter(Palette.Plate, 0.18f)) { Gloss = 0.4f, Emission = 0.12f };

        panel.AddBehaviour(new HoverHighlight { Items = [again, menu] });

        panel.SetActive(false);
        return new ResultParts(panel, plate, lower, headline.Label, shared.Label, points.Label, rows, again, menu);
    }
}
