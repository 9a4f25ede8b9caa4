using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>
/// The map-type menu: the six map shapes as miniature boards on the faces of a turnable cube.
/// A tap on a board chooses its type; the back arrow, or Escape, returns to the start menu.
/// </summary>
public sealed class GameTypeMenu : SelectionMenu
{
    /// <summary>Every shape is shown at this size.</summary>
    private const byte PreviewSize = 5;

    /// <summary>The open lines' markers and the fixed walls of the previews.</summary>
    public Material OpenMarker { get; init; } = null!;

    public Material WallMaterial { get; init; } = null!;

    protected override void DrawMap(SceneObject map, byte choice, Vector3 position, Quaternion rotation)
    {
        BoardPreview.DrawPreviewBoard(map, Walls.Prepare(choice, PreviewSize), BasePlane, OpenMarker, WallMaterial, position, rotation);
    }

    protected override (string Name, string Price) Describe(int choice) => (PickTexts.ShapeName(choice), "");

    protected override void Act(SceneObject hit)
    {
        var gm = World.Session().Manager;
        if (hit == BackArrow)
        {
            gm.GoBack(Menu.gameType);
            gm.PlaySound(Sound.Back);
        }
        int t = ChoiceOf(hit);
        if (t > 0)
        {
            gm.ChooseMapType((byte)t);
            gm.InitMenuChanging(Menu.gameType, Menu.gameSize, true, 1.0f);
            gm.PlaySound(Sound.Switch);
        }
    }
}
