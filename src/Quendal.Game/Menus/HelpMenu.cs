using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>The help screen; its arrow, or Escape, leads back to the start menu. Nothing turns here.</summary>
public sealed class HelpMenu : TapMenu
{
    public SceneObject arrowRightObject = null!;

    protected override SceneObject? EscapeControl => arrowRightObject;

    protected override void OnCopied(CopyMap copies)
    {
        base.OnCopied(copies);
        arrowRightObject = copies.Of(arrowRightObject);
    }

    protected override void Act(SceneObject hit)
    {
        if (hit != arrowRightObject)
        {
            return;
        }
        var gm = World.Session().Manager;
        gm.GoBack(Menu.help);
        gm.Vibrosound(Sound.Back);
    }
}
