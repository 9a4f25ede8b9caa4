using System.Numerics;
using Quendal.Engine;
using static Quendal.Engine.AnimationClip;

namespace Quendal.Content;

// The decor that turns with every menu switch.
public static partial class MenuContent
{
    /// <summary>
    /// Far around the menus: a field of faint dots, and pieces of boards in play drifting at a
    /// distance. The whole set turns right when the player goes deeper and left when going back,
    /// by a third of a turn, so the view has moved on when the next menu opens.
    /// </summary>
    private static SceneObject BuildDecor(World world)
    {
        var scene = world.Create("scene");
        scene.LocalPosition = MenuCenter;
        scene.Animator
            .Add(new AnimationClip("SceneRotationToTheRight").RotationBy(Key(0f, Vector3.Zero), Key(1.6f, new Vector3(0f, -50f, 0f), Ease.InOutCubic)))
            .Add(new AnimationClip("SceneRotationToTheLeft").RotationBy(Key(0f, Vector3.Zero), Key(1.6f, new Vector3(0f, 50f, 0f), Ease.InOutCubic)));

        // A fixed scatter, the same every run. Everything lies so far from the menus' centre that
        // it can only ever show behind them or beside the view, never between camera and menu.
        var random = new Random(5);
        var dotMesh = Mesh.Box("decorDot", new Vector3(0.9f, 0.9f, 0.9f));
        var dotMaterials = new[]
        {
            new Material("decor dot", Palette.Darker(Palette.Pillar, 0.35f)) { Emission = 0.6f },
            new Material("decor dot dim", Palette.Darker(Palette.MarkerHover, 0.45f)) { Emission = 0.5f },
        };
        for (int i = 0; i < 420; i++)
        {
            var d = RandomDirection(random);
            var dot = world.Create("decorDot" + i, scene);
            dot.LocalPosition = d * (150f + (float)random.NextDouble() * 90f);
            dot.LocalScale = new Vector3(0.8f + (float)random.NextDouble() * 1.4f);
            dot.LocalRotation = MathX.Euler((float)random.NextDouble() * 90f, (float)random.NextDouble() * 90f, 0f);
            dot.Renderer = new MeshRenderer(dotMesh, dotMaterials[i % 2]) { CastsShadow = false };
        }

        var plateMaterial = new Material("decor plate", Palette.Lighter(Palette.Plate, 0.06f)) { Gloss = 0.1f, Emission = 0.04f };
        var postMaterial = new Material("decor post", Palette.Darker(Palette.Pillar, 0.15f)) { Emission = 0.2f };
        var cellMaterials = new Material[Palette.Players.Length];
        for (int i = 0; i < cellMaterials.Length; i++)
        {
            cellMaterials[i] = new Material("decor cell " + i, Palette.Darker(Palette.Players[i], 0.35f)) { Emission = 0.08f };
        }
        var plateMesh = Mesh.Box("decorPlate", new Vector3(8.4f, 0.3f, 8.4f));
        var postMesh = Mesh.Box("decorPost", new Vector3(0.4f, 0.8f, 0.4f));
        var cellMesh = Mesh.Box("decorCell", new Vector3(1.6f, 0.5f, 1.6f));
        for (int f = 0; f < 9; f++)
        {
            // Around the horizon, tipped towards the viewer, some above and some below eye level.
            float a = MathF.Tau * (f + 0.3f) / 9f;
            var fragment = world.Create("decorBoard" + f, scene);
            // Far enough to read as distant background, never as part of a menu.
            fragment.LocalPosition = new Vector3(MathF.Sin(a) * 175f, (f % 3 - 1) * 46f + 9f, MathF.Cos(a) * 175f);
            fragment.LocalRotation = MathX.Euler(-60f + 25f * (f % 3), -a * MathX.Rad2Deg + 180f, 15f * (f % 2 == 0 ? 1 : -1));
            fragment.LocalScale = new Vector3(1.6f);
            fragment.Renderer = new MeshRenderer(plateMesh, plateMaterial) { CastsShadow = false };
            for (int i = 0; i <= 4; i++)
            {
                for (int j = 0; j <= 4; j++)
                {
                    var post = world.Create("post", fragment);
                    post.LocalPosition = new Vector3(-4f + 2f * i, 0.5f, -4f + 2f * j);
                    post.Renderer = new MeshRenderer(postMesh, postMaterial) { CastsShadow = false };
                    if (i < 4 && j < 4 && random.Next(2) == 0)
                    {
                        var cell = world.Create("cell", fragment);
                        cell.LocalPosition = new Vector3(-3f + 2f * i, 0.35f, -3f + 2f * j);
                        cell.Renderer = new MeshRenderer(cellMesh, cellMaterials[random.Next(cellMaterials.Length)]) { CastsShadow = false };
                    }
                }
            }
        }
        return scene;
    }

    private static Vector3 RandomDirection(Random random)
    {
        float u = (float)random.NextDouble() * 2f - 1f;
        float phi = (float)random.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(1f - u * u);
        return new Vector3(r * MathF.Cos(phi), u, r * MathF.Sin(phi));
    }
}
