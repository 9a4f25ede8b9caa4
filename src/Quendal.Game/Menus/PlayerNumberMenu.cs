using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>
/// The last menu of multi mode: four panels choose two to five players and start the match; the
/// back arrow, or Escape, returns to the map-size menu.
/// </summary>
public sealed class PlayerNumberMenu : TapMenu
{
    private SceneObject backArrow = null!;
    private SceneObject[] panels = [];

    /// <summary>The arrow back to the map-size menu; Escape stands for it.</summary>
    public SceneObject BackArrow { get => backArrow; init => backArrow = value; }

    /// <summary>The count panels; panel i chooses i + 2 players.</summary>
    public IReadOnlyList<SceneObject> Panels { get => panels; init => panels = [.. value]; }

    protected override SceneObject? EscapeControl => backArrow;

    protected override void OnCopied(CopyMap copies)
    {
        base.OnCopied(copies);
        backArrow = copies.Of(backArrow);
        panels = copies.ArrayOf(panels);
    }

    protected override void Act(SceneObject hit)
    {
        var gm = World.Session().Manager;
        if (hit == backArrow)
        {
            gm.GoBack(Menu.playerNumber);
            gm.PlaySound(Sound.Back);
            return;
        }
        int panel = Array.IndexOf(panels, hit);
        if (panel >= 0)
        {
            gm.ChoosePlayerCount((byte)(panel + 2));
            gm.PlaySound(Sound.Switch);
        }
        // Any other object a ray can hit starts the match with the count chosen before; with no
        // count of two to five chosen yet there is no match to start.
        if (gm.PlayerCount is < 2 or > 5)
        {
            return;
        }
        gm.InitMenuChanging(Menu.playerNumber, Menu.game, true, 1.0f);
    }
}
