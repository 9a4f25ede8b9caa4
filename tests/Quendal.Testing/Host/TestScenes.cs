/*
 * Builds the worlds that the desktop tests start by name: the dictionary maps a name to a builder,
 * which fills the World it is handed. Some builders are here; the rest come from the match, menu,
 * label and game scene classes. Those here place a camera through AddCamera before anything else,
 * then create objects at fixed positions, turns and colours, so that a run can be compared with
 * known places and hues.
 */
using System.Numerics;
using Quendal.Content;
using Quendal.Engine;

namespace Quendal.Testing;

/// <summary>Scenes the desktop tests run by name. Objects tagged <see cref="ProbeTag"/> are reported with their screen centre.</summary>
public static class TestScenes
{
    public const string ProbeTag = "probe";

    /// <summary>
    /// Names match exactly, case included. A method group runs when its scene is built, while the
    /// MatchScenes.Fresh calls run as this dictionary is filled and hand back the builder.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<World>> ByName = new Dictionary<string, Action<World>>
    {
        ["boxes"] = Boxes,
        ["game"] = QuendalScene.Build,
        ["shapes"] = Shapes,
        ["match-diamond"] = MatchScenes.Diamond,
        ["match-late17"] = MatchScenes.Late17,
        ["match-late-small5"] = MatchScenes.LateSmall5,
        ["match-late-diamond"] = MatchScenes.LateDiamond,
        ["play-single-small5"] = MatchScenes.Fresh(5, 1, 2, single: true),
        ["play-single-large5"] = MatchScenes.Fresh(5, 6, 2, single: true),
        ["play-three-diamond"] = MatchScenes.Fresh(1, 1, 3, single: false),
        ["play-three-large1"] = MatchScenes.Fresh(1, 6, 3, single: false),
        ["play-single-small4"] = MatchScenes.Fresh(4, 1, 2, single: true),
        ["play-two-large3"] = MatchScenes.Fresh(3, 6, 2, single: false),
        ["play-master-square"] = MatchScenes.Fresh(3, 2, 2, single: true, difficulty: 7),
        ["many"] = w => ManyBoxes(w, 1000),
        ["labels"] = LabelScene.Build,
        ["menu-start"] = MenuScenes.Start,
        ["menu-type"] = MenuScenes.GameType,
        ["menu-size"] = MenuScenes.GameSize,
        ["menu-difficulty"] = MenuScenes.GameDifficulty,
        ["menu-difficulty-master"] = MenuScenes.GameDifficultyWithMaster,
        ["menu-players"] = MenuScenes.PlayerNumber,
        ["menu-help"] = MenuScenes.Help,
    };

    /// <summary>The label of the boxes scene, for the test to find.</summary>
    public const string LabelText = "Quendal";

    /// <summary>Five boxes of distinct hues, turned and stretched, on a grey floor; a label above; the camera looks down at an angle.</summary>
    public static void Boxes(World world)
    {
        // Must come first: it sets world.MainCamera, whose owner the notice content is built with.
        AddCamera(world, new Vector3(4f, 7f, -13f), new Vector3(0, 0.5f, 0));
        // F12 belongs to the game: its notice line asks the host for the screenshot.
        NoticeContent.Build(world, world.MainCamera!.Owner);

        var floor = world.Create("floor");
        floor.LocalPosition = new Vector3(0, -1.2f, 0);
        floor.Renderer = new MeshRenderer(Mesh.Box("floor", new Vector3(16, 0.3f, 12)), new Material("floor", Material.Rgb(70, 74, 84)));

        // One unit cube serves all the boxes; their sizes come from the scale given to AddBox.
        var cube = Mesh.Box("cube", Vector3.One);
        // By Png.HueOf these four have hues near 0, 128, 230 and 50 degrees, and the magenta child
        // is at 300. The closest pair is about 50 degrees apart, so keep a new colour well clear
        // of these.
        AddBox(world, cube, "red", Material.Rgb(220, 40, 40), new Vector3(-4.0f, 0, 0.5f), MathX.Euler(0, 30, 0), new Vector3(1.6f, 1.6f, 1.6f));
        AddBox(world, cube, "green", Material.Rgb(40, 190, 60), new Vector3(-1.2f, 0.3f, 2.5f), MathX.Euler(15, 50, 10), new Vector3(1.3f, 2.4f, 1.3f));
        AddBox(world, cube, "blue", Material.Rgb(50, 80, 230), new Vector3(1.6f, -0.2f, -0.5f), MathX.Euler(0, -25, 0), new Vector3(2.0f, 1.0f, 1.4f));
        AddBox(world, cube, "yellow", Material.Rgb(235, 200, 30), new Vector3(4.2f, 0.4f, 2.0f), MathX.Euler(35, 20, 25), new Vector3(1.2f, 1.2f, 1.2f));
        // A child box: placed through a turned, scaled parent.
        var holder = world.Create("holder");
        holder.LocalPosition = new Vector3(0.8f, 2.6f, 3.5f);
        holder.LocalRotation = MathX.Euler(0, 40, 0);
        holder.LocalScale = new Vector3(1.5f, 1f, 1f);
        // Sits at the holder's origin. The holder's 1.5 stretch along x acts on a box already
        // turned 30 degrees about z, so a transform that merely multiplied the two scales would
        // draw it wrongly.
        AddBox(world, cube, "magenta", Material.Rgb(200, 40, 200), Vector3.Zero, MathX.Euler(0, 0, 30), new Vector3(0.9f, 0.9f, 0.9f), holder);

        var label = world.Create("label");
        label.LocalPosition = new Vector3(-3.5f, 3.6f, 2.0f);
        label.Label = new TextLabel(LabelText, Material.Rgb(255, 236, 190), 0.9f);
        label.Tag = ProbeTag;
        label.AddBehaviour<QuitProbe>();
        // ClickSound reads Owner.Audio without a null check, so the source has to be in place
        // before the first frame.
        label.Audio = new AudioSource(label);
        label.AddBehaviour<ClickSound>();
    }

    /// <summary>A soft tick on every release of the pointer, so that the sound path is exercised.</summary>
    private sealed class ClickSound : Behaviour
    {
        private static readonly AudioClip Tick = MakeTick();

        protected override void OnFrame()
        {
            if (Input.PointerReleased)
            {
                Owner.Audio!.PlayOnce(Tick);
            }
        }

        /// <summary>
        /// 22050 / 12 truncates to 1837 samples, about 0.083 s of a 660 Hz sine. The decay brings
        /// the amplitude from 0.5 down to about 0.018 at the end, so the cut-off is barely heard.
        /// </summary>
        private static AudioClip MakeTick()
        {
            const int rate = 22050;
            var samples = new float[rate / 12];
            for (int i = 0; i < samples.Length; i++)
            {
                float t = i / (float)rate;
                samples[i] = MathF.Sin(MathF.Tau * 660f * t) * MathF.Exp(-t * 40f) * 0.5f;
            }
            return new AudioClip("tick", samples, rate);
        }
    }

    /// <summary>Says on the console when the quit notice arrives, once per notice.</summary>
    private sealed class QuitProbe : Behaviour
    {
        /// <summary>
        /// Goes to standard output, where HostProcess.WaitFor can find it by its prefix.
        /// </summary>
        protected override void OnQuit() => Console.Out.WriteLine("quit-notice");
    }

    /// <summary>Every shape, a see-through pane, a particle burst and multi-line labels with each anchor.</summary>
    public static void Shapes(World world)
    {
        AddCamera(world, new Vector3(2f, 6f, -14f), new Vector3(0, 0.5f, 0));
        var floor = world.Create("floor");
        floor.LocalPosition = new Vector3(0, -1.2f, 0);
        floor.Renderer = new MeshRenderer(new Mesh("floor", MeshShape.Plane, new Vector3(18, 0, 12)), new Material("floor", Material.Rgb(70, 74, 84)));

        var shapes = new[] { MeshShape.Box, MeshShape.Pyramid, MeshShape.Cylinder, MeshShape.Sphere, MeshShape.Torus };
        for (int i = 0; i < shapes.Length; i++)
        {
            // The torus is flat (0.5 high), so it gets its own size and is tipped by 50 degrees to
            // show its ring to the low camera.
            var size = shapes[i] == MeshShape.Torus ? new Vector3(2f, 0.5f, 2f) : new Vector3(1.6f, 2f, 1.6f);
            var o = world.Create(shapes[i].ToString().ToLowerInvariant());
            // Five shapes at x = -6, -3, 0, 3 and 6, each tagged and given a collider of its own
            // size.
            o.LocalPosition = new Vector3(-6 + i * 3f, 0, 1);
            o.LocalRotation = shapes[i] == MeshShape.Torus ? MathX.Euler(-50, 0, 0) : MathX.Euler(0, 20, 0);
            o.Tag = ProbeTag;
            o.Renderer = new MeshRenderer(new Mesh(o.Name, shapes[i], size), new Material(o.Name, HueColor(i / 5f)) { Gloss = 0.6f });
            o.Collider = new BoxCollider(size);
        }

        var pane = world.Create("pane");
        // Stands at z -2.5, between the camera at z -14 and the shapes at z 1, so that its 0.35
        // alpha has something to blend over.
        pane.LocalPosition = new Vector3(-1.5f, 0.2f, -2.5f);
        pane.Renderer = new MeshRenderer(Mesh.Box("pane", new Vector3(4f, 2.4f, 0.1f)), new Material("glass", new Vector4(0.6f, 0.8f, 1f, 0.35f)));

        var burst = world.Create("burst");
        burst.LocalPosition = new Vector3(4.5f, 1.5f, -2f);
        // No speed, no gravity and equal start and end sizes keep the particles from drifting or
        // growing, so a picture depends little on when it is taken.
        burst.Particles = new ParticleBurst { Count = 40, Color = new Vector4(1f, 0.85f, 0.3f, 1f), Lifetime = 100f, Speed = 0f, Gravity = Vector3.Zero, StartSize = 0.3f, EndSize = 0.3f };
        var glow = world.Create("glow", burst);
        glow.LocalPosition = new Vector3(0.6f, 0, 0);
        glow.Renderer = new MeshRenderer(Mesh.Box("glow", new Vector3(0.5f, 0.5f, 0.5f)), new Material("glow", Material.Rgb(90, 200, 255)) { Emission = 0.8f });

        var anchors = new[] { TextAnchor.Left, TextAnchor.Center, TextAnchor.Right };
        for (int i = 0; i < anchors.Length; i++)
        {
            var l = world.Create("label-" + anchors[i]);
            l.LocalPosition = new Vector3(-3f + i * 3f, 3.4f, 1f);
            // The three lines differ in length, which makes the anchor visible in how they line
            // up.
            l.Label = new TextLabel($"{anchors[i]}\nsecond line\n3", new Vector4(1, 1, 1, 1), 0.5f) { Anchor = anchors[i] };
        }
        var small = world.Create("small");
        small.LocalPosition = new Vector3(5f, -0.8f, -3f);
        small.Label = new TextLabel("Points: 1,234 — ready?", new Vector4(0.7f, 0.95f, 0.75f, 1), 0.3f) { Outline = false };
    }

    /// <summary>Many lit boxes in a grid, in eight colours: the frame-time benchmark's scene.</summary>
    public static void ManyBoxes(World world, int count)
    {
        // The smallest square grid that holds the count: 1000 gives side 32 and span 48, with 8
        // boxes in the last row. The camera distance grows with the span, so other counts are
        // framed alike.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        float span = side * 1.5f;
        AddCamera(world, new Vector3(0, span * 0.55f, -span * 0.75f), Vector3.Zero);
        var cube = Mesh.Box("cube", new Vector3(1, 1, 1));
        // One mesh and eight materials are shared by all the boxes, whatever the count.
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
            // Shifts the grid around the origin: with side 32, x and z run from -24 to 22.5.
            o.LocalPosition = new Vector3((x - side / 2f) * 1.5f, 0, (z - side / 2f) * 1.5f);
            // Varied but repeatable turns without a random source: 0, 37, 74, 21 degrees and so
            // on, below 90.
            o.LocalRotation = MathX.Euler(0, (i * 37) % 90, 0);
            o.Renderer = new MeshRenderer(cube, materials[(x + z) % materials.Length]);
        }
    }

    /// <summary>
    /// Turns the direction to the target into yaw and pitch; yaw 0 looks along +z and a positive
    /// pitch looks down. For the boxes scene the direction is (-4, -6.5, 13) before normalizing,
    /// which gives a yaw of about -17 and a pitch of about 25.5 degrees. Position and target must
    /// differ, since a zero vector has no direction.
    /// </summary>
    internal static void AddCamera(World world, Vector3 position, Vector3 target)
    {
        var o = world.Create("Main Camera");
        o.LocalPosition = position;
        var d = Vector3.Normalize(target - position);
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        float pitch = -MathF.Asin(d.Y) * MathX.Rad2Deg;
        o.LocalRotation = MathX.Euler(pitch, yaw, 0);
        // The latest camera added becomes the main one.
        world.MainCamera = o.Camera = new Camera(o) { FieldOfView = 45f };
    }

    /// <summary>
    /// Tags the box for the probe report and names its material after it. The collider takes the
    /// mesh's unscaled size, as the scale belongs to the object.
    /// </summary>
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

    /// <summary>
    /// Takes the hue in turns, not degrees, and starts at green: 0 gives (0.15, 0.9, 0.15), 1/3
    /// gives blue and 2/3 gives red.
    /// </summary>
    private static Vector4 HueColor(float h)
    {
        float r = Channel(h + 1f / 3f), g = Channel(h), b = Channel(h - 1f / 3f);
        return new Vector4(r, g, b, 1f);

        static float Channel(float t)
        {
            // The remainder keeps the sign in C#, so 1 is added and it is taken again: -1/3
            // becomes 2/3.
            t = (t % 1f + 1f) % 1f;
            // Keeps each channel between 0.15 and 0.9, so no colour is fully black or saturated in
            // any channel.
            return Math.Clamp(MathF.Abs(t * 6f - 3f) - 1f, 0f, 1f) * 0.75f + 0.15f;
        }
    }
}
