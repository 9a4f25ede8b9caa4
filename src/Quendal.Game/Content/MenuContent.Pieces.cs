using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;
using static Quendal.Engine.AnimationClip;

namespace Quendal.Content;

// The pieces the menus are built from: selection menus, buttons, arrows, labels, panels.
public static partial class MenuContent
{
    /// <summary>
    /// A selection menu: heading, hint and a turnable body with the six preview objects on its
    /// faces, each with a hit box over the whole face. The body turns slowly and re-draws its axes
    /// now and then; a drag turns it by hand.
    /// </summary>
    private static SceneObject SelectionMenu(World world, SceneObject parent, string name, string heading, string hint,
        out SceneObject body, out SceneObject[] maps, out SceneObject pickName, out SceneObject pickPrice)
    {
        var menu = world.Create(name, parent);
        menu.LocalPosition = MenuCenter;
        // Above the cube, where a corner turned up would hide them: nearer the camera than a corner
        // that high comes, and as large on screen as in the menu's plane.
        Label(world, menu, "heading", heading, InFront(new Vector3(0f, 20.6f, 0f)), 2.5f * FrontScale, Palette.Text, local: true);
        Label(world, menu, "hint", hint, InFront(new Vector3(0f, 17.9f, 0f)), 1.4f * FrontScale, Palette.TextDim, local: true);

        body = world.Create("rotatingObject", menu);
        body.LocalPosition = BodyCenter - MenuCenter;
        // Preview 1 faces the player when the menu first opens, turned so that digit 1 stands upright.
        body.LocalRotation = MathX.AxisAngle(Vector3.UnitZ, 90f) * MathX.AxisAngle(Vector3.UnitY, 180f) * MathX.AxisAngle(Vector3.UnitX, -10f);
        body.AddBehaviour(new ObjectRotation
        {
            DepthSpeed = 8f,
            UpSpeed = 15f,
            AcrossSpeed = 7f,
            RandomAxes = true,
            AxesPeriod = 8f,
            DragsSideways = true,
            DragsUpDown = true,
            DragSpeed = 35f,
            // Held still under the resting pointer; it picks up again gently when the pointer leaves.
            ResumeTime = 1.2f,
        });
        maps = new SceneObject[6];
        for (int i = 0; i < 6; i++)
        {
            var map = world.Create("map" + (i + 1), body);
            map.LocalPosition = BoardPreview.PreviewPositions[i];
            map.LocalRotation = BoardPreview.PreviewRotations[i];
            map.Collider = new BoxCollider(new Vector3(23.4f, 2.6f, 23.4f));
            maps[i] = map;
        }

        // Under the cube, nearer the camera than any corner of it comes, so that it never hides them.
        pickName = Label(world, menu, "pickName", "", PickNamePosition, 1.1f, Palette.Text, local: true);
        pickPrice = Label(world, menu, "pickPrice", "", PickNamePosition + new Vector3(0f, -1.2f, 0f), 0.85f, Palette.MarkerHover, local: true);
        menu.SetActive(false);
        return menu;
    }

    /// <summary>The opening and closing clips of a menu: it grows from nothing and shrinks away.</summary>
    private static void SizeClips(SceneObject menu, string prefix)
    {
        menu.Animator
            .Add(new AnimationClip(prefix + "IncreaseSize").Scale(Key(0f, Tiny), Key(0.9f, Vector3.One, Ease.OutBack)))
            .Add(new AnimationClip(prefix + "DecreaseSize").Scale(Key(0f, Vector3.One), Key(0.8f, Tiny, Ease.InCubic)));
    }

    /// <summary>
    /// The start menu's body: a small cube whose every face is a 3 × 3 board in play, with its
    /// pillars, the walls placed so far and a few cells already claimed in the players' colours.
    /// </summary>
    private static SceneObject BuildStartBody(World world, SceneObject parent)
    {
        var body = world.Create("startBody", parent);
        body.LocalPosition = MenuCenter;
        body.LocalRotation = MathX.Euler(20f, 35f, 0f);
        body.Renderer = new MeshRenderer(Mesh.Box("startCore", new Vector3(6.6f, 6.6f, 6.6f)),
            new Material("start core", Palette.Lighter(Palette.Plate, 0.06f)) { Gloss = 0.15f });
        var pillarMaterial = new Material("start pillar", Palette.Pillar) { Gloss = 0.5f };
        var wallMaterial = new Material("start wall", Palette.Wall) { Gloss = 0.4f };
        var cellMaterials = new Material[Palette.Players.Length];
        for (int i = 0; i < cellMaterials.Length; i++)
        {
            cellMaterials[i] = new Material("start cell " + i, Palette.Players[i]) { Gloss = 0.4f, Emission = 0.1f };
        }
        var pillarMesh = Mesh.Box("startPillar", new Vector3(0.45f, 0.7f, 0.45f));
        var wallAlongX = Mesh.Box("startWallX", new Vector3(1.6f, 0.5f, 0.3f));
        var wallAlongZ = Mesh.Box("startWallZ", new Vector3(0.3f, 0.5f, 1.6f));
        var cellMesh = Mesh.Box("startCell", new Vector3(1.65f, 0.35f, 1.65f));

        // Which cells of each face are claimed (row, column, colour) and which inner lines are walls.
        var claimed = new (int I, int J, int Color)[][]
        {
            [(0, 0, 0), (1, 1, 1), (2, 0, 0)],
            [(0, 2, 2), (1, 0, 3)],
            [(1, 1, 4), (2, 2, 1), (0, 1, 1)],
            [(2, 1, 3), (0, 0, 2)],
            [(1, 2, 0), (2, 0, 4), (0, 2, 4)],
            [(0, 0, 1), (1, 1, 3), (2, 2, 2)],
        };
        for (int face = 0; face < 6; face++)
        {
            var faceObject = world.Create("face" + face, body);
            faceObject.LocalPosition = BoardPreview.PreviewPositions[face] * (3.3f / BoardPreview.PreviewDistance);
            faceObject.LocalRotation = BoardPreview.PreviewRotations[face];
            var wallRandom = new Random(11 + face);
            for (int i = 0; i <= 3; i++)
            {
                for (int j = 0; j <= 3; j++)
                {
                    Piece(world, faceObject, "pillar", pillarMesh, pillarMaterial, new Vector3(-3f + 2f * i, 0.3f, -3f + 2f * j));
                    bool borderI = i == 0 || i == 3;
                    bool borderJ = j == 0 || j == 3;
                    // The line from this pillar towards +x, and the one towards +z.
                    if (i < 3 && (borderJ || wallRandom.Next(3) == 0))
                    {
                        Piece(world, faceObject, "wall", wallAlongX, wallMaterial, new Vector3(-2f + 2f * i, 0.25f, -3f + 2f * j));
                    }
                    if (j < 3 && (borderI || wallRandom.Next(3) == 0))
                    {
                        Piece(world, faceObject, "wall", wallAlongZ, wallMaterial, new Vector3(-3f + 2f * i, 0.25f, -2f + 2f * j));
                    }
                }
            }
            foreach (var (i, j, color) in claimed[face])
            {
                Piece(world, faceObject, "cell", cellMesh, cellMaterials[color], new Vector3(-2f + 2f * i, 0.15f, -2f + 2f * j));
            }
        }
        return body;
    }

    private static void Piece(World world, SceneObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = world.Create(name, parent);
        o.LocalPosition = position;
        o.Renderer = new MeshRenderer(mesh, material);
    }

    /// <summary>A wheel of five player-coloured blocks above the count panels: players taking turns.</summary>
    private static SceneObject BuildCrown(World world, SceneObject parent)
    {
        var crown = world.Create("wheel", parent);
        crown.LocalPosition = new Vector3(0f, 9.5f, 0f);
        var mesh = Mesh.Box("wheelBlock", new Vector3(2.2f, 2.2f, 2.2f));
        for (int i = 0; i < Palette.Players.Length; i++)
        {
            float a = MathF.Tau * i / Palette.Players.Length;
            var block = world.Create("block" + i, crown);
            block.LocalPosition = new Vector3(MathF.Sin(a) * 5.2f, MathF.Cos(a) * 5.2f, 0f);
            block.LocalRotation = MathX.AxisAngle(Vector3.UnitZ, -a * MathX.Rad2Deg);
            block.Renderer = new MeshRenderer(mesh, new Material("wheel " + i, Palette.Players[i]) { Gloss = 0.45f, Emission = 0.08f });
        }
        return crown;
    }

    /// <summary>A count panel: the number large, and that many player-coloured pawns under it.</summary>
    private static SceneObject PlayerPanel(World world, SceneObject parent, int count, Vector3 position)
    {
        var panel = world.Create("panel" + (count - 1), parent);
        panel.LocalPosition = position;
        panel.Renderer = new MeshRenderer(Mesh.Box("playerPanel", new Vector3(9f, 12f, 1f)),
            Glow("panel", Palette.Lighter(Palette.Plate, 0.12f), 0.1f));
        panel.Collider = new BoxCollider(new Vector3(9f, 12f, 1.2f));
        Label(world, panel, "count", count.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(0f, 1.6f, -0.8f), 5.5f, Palette.Text, local: true);
        Label(world, panel, "players", "players", new Vector3(0f, -2.3f, -0.8f), 1.2f, Palette.TextDim, local: true);
        var pawnMesh = Mesh.Box("pawn", new Vector3(1.1f, 1.1f, 0.6f));
        float width = 1.5f * (count - 1);
        for (int i = 0; i < count; i++)
        {
            var pawn = world.Create("pawn" + i, panel);
            pawn.LocalPosition = new Vector3(-width / 2f + 1.5f * i, -4.3f, -0.7f);
            pawn.Renderer = new MeshRenderer(pawnMesh, new Material("pawn " + i, Palette.Players[i]) { Emission = 0.15f });
        }
        return panel;
    }

    /// <summary>A button: a slab with a collider and its text just in front of it.</summary>
    private static SceneObject Button(World world, SceneObject parent, string name, string caption, Vector3 position, Vector2 size, Material material, float textSize = 1.75f)
    {
        var button = world.Create(name, parent);
        button.LocalPosition = position;
        button.Renderer = new MeshRenderer(Mesh.Box(name, new Vector3(size.X, size.Y, 0.8f)), material);
        button.Collider = new BoxCollider(new Vector3(size.X, size.Y, 1f));
        Label(world, button, "label", caption, new Vector3(0f, 0f, -0.7f), textSize, Palette.Text, local: true);
        return button;
    }

    /// <summary>An arrow: a shaft and a head, one hit box over both, and a word under it.</summary>
    private static SceneObject Arrow(World world, SceneObject parent, string name, string caption, Vector3 position, bool pointsLeft, Material material)
    {
        float dir = pointsLeft ? -1f : 1f;
        var arrow = world.Create(name, parent);
        arrow.LocalPosition = position;
        // One hit box over the arrow and its word, as the gear has: a click on "Back" counts, and
        // the keys' ring goes round both rather than through the word.
        arrow.Collider = pointsLeft
            ? new BoxCollider(new Vector3(6.5f, 6.2f, 2f), new Vector3(0f, -0.85f, 0f))
            : new BoxCollider(new Vector3(10.6f, 4.5f, 2f), new Vector3(-2.05f, 0f, 0f));
        var shaft = world.Create("shaft", arrow);
        shaft.LocalPosition = new Vector3(-dir * 0.9f, 0f, 0f);
        shaft.Renderer = new MeshRenderer(Mesh.Box("arrowShaft", new Vector3(3.4f, 1.1f, 0.9f)), material);
        var head = world.Create("head", arrow);
        head.LocalPosition = new Vector3(dir * 1.6f, 0f, 0f);
        head.LocalRotation = MathX.AxisAngle(Vector3.UnitZ, pointsLeft ? 90f : -90f);
        head.Renderer = new MeshRenderer(new Mesh("arrowHead", MeshShape.Pyramid, new Vector3(3.4f, 2.2f, 0.9f)), material);
        // Under the back arrow; beside the help screen's, which sits at the bottom edge.
        Label(world, arrow, "label", caption, pointsLeft ? new Vector3(0f, -3.2f, 0f) : new Vector3(-5.6f, 0f, 0f), 1.2f, Palette.TextDim, local: true);
        return arrow;
    }

    private static SceneObject Label(World world, SceneObject parent, string name, string caption, Vector3 position, float size, Vector4 color, bool local = false)
    {
        var o = world.Create(name, parent);
        if (local)
        {
            o.LocalPosition = position;
        }
        else
        {
            o.Position = position;
        }
        o.Label = new TextLabel(caption, color, size);
        return o;
    }

    private static Material Glow(string name, Vector4 color, float emission = 0.12f) =>
        new(name, color) { Gloss = 0.35f, Emission = emission };
}
