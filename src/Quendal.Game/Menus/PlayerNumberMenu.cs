using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>
/// The last menu of multi mode: four panels choose two to five players and start the match; the
/// back arrow, or Escape, returns to the map-size menu.
/// </summary>
public sealed class PlayerNumberMenu : TapMenu
{
    public SceneObject arrowLeftObject = null!;

    /// <summary>The count panels; panel i chooses i + 2 players.</summary>
    public SceneObject[] panels = [];

    protected override SceneObject? EscapeControl => arrowLeftObject;

    protected override void OnCopied(CopyMap copies)
    {
        base.OnCopied(copies);
        arrowLeftObject = copies.Of(arrowLeftObject);
        panels = copies.ArrayOf(panels);
    }

    protected override void Act(SceneObject hit)
    {
        var gm = World.Session().Manager;
        if (hit == arrowLeftObject)
        {
            gm.GoBack(Menu.playerNumber);
            gm.Vibrosound(Sound.Back);
            return;
        }
        int panel = Array.IndexOf(panels, hit);
        if (panel >= 0)
        {
            gm.playerNumber = (byte)(panel + 2);
            gm.Vibrosound(Sound.Switch);
        }
        // Any other object a ray can hit starts the match with the count chosen before; with no
        // count of two to five chosen yet there is no match to start.
        if (gm.playerNumber is < 2 or > 5)
        {
            return;
        }
        gm.InitMenuChanging(Menu.playerNumber, Menu.game, true, 1.0f);
    }
}
