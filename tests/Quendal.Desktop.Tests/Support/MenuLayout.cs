using System.Numerics;
using Quendal.Content;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Privacy;
using Quendal.Shared;

namespace Quendal.Desktop.Tests.Support;

/// <summary>
/// Where the menus' controls show in a window of a given size: the program's own scene, built
/// here without a window, and its own camera. Only the controls that never move are asked for.
/// </summary>
public sealed class MenuLayout
{
    private readonly World world;

    /// <summary>
    /// Held while the game's process-wide state (the data folder variable, the settings record,
    /// the running controller) is set and used here: test classes run side by side.
    /// </summary>
    public static readonly object GameStatics = new();

    public MenuLayout(int width, int height)
    {
        lock (GameStatics)
        {
            using var data = new ProcessDataScope(captureConsole: false);
            world = new World { ScreenWidth = width, ScreenHeight = height };
            QuendalScene.Build(world);
            Manager = world.Session().Manager;
        }
    }

    public GameManager Manager { get; }

    public StartMenu Start => Manager.Menus.Start!.GetBehaviour<StartMenu>()!;

    public Game Game => Manager.MatchScene!.GetBehaviour<Game>()!;

    /// <summary>Where the middle of an object's hit box (or a point beside it) shows, with the camera at rest or moved down to a question.</summary>
    public Vector2 At(SceneObject target, bool cameraDown = false, Vector3 offset = default)
    {
        var camera = world.MainCamera!;
        var rest = camera.Owner.LocalPosition;
        if (cameraDown)
        {
            camera.Owner.LocalPosition = new Vector3(0f, SharedContent.ConfirmationButtonsCenter.Y, 0f);
        }
        var p = (target.Collider != null ? target.TransformPoint(target.Collider.Center) : target.Position) + offset;
        var screen = camera.WorldToScreen(p);
        camera.Owner.LocalPosition = rest;
        return screen;
    }

    /// <summary>Where a point beside an object shows: an offset in world units from its position.</summary>
    public Vector2 Beside(SceneObject target, Vector3 offset) => world.MainCamera!.WorldToScreen(target.Position + offset);

    /// <summary>The privacy panel, laid out as it lays itself out when it opens in this window.</summary>
    public PrivacyPanel OpenPrivacy()
    {
        var panel = Manager.Menus.Privacy!;
        panel.Open();
        return panel;
    }

    /// <summary>The centre of the selection menus' turning cubes: always on some preview.</summary>
    public Vector2 CubeCentre => world.MainCamera!.WorldToScreen(MenuContent.BodyCenter);
}
