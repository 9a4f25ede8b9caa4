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

    public Material materialGreen = null!;
    public Material materialWall = null!;

    protected override void DrawMap(SceneObject map, byte choice, Vector3 position, Quaternion rotation)
    {
        Session.CurrentMap = Walls.Prepare(choice, PreviewSize);
        BoardPreview.DrawPreviewBoard(map, plane, materialGreen, materialWall, position, rotation);
    }

    protected override (string Name, string Price) Describe(int choice) => (PickTexts.ShapeName(choice), "");

    protected override void Act(SceneObject hit)
    {
        var gm = World.Session().Manager;
        if (hit == arrowLeftObject)
        {
            gm.GoBack(Menu.gameType);
            gm.Vibrosound(Sound.Back);
        }
        int t = ChoiceOf(hit);
        if (t > 0)
        {
            gm.gameType = (byte)t;
            gm.InitMenuChanging(Menu.gameType, Menu.gameSize, true, 1.0f);
            gm.Vibrosound(Sound.Switch);
        }
    }
}
