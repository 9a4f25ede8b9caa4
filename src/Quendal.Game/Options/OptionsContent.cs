using System.Numerics;
using Quendal.Content;
using Quendal.Engine;

namespace Quendal.Options;

/// <summary>
/// The options: a gear beside the speaker of the start menu, and the panel it opens, a dark plate
/// in a thin light frame held in front of the camera with one row per option and a Back button.
/// </summary>
public static class OptionsContent
{
    public const string Title = "Options";
    public const string VolumeText = "Sound volume";
    public const string FullScreenText = "Full screen";
    public const string ReducedMotionText = "Reduced motion";
    public const string QuickPaceText = "Quick pace";
    public const string BackText = "Back";

    private const float Width = 7f;
    private const float Height = 5.4f;
    private const float Left = -3.1f;
    private static readonly float[] RowY = { 1.15f, 0.25f, -0.65f, -1.55f };

    /// <summary>The gear under <paramref name="menuStart"/> at <paramref name="at"/>, and the panel it opens.</summary>
    public static (SceneObject Gear, OptionsPanel Panel) Build(World world, SharedParts shared, SceneObject menuStart, Vector3 at,
        Material offMaterial, Material buttonMaterial)
    {
        // Deep enough a green for the white "On" on it to read.
        var onMaterial = new Material("option on", Palette.Darker(Palette.Green, 0.3f)) { Gloss = 0.35f, Emission = 0.25f };
        var panel = BuildPanel(world, shared, onMaterial, offMaterial, buttonMaterial);
        var gear = BuildGear(world, menuStart, at);
        gear.AddBehaviour(new OptionsButton { Panel = panel });
        return (gear, panel);
    }

    /// <summary>Everything of the panel a pointer can choose, for the hover highlight.</summary>
    public static IEnumerable<SceneObject> Controls(OptionsPanel panel) =>
        [panel.VolumeDown, panel.VolumeUp, panel.FullScreenButton, panel.ReducedMotionButton, panel.QuickPaceButton, panel.BackButton];

    private static SceneObject BuildGear(World world, SceneObject parent, Vector3 at)
    {
        var metal = new Material("gear", Palette.Lighter(Palette.Plate, 0.45f)) { Gloss = 0.45f, Emission = 0.1f };
        var gear = world.Create("optionsGear", parent);
        gear.Position = at;
        // The wheel faces the viewer: a cylinder turned onto its side, eight teeth round it, a dark hub.
        var wheel = world.Create("wheel", gear);
        wheel.LocalRotation = MathX.AxisAngle(Vector3.UnitX, 90f);
        wheel.Renderer = new MeshRenderer(new Mesh("gearWheel", MeshShape.Cylinder, new Vector3(2.1f, 0.7f, 2.1f)), metal);
        var tooth = Mesh.Box("gearTooth", new Vector3(0.62f, 0.62f, 0.7f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var t = world.Create("tooth", gear);
            t.LocalPosition = new Vector3(MathF.Cos(a) * 1.13f, MathF.Sin(a) * 1.13f, 0f);
            t.LocalRotation = MathX.AxisAngle(Vector3.UnitZ, i * 45f);
            t.Renderer = new MeshRenderer(tooth, metal);
        }
        var hub = world.Create("hub", gear);
        hub.LocalPosition = new Vector3(0f, 0f, -0.3f);
        hub.LocalRotation = MathX.AxisAngle(Vector3.UnitX, 90f);
        hub.Renderer = new MeshRenderer(new Mesh("gearHub", MeshShape.Cylinder, new Vector3(0.8f, 0.2f, 0.8f)),
            new Material("gear hub", Palette.Darker(Palette.Plate, 0.3f)) { Gloss = 0.1f });
        // Its word under it, as the speaker has, and one hit box over both.
        var label = world.Create("label", gear);
        label.LocalPosition = new Vector3(0f, -2.5f, 0f);
        label.Label = new TextLabel(Title, Palette.TextDim, 1.1f);
        gear.Collider = new BoxCollider(new Vector3(4.6f, 4f, 2f), new Vector3(0f, -0.6f, 0f));
        return gear;
    }

    private static OptionsPanel BuildPanel(World world, SharedParts shared, Material onMaterial, Material offMaterial, Material buttonMaterial)
    {
        var (panelObject, frame, backdrop, _) = PanelContent.Build(world, shared, "optionsPanel", "options", new Vector2(80f, 40f));
        const float border = 0.06f;
        frame.LocalScale = new Vector3(Width + 2f * border, Height + 2f * border, 1f);
        backdrop.LocalScale = new Vector3(Width, Height, 1f);

        PanelContent.Text(world, panelObject, "title", Title, new Vector2(Left, 2.15f), 0.38f, Palette.Lighter(Palette.Players[1], 0.35f));
        string[] names = { VolumeText, FullScreenText, ReducedMotionText, QuickPaceText };
        for (int i = 0; i < names.Length; i++)
        {
            PanelContent.Text(world, panelObject, "name" + i, names[i], new Vector2(Left, RowY[i]), 0.25f, Palette.Text);
        }

        // The volume: its value, a step down, ten steps to click on, a step up.
        var value = PanelContent.Text(world, panelObject, "volumeValue", "100 %", new Vector2(0.25f, RowY[0]), 0.25f, Palette.TextDim, TextAnchor.Right);
        var down = PanelContent.Button(world, panelObject, "volumeDown", "\u2013", new Vector2(0.62f, RowY[0]), new Vector2(0.5f, 0.5f), buttonMaterial, 0.32f);
        var up = PanelContent.Button(world, panelObject, "volumeUp", "+", new Vector2(3.05f, RowY[0]), new Vector2(0.5f, 0.5f), buttonMaterial, 0.32f);
        var stepOn = new Material("volume step on", Palette.Green) { Gloss = 0.35f, Emission = 0.4f };
        var stepOff = new Material("volume step off", Palette.Lighter(Palette.Plate, 0.12f)) { Gloss = 0.1f, Emission = 0.3f };
        var steps = new SceneObject[GameOptions.MaxVolume / GameOptions.VolumeStep];
        var stepMesh = Mesh.Box("volumeStep", new Vector3(0.15f, 1f, 0.08f));
        for (int i = 0; i < steps.Length; i++)
        {
            // Rising like a volume sign: the louder steps stand taller.
            float tall = 0.14f + 0.032f * i;
            var s = world.Create("volumeStep" + i, panelObject);
            s.LocalPosition = new Vector3(1.0f + 0.17f * i, RowY[0] - 0.2f + tall * 0.5f, -0.06f);
            s.LocalScale = new Vector3(1f, tall, 1f);
            s.Renderer = new MeshRenderer(stepMesh, stepOff) { CastsShadow = false };
            // As tall as the row, so that a short step is as easy to hit as a tall one.
            s.Collider = new BoxCollider(new Vector3(0.17f, 0.5f / tall, 0.1f), new Vector3(0f, (0.2f - tall * 0.5f) / tall, 0f));
            steps[i] = s;
        }

        var switchSize = new Vector2(1.2f, 0.5f);
        var fullScreen = PanelContent.Button(world, panelObject, "fullScreen", "Off", new Vector2(2.7f, RowY[1]), switchSize, offMaterial, 0.24f);
        var reduced = PanelContent.Button(world, panelObject, "reducedMotion", "Off", new Vector2(2.7f, RowY[2]), switchSize, offMaterial, 0.24f);
        var quick = PanelContent.Button(world, panelObject, "quickPace", "Off", new Vector2(2.7f, RowY[3]), switchSize, offMaterial, 0.24f);
        var back = PanelContent.Button(world, panelObject, "optionsBack", BackText, new Vector2(2.4f, -2.3f), new Vector2(1.8f, 0.5f), buttonMaterial, 0.22f);

        var panel = panelObject.AddBehaviour(new OptionsPanel
        {
            VolumeDown = down,
            VolumeUp = up,
            VolumeSteps = steps,
            VolumeValue = value.Label!,
            FullScreenButton = fullScreen,
            ReducedMotionButton = reduced,
            QuickPaceButton = quick,
            BackButton = back,
            OnMaterial = onMaterial,
            OffMaterial = offMaterial,
            StepOnMaterial = stepOn,
            StepOffMaterial = stepOff,
            Width = Width,
        });
        panelObject.SetActive(false);
        return panel;
    }
}
