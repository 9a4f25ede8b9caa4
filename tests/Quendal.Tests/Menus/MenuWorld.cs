using System.Numerics;
using Quendal.Content;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Shared;
using Quendal.Storage;

namespace Quendal.Tests.Menus;

/// <summary>
/// The shared scene and the menus in a world of their own, with a data folder of its own, a
/// recording audio output and the headless platform, driven frame by frame.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    private readonly SettingsScope settings;

    public MenuWorld(Action<SettingsScope>? beforeBuild = null, IRandomSource? random = null)
    {
        settings = new SettingsScope();
        // Runs with the data folder in place and before the controller loads the settings.
        beforeBuild?.Invoke(settings);
        World = new World();
        if (random != null)
        {
            World.Random = random;
        }
        Session = settings.Attach(World);
        World.Audio = Audio;
        World.Platform = Platform;
        // As the program builds it: the keyboard focus, the shared parts, the match, then the menus.
        Focus = FocusContent.Build(World);
        Shared = SharedContent.Build(World);
        Game = MatchContent.Build(World, Shared);
        Menus = MenuContent.Build(World, Shared);
        FocusContent.Collect(World, Focus);
        Driver = new FrameDriver(World);
    }

    public World World { get; }
    public Session Session { get; }
    public SettingsStore Store => Session.Settings;
    public SharedParts Shared { get; }
    public MenuParts Menus { get; }
    public Game Game { get; }
    public KeyFocus Focus { get; }
    public FrameDriver Driver { get; }
    public RecordingAudioOutput Audio { get; } = new();
    public HeadlessPlatform Platform { get; } = new();
    public GameManager Manager => Shared.Manager;
    public SettingsScope Settings => settings;
    public string Summary => Manager.SummaryLine!.Text;

    /// <summary>Name of the feedback sound with that clip id.</summary>
    public string Clip(Sound sound) => Manager.Sounds[(int)sound].Name;

    /// <summary>Runs the launch switch until the start menu shows.</summary>
    public MenuWorld Launched()
    {
        Driver.Step();
        FinishSwitch();
        Audio.Clear();
        return this;
    }

    /// <summary>
    /// Steps until the running switch is over and, with <paramref name="settle"/>, a second more
    /// for the new menu's opening clip, as a player waits for the menu before tapping it.
    /// </summary>
    public void FinishSwitch(bool settle = true)
    {
        Assert.True(Driver.StepUntil(() => !Manager.IsSwitching, 600), "the switch never ended");
        if (settle)
        {
            Driver.Seconds(1f);
        }
    }

    /// <summary>Steps through the leave phase up to the frame of the scene turn.</summary>
    public void FinishLeavePhase()
    {
        Assert.True(Driver.StepUntil(() => Manager.Phase != SwitchPhase.Leaving, 600), "the scene never turned");
    }

    /// <summary>Stops a body's own turning and turns it so that one preview faces the camera.</summary>
    public static void Face(SceneObject body, int preview)
    {
        var rotation = body.GetBehaviourInChildren<ObjectRotation>()!;
        rotation.TurnOnlyAbout(depth: false, up: false, across: false);
        body.Rotation = preview switch
        {
            1 => MathX.AxisAngle(Vector3.UnitY, 180f),
            2 => MathX.AxisAngle(Vector3.UnitY, -90f),
            3 => Quaternion.Identity,
            4 => MathX.AxisAngle(Vector3.UnitY, 90f),
            5 => MathX.AxisAngle(Vector3.UnitX, 90f),
            _ => MathX.AxisAngle(Vector3.UnitX, -90f),
        };
    }

    /// <summary>Turns the body so the preview faces the camera, then taps it.</summary>
    public void TapPreview(SceneObject body, SceneObject map, int preview)
    {
        Face(body, preview);
        Driver.Tap(map);
    }

    /// <summary>The settings as the file holds them now.</summary>
    public Settings ReadFile() => SettingsFile.Read(File.ReadAllBytes(settings.FilePath));

    public void Dispose() => settings.Dispose();
}
