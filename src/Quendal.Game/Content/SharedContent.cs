using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Shared;
using static Quendal.Engine.AnimationClip;

namespace Quendal.Content;

/// <summary>What the shared builder made, for the menu and match builders to wire into.</summary>
public sealed class SharedParts
{
    public required SceneObject CameraObject { get; init; }
    public required Camera Camera { get; init; }
    public required SceneObject ManagerObject { get; init; }
    public required GameManager Manager { get; init; }
    public required SceneObject PoolObject { get; init; }
    public required PoolingManager Pool { get; init; }

    /// <summary>An inactive holder for templates that are copied, never shown themselves.</summary>
    public required SceneObject Templates { get; init; }

    /// <summary>The line that says what just happened off the screen (a screenshot saved).</summary>
    public required NoticeBoard Notices { get; init; }
}

/// <summary>
/// The parts of the scene that menus and match share: the camera and its confirmation moves, the
/// controller with its sounds, effects, materials and labels, and the pool with its piece templates.
/// </summary>
public static class SharedContent
{
    /// <summary>Where the camera looks while a yes/no confirmation shows; both pairs of buttons sit around it.</summary>
    public static readonly Vector3 ConfirmationButtonsCenter = new(0f, -40f, 40f);

    /// <summary>Distance from the camera at which the flat overlay labels (points, summary line) sit.</summary>
    public const float OverlayDepth = 50f;

    /// <summary>Left edge of the points label in a 16:9 window.</summary>
    public const float PointsLabelX = -29.2f;

    // Piece geometry: a 1-wide cell block and a 0.2-wide pillar make the 1.2 grid pitch.
    public static readonly Vector3 CubeSize = new(1f, 1f, 1f);
    public static readonly Vector3 PillarSize = new(0.2f, 1.1f, 0.2f);
    public static readonly Vector3 Wall1Size = new(0.2f, 1f, 1f);
    public static readonly Vector3 Wall2Size = new(1f, 1f, 0.2f);

    // Markers lie at height -0.75, poking just above a plate whose top is at -0.55.
    public static readonly Vector3 Trigger1Size = new(0.16f, 0.5f, 0.9f);
    public static readonly Vector3 Trigger2Size = new(0.9f, 0.5f, 0.16f);

    // In a match a marker is a slim bar just above the posts (0.55), walls and blocks (0.5):
    // nothing on the board stands higher, so seen from above nothing can hide it.
    public const float MatchMarkerTop = 0.62f;
    public const float MatchMarkerThickness = 0.1f;
    public const float MatchMarkerWidth = 0.28f;

    // A match marker's hit area across its line: it catches a tap a little beside the bar, but
    // never reaches the bar of another marker, so the bar seen is the line played.
    public const float MatchMarkerReach = 0.7f;
    public const float PlateThickness = 0.4f;

    public static SharedParts Build(World world)
    {
        var templates = world.Create("Templates");
        templates.SetActive(false);

        // ---- camera ----
        var cameraObject = world.Create("Main Camera");
        var camera = cameraObject.Camera = new Camera(cameraObject)
        {
            FieldOfView = 40f,
            Near = 0.5f,
            Far = 600f,
            BackgroundTop = Palette.BackgroundTop,
            BackgroundBottom = Palette.BackgroundBottom,
        };
        world.MainCamera = camera;
        var down = new Vector3(0f, ConfirmationButtonsCenter.Y, 0f);
        cameraObject.Animator
            .Add(new AnimationClip("CameraToConfirmationButtons").PositionTo(0.8f, down))
            .Add(new AnimationClip("CameraBackToPreviousScene").PositionTo(0.8f, Vector3.Zero));

        // ---- pool and its piece templates ----
        var pieceCube = Piece(world, templates, "cube", MeshShape.Box, CubeSize, Material.Rgb(200, 204, 214));
        var piecePillar = Piece(world, templates, "pillar", MeshShape.Box, PillarSize, Palette.Pillar);
        pieceCube.Renderer!.SharedMaterial.Gloss = 0.35f;
        var wallMaterial = new Material("wall", Palette.Wall) { Gloss = 0.3f };
        var pieceWall1 = Piece(world, templates, "wall1", wallMaterial, MeshShape.Box, Wall1Size);
        var pieceWall2 = Piece(world, templates, "wall2", wallMaterial, MeshShape.Box, Wall2Size);
        var markerMaterial = new Material("marker", Palette.Marker) { Emission = 0.15f };
        var pieceTrigger1 = Piece(world, templates, "trigger1", markerMaterial, MeshShape.Box, Trigger1Size);
        var pieceTrigger2 = Piece(world, templates, "trigger2", markerMaterial, MeshShape.Box, Trigger2Size);
        foreach (var t in new[] { pieceTrigger1, pieceTrigger2 })
        {
            // The hit box is the drawn bar widened across the line, sized for the match's shape
            // of the piece; its top is the bar's top, so a ray reaches no other marker first.
            var s = t.Renderer!.Mesh.Size;
            float across = MatchMarkerReach / MatchMarkerWidth;
            t.Tag = "Trigger";
            t.Collider = new BoxCollider(s.X < s.Z ? new Vector3(s.X * across, s.Y, s.Z) : new Vector3(s.X, s.Y, s.Z * across));
            // A bar above the board would lay a second line of shadow beside itself.
            t.Renderer.CastsShadow = false;
        }
        foreach (var t in new[] { pieceCube, pieceWall1, pieceWall2, piecePillar })
        {
            t.Renderer!.CastsShadow = true;
        }

        var poolObject = world.Create("PoolingManager");
        var pool = poolObject.AddBehaviour(new PoolingManager
        {
            CubeTemplate = pieceCube,
            CubeCount = 300,
            Wall1Template = pieceWall1,
            Wall1Count = 320,
            Wall2Template = pieceWall2,
            Wall2Count = 320,
            PillarTemplate = piecePillar,
            PillarCount = 330,
            Trigger1Template = pieceTrigger1,
            Trigger1Count = 320,
            Trigger2Template = pieceTrigger2,
            Trigger2Count = 320,
        });

        // ---- controller, its lists and labels ----
        var managerObject = world.Create("GameManager");
        managerObject.Audio = new AudioSource(managerObject) { Volume = 0.8f };

        var points = world.Create("Points", cameraObject);
        // Lined up with the match's players' column, at the same distance from the left edge.
        points.LocalPosition = new Vector3(PointsLabelX, 15.6f, OverlayDepth);
        points.Label = new TextLabel("Points: 0", Palette.Text, 1.5f) { Anchor = TextAnchor.Left };
        points.AddBehaviour(new ScreenAnchor { Edge = -1, Depth = OverlayDepth, DesignX = PointsLabelX });

        var summary = world.Create("GameInfo", cameraObject);
        summary.LocalPosition = new Vector3(0f, -15.8f, OverlayDepth);
        summary.Label = new TextLabel("", Palette.TextDim, 1.3f);

        var flying = world.Create("FlyingPoints", cameraObject);
        flying.LocalPosition = new Vector3(0f, 2f, OverlayDepth - 10f);
        flying.Label = new TextLabel("", new Vector4(0, 1, 0, 0), 3.2f);
        flying.Animator.Add(new AnimationClip("ShowFlyingPoints")
            .Position(Key(0f, new Vector3(0f, 0f, OverlayDepth - 10f)), Key(1.6f, new Vector3(0f, 7f, OverlayDepth - 10f), Ease.OutCubic))
            .Scale(Key(0f, new Vector3(0.4f)), Key(0.25f, new Vector3(1.25f), Ease.OutBack), Key(0.45f, new Vector3(1f)))
            .Alpha(Key(0f, 0f), Key(0.12f, 1f), Key(1.05f, 1f), Key(1.6f, 0f)));
        flying.SetActive(false);

        var wallMaterials = new List<Material>();
        var cubeMaterials = new List<Material>();
        for (int i = 0; i < Palette.Players.Length; i++)
        {
            wallMaterials.Add(new Material("wall " + Palette.PlayerNames[i], Palette.PlayedWall(i)) { Gloss = 0.45f, Emission = 0.08f });
            cubeMaterials.Add(new Material("block " + Palette.PlayerNames[i], Palette.Block(i)) { Gloss = 0.3f });
        }

        var manager = managerObject.AddBehaviour(new GameManager
        {
            Points = points,
            FlyingPoints = flying,
            SummaryLine = summary.Label,
            Sounds = Sounds.All(),
            Effects = Effects(world, templates),
            WallMaterials = wallMaterials,
            CubeMaterials = cubeMaterials,
        });

        return new SharedParts
        {
            CameraObject = cameraObject,
            Camera = camera,
            ManagerObject = managerObject,
            Manager = manager,
            PoolObject = poolObject,
            Pool = pool,
            Templates = templates,
            Notices = NoticeContent.Build(world, cameraObject),
        };
    }

    /// <summary>A base-plate template of the given footprint whose top lies just below the markers.</summary>
    public static SceneObject MakePlate(World world, SceneObject templates, string name, float width, float depth, Vector4 color)
    {
        var plate = world.Create(name, templates);
        plate.Renderer = new MeshRenderer(
            new Mesh(name, MeshShape.Box, new Vector3(width, PlateThickness, depth)),
            new Material(name, color) { Gloss = 0.1f }) { CastsShadow = false };
        return plate;
    }

    private static SceneObject Piece(World world, SceneObject templates, string name, MeshShape shape, Vector3 size, Vector4 color) =>
        Piece(world, templates, name, new Material(name, color), shape, size);

    private static SceneObject Piece(World world, SceneObject templates, string name, Material material, MeshShape shape, Vector3 size)
    {
        var o = world.Create(name, templates);
        o.Renderer = new MeshRenderer(new Mesh(name, shape, size), material);
        return o;
    }

    /// <summary>One effect template per <see cref="Effect"/>, in the order of its values.</summary>
    private static List<SceneObject> Effects(World world, SceneObject templates)
    {
        var looks = new SortedDictionary<Effect, (string Name, Vector4 Color, float Speed, int Count, float Size)>
        {
            [Effect.Opened] = ("effect opened", Material.Rgb(120, 230, 140), 5f, 40, 0.45f),
            [Effect.TooFewPoints] = ("effect short", Material.Rgb(235, 90, 90), 3f, 26, 0.4f),
            [Effect.Single] = ("effect single", Material.Rgb(255, 214, 120), 6f, 36, 0.5f),
            [Effect.Multi] = ("effect multi", Material.Rgb(130, 200, 255), 6f, 36, 0.5f),
            [Effect.Yes] = ("effect yes", Material.Rgb(140, 235, 160), 5f, 32, 0.45f),
            [Effect.Neutral] = ("effect no", Material.Rgb(220, 226, 240), 4f, 28, 0.4f),
        };
        var specs = looks.Values.ToArray();
        var list = new List<SceneObject>();
        for (int i = 0; i < specs.Length; i++)
        {
            var (name, color, speed, count, size) = specs[i];
            var o = world.Create(name, templates);
            o.Particles = new ParticleBurst
            {
                Color = color,
                EndColor = new Vector4(color.X, color.Y, color.Z, 0f),
                Speed = speed,
                Count = count,
                StartSize = size,
                EndSize = size * 0.2f,
                Lifetime = 1.1f,
                Seed = 17 + i * 31,
            };
            list.Add(o);
        }
        return list;
    }
}
