/*
 * Fills a World with fixed scenes for the desktop test host. ByName maps a scene's name to the
 * method that builds it; ManyBoxes stands apart because it also needs a count. Both box scenes set
 * their view through AddCamera, and Boxes makes its coloured boxes through AddBox. Positions,
 * turns and colours here are constants or follow from an index, so the same call lays out the same
 * boxes again.
 */
using System.Numerics;
using Quendal.Content;
using Quendal.Engine;

namespace Quendal.Desktop.TestHost;

/// <summary>Scenes the desktop tests run by name. Objects tagged <see cref="ProbeTag"/> are reported with their screen centre.</summary>
public static class TestScenes
{
    public const string ProbeTag = "probe";

    public static readonly IReadOnlyDictionary<string, Action<World>> ByName = new Dictionary<string, Action<World>>
    {
        ["boxes"] = Boxes,
        ["game"] = QuendalScene.Build,
    };

    /// <summary>The label of the boxes scene, for the test to find.</summary>
    public const string LabelText = "Quendal";

    /// <summary>Five boxes of distinct hues, turned and stretched, on a grey floor; a label above; the camera looks down at an angle.</summary>
    public static void Boxes(World world)
    {
        AddCamera(world, new Vector3(4f, 7f, -13f), new Vector3(0, 0.5f, 0));

        var floor = world.Create("floor");
        floor.LocalPosition = new Vector3(0, -1.2f, 0);
        floor.Renderer = new MeshRenderer(Mesh.Box("floor", new Vector3(16, 0.3f, 12)), new Material("floor", Material.Rgb(70, 74, 84)));

        var cube = Mesh.Box("cube", Vector3.One);
        AddBox(world, cube, "red", Material.Rgb(220, 40, 40), new Vector3(-4.0f, 0, 0.5f), MathX.Euler(0, 30, 0), new Vector3(1.6f, 1.6f, 1.6f));
        AddBox(world, cube, "green", Material.Rgb(40, 190, 60), new Vector3(-1.2f, 0.3f, 2.5f), MathX.Euler(15, 50, 10), new Vector3(1.3f, 2.4f, 1.3f));
        AddBox(world, cube, "blue", Material.Rgb(50, 80, 230), new Vector3(1.6f, -0.2f, -0.5f), MathX.Euler(0, -25, 0), new Vector3(2.0f, 1.0f, 1.4f));
        AddBox(world, cube, "yellow", Material.Rgb(235, 200, 30), new Vector3(4.2f, 0.4f, 2.0f), MathX.Euler(35, 20, 25), new Vector3(1.2f, 1.2f, 1.2f));
        // A child box: placed through a turned, scaled parent.
        var holder = world.Create("holder");
        holder.LocalPosition = new Vector3(0.8f, 2.6f, 3.5f);
        holder.LocalRotation = MathX.Euler(0, 40, 0);
        holder.LocalScale = new Vector3(1.5f, 1f, 1f);
        // Its local position is zero, so it sits at the holder's origin, (0.8, 2.6, 3.5), and its
        // own turn and size go through the holder's 40 degree turn and 1.5 stretch.
        AddBox(world, cube, "magenta", Material.Rgb(200, 40, 200), Vector3.Zero, MathX.Euler(0, 0, 30), new Vector3(0.9f, 0.9f, 0.9f), holder);

        var label = world.Create("label");
        label.LocalPosition = new Vector3(-3.5f, 3.6f, 2.0f);
        label.Label = new TextLabel(LabelText, Material.Rgb(255, 236, 190), 0.9f);
        label.Tag = ProbeTag;
    }

    /// <summary>Many lit boxes in a grid, in eight colours: the frame-time benchmark's scene.</summary>
    public static void ManyBoxes(World world, int count)
    {
        // The smallest square grid that holds count, so the last row may be short: 10 boxes give
        // side 4, a span of 6 and a camera at (0, 3.3, -4.5).
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        float span = side * 1.5f;
        AddCamera(world, new Vector3(0, span * 0.55f, -span * 0.75f), Vector3.Zero);
        var cube = Mesh.Box("cube", new Vector3(1, 1, 1));
        var materials = new Material[8];
        for (int i = 0; i < materials.Length; i++)
        {
            var c = HueColor(i / 8f);
            materials[i] = new Material("m" + i, c);
        }
        for (int i = 0; i < count; i++)
        {
            int x = i % side;
            int z = i / side;
            var o = world.Create("b" + i);
            o.LocalPosition = new Vector3((x - side / 2f) * 1.5f, 0, (z - side / 2f) * 1.5f);
            o.LocalRotation = MathX.Euler(0, (i * 37) % 90, 0);
            // Neighbours in a row or column differ by one in x + z, so they never share a colour.
            // The boxes share one mesh and eight materials.
            o.Renderer = new MeshRenderer(cube, materials[(x + z) % materials.Length]);
        }
    }

    /// <summary>
    /// Turns a target into yaw and pitch. The two points must differ, as a zero vector has no
    /// direction. From (4, 7, -13) to (0, 0.5, 0) the direction is about (-0.27, -0.43, 0.86): yaw
    /// -17 degrees and pitch 25.5, positive because the target lies lower.
    /// </summary>
    private static void AddCamera(World world, Vector3 position, Vector3 target)
    {
        var o = world.Create("Main Camera");
        o.LocalPosition = position;
        var d = Vector3.Normalize(target - position);
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        float pitch = -MathF.Asin(d.Y) * MathX.Rad2Deg;
        o.LocalRotation = MathX.Euler(pitch, yaw, 0);
        world.MainCamera = o.Camera = new Camera(o) { FieldOfView = 45f };
    }

    private static void AddBox(World world, Mesh mesh, string name, Vector4 color, Vector3 position, Quaternion rotation, Vector3 scale, SceneObject? parent = null)
    {
        var o = world.Create(name, parent);
        o.LocalPosition = position;
        o.LocalRotation = rotation;
        o.LocalScale = scale;
        o.Tag = ProbeTag;
        o.Renderer = new MeshRenderer(mesh, new Material(name, color) { Gloss = 0.35f });
        o.Collider = new BoxCollider(mesh.Size);
    }

    private static Vector4 HueColor(float h)
    {
        float r = Channel(h + 1f / 3f), g = Channel(h), b = Channel(h - 1f / 3f);
        return new Vector4(r, g, b, 1f);

        static float Channel(float t)
        {
            // The remainder keeps the sign of its left side, so one is added and the remainder
            // taken again: -1/3 becomes 2/3.
            t = (t % 1f + 1f) % 1f;
            // Ranges from 0.15 to 0.9, so no channel is quite dark or full. Hue 0 gives (0.15,
            // 0.9, 0.15), a green.
            return Math.Clamp(MathF.Abs(t * 6f - 3f) - 1f, 0f, 1f) * 0.75f + 0.15f;
        }
    }
}
