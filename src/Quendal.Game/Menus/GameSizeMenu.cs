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
    /// <summary>The markers of a locked size and of an opened one, and the fixed walls.</summary>
    public Material LockedMarker { get; init; } = null!;

    public Material OpenMarker { get; init; } = null!;

    public Material WallMaterial { get; init; } = null!;

    // A size counts as opened when its level 1 is.
    private Level? LevelOf(byte size) => Session.Settings.FindLevel(World.Session().Manager.MapType, size, 1);

    protected override void DrawMap(SceneObject map, byte choice, Vector3 position, Quaternion rotation)
    {
        var marker = UnlockFlow.IsOpen(LevelOf(choice)) ? OpenMarker : LockedMarker;
        BoardPreview.DrawPreviewBoard(map, Walls.Prepare(World.Session().Manager.MapType, choice), BasePlane, marker, WallMaterial, position, rotation);
    }

    protected override (string Name, string Price) Describe(int choice)
    {
        byte size = (byte)choice;
        return (PickTexts.BoardName(World.Session().Manager.MapType, size),
            PickTexts.SizePrice(size, UnlockFlow.IsOpen(LevelOf(size)), Prices.PointsToOpen(size, 1), Session.Settings.Record.points));
    }

    protected override void Act(SceneObject hit)
    {
        var gm = World.Session().Manager;
        if (hit == BackArrow)
        {
            gm.GoBack(Menu.gameSize);
            gm.PlaySound(Sound.Back);
            return;
        }

        int s = ChoiceOf(hit);
        if (s > 0)
        {
            gm.ChooseMapSize((byte)s);
        }
        // Before any size was chosen there is no record to act on.
        if (LevelOf(gm.MapSize) is not { } level)
        {
            return;
        }
        if (UnlockFlow.Tap(Session, level, Prices.PointsToOpen(gm.MapSize, 1), hit, ShowOpened))
        {
            gm.InitMenuChanging(Menu.gameSize, gm.Mode == GameMode.single ? Menu.gameDifficulty : Menu.playerNumber, true, 1.0f);
            gm.PlaySound(Sound.Switch);
        }
    }

    // The preview's markers turn green at once.
    private void ShowOpened(SceneObject preview)
    {
        foreach (var child in preview.Children)
        {
            if (child.Renderer != null && child.Renderer.SharedMaterial == LockedMarker)
            {
                child.Renderer.SharedMaterial = OpenMarker;
            }
        }
    }
}
