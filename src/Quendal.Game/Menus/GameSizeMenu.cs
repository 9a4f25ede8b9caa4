using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>
/// The map-size menu: the chosen map type in its six sizes. Opened sizes show green markers and
/// lead on; a locked size (red markers) opens for points and the menu stays. The back arrow, or
/// Escape, returns to the map-type menu.
/// </summary>
public sealed class GameSizeMenu : SelectionMenu
{
    public Material materialRed = null!;
    public Material materialGreen = null!;
    public Material materialWall = null!;

    // A size counts as opened when its level 1 is.
    private Level? LevelOf(byte size) => Session.Settings.FindLevel(World.Session().Manager.gameType, size, 1);

    protected override void DrawMap(SceneObject map, byte choice, Vector3 position, Quaternion rotation)
    {
        Session.CurrentMap = Walls.Prepare(World.Session().Manager.gameType, choice);
        var marker = UnlockFlow.IsOpen(LevelOf(choice)) ? materialGreen : materialRed;
        BoardPreview.DrawPreviewBoard(map, plane, marker, materialWall, position, rotation);
    }

    protected override (string Name, string Price) Describe(int choice)
    {
        byte size = (byte)choice;
        return (PickTexts.BoardName(World.Session().Manager.gameType, size),
            PickTexts.SizePrice(size, UnlockFlow.IsOpen(LevelOf(size)), Prices.PointsToOpen(size, 1), Session.Settings.Record.points));
    }

    protected override void Act(SceneObject hit)
    {
        var gm = World.Session().Manager;
        if (hit == arrowLeftObject)
        {
            gm.GoBack(Menu.gameSize);
            gm.Vibrosound(Sound.Back);
            return;
        }

        int s = ChoiceOf(hit);
        if (s > 0)
        {
            gm.gameSize = (byte)s;
        }
        // Before any size was chosen there is no record to act on.
        if (LevelOf(gm.gameSize) is not { } level)
        {
            return;
        }
        if (UnlockFlow.Tap(Session, level, Prices.PointsToOpen(gm.gameSize, 1), hit, ShowOpened))
        {
            gm.InitMenuChanging(Menu.gameSize, gm.gameMode == GameMode.single ? Menu.gameDifficulty : Menu.playerNumber, true, 1.0f);
            gm.Vibrosound(Sound.Switch);
        }
    }

    // The preview's markers turn green at once.
    private void ShowOpened(SceneObject preview)
    {
        foreach (var child in preview.Children)
        {
            if (child.Renderer != null && child.Renderer.SharedMaterial == materialRed)
            {
                child.Renderer.SharedMaterial = materialGreen;
            }
        }
    }
}
