/*
 * Fills a world with a fixed, still scene: one camera and a two by two board of plain boxes. Build
 * sets up the camera first, then hangs plate, pillars, cubes and walls under one board object,
 * each made through Box. Everything is laid out around the origin on the Pitch grid, so pieces
 * line up only while their loops use the same spacing.
 */
using System.Numerics;
using Quendal.Content;
using Quendal.Engine;

namespace Quendal.Icon;

/// <summary>
/// The icon's picture: a corner of a board made of the game's own pieces and colours — three
/// cells claimed, the fourth one wall short, its marker lit — seen from above at a slant.
/// </summary>
public static class IconScene
{
    /// <summary>
    /// Distance between neighbouring pillar lines: pillars stand at -1.2, 0 and 1.2, and cell
    /// centres fall halfway, at -0.6 and 0.6.
    /// </summary>
    private const float Pitch = 1.2f;

    public static void Build(World world)
    {
        var cameraObject = world.Create("Main Camera");
        var camera = cameraObject.Camera = new Camera(cameraObject)
        {
            FieldOfView = 30f,
            BackgroundTop = Palette.Lighter(Palette.BackgroundTop, 0.12f),
            BackgroundBottom = Palette.BackgroundTop,
        };
        world.MainCamera = camera;
        var look = MathX.Euler(50f, -20f, 0f);
        var target = new Vector3(-0.06f, -0.55f, -0.1f);
        cameraObject.LocalRotation = look;
        // Backs away from the target along the view direction, so turning the camera keeps the
        // same point in the middle and 9.6 only sets the distance.
        cameraObject.LocalPosition = target - Vector3.Transform(Vector3.UnitZ, look) * 9.6f;

        var board = world.Create("board");
        // The centre is lowered by half the thickness so that the top face stays at -0.55 whatever
        // the thickness; the sides reach 0.35 past the outer pillar centres.
        Box(world, board, "plate", new Vector3(2 * Pitch + 0.7f, SharedContent.PlateThickness, 2 * Pitch + 0.7f),
            new Vector3(0f, -0.55f - SharedContent.PlateThickness / 2, 0f), new Material("plate", Palette.Lighter(Palette.Plate, 0.2f)) { Gloss = 0.1f });

        var pillar = new Material("pillar", Palette.Pillar) { Gloss = 0.3f };
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                Box(world, board, "pillar", SharedContent.PillarSize, new Vector3(i * Pitch, 0f, j * Pitch), pillar);
            }
        }

        // Cells by (column, row), row 0 nearest the viewer; null stays open.
        int?[,] owner = { { null, 1 }, { 3, 1 } };
        var wall = new Material("wall", Palette.Wall) { Gloss = 0.3f };
        for (int c = 0; c < 2; c++)
        {
            for (int r = 0; r < 2; r++)
            {
                var centre = new Vector3((c - 0.5f) * Pitch, 0f, (r - 0.5f) * Pitch);
                // A null cell fails this pattern and gets no cube; any other value must be a valid
                // index into Palette.Players.
                if (owner[c, r] is int who)
                {
                    Box(world, board, "cube", SharedContent.CubeSize, centre,
                        new Material("cube " + who, Palette.Players[who]) { Gloss = 0.35f });
                }
            }
        }
        // Every wall in the wall colour: at small sizes a white grid around coloured cells reads best.
        for (int c = 0; c < 2; c++)
        {
            for (int k = -1; k <= 1; k++)
            {
                // The near edge of cell (0, 0), the one left null in owner; change both together,
                // or the gap moves away from the open cell.
                bool missing = c == 0 && k == -1;
                var at = new Vector3((c - 0.5f) * Pitch, 0f, k * Pitch);
                if (missing)
                {
                    Box(world, board, "marker", SharedContent.Trigger2Size, at with { Y = -0.6f },
                        new Material("marker", Palette.MarkerHover) { Emission = 0.8f });
                    continue;
                }
                Box(world, board, "wall", SharedContent.Wall2Size, at, wall);
            }
        }
        for (int r = 0; r < 2; r++)
        {
            for (int k = -1; k <= 1; k++)
            {
                var at = new Vector3(k * Pitch, 0f, (r - 0.5f) * Pitch);
                Box(world, board, "wall", SharedContent.Wall1Size, at, wall);
            }
        }
    }

    private static void Box(World world, SceneObject parent, string name, Vector3 size, Vector3 position, Material material)
    {
        var o = world.Create(name, parent);
        o.LocalPosition = position;
        o.Renderer = new MeshRenderer(Mesh.Box(name, size), material) { CastsShadow = true };
    }
}
