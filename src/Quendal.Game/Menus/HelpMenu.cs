using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>The help screen; its arrow, or Escape, leads back to the start menu. Nothing turns here.</summary>
public sealed class HelpMenu : TapMenu
{
    private SceneObject backArrow = null!;

    /// <summary>The arrow back to the start menu; Escape stands for it.</summary>
    public SceneObject BackArrow { get => backArrow; init => backArrow = value; }

    protected override SceneObject? EscapeControl => backArrow;

    protected override void OnCopied(CopyMap copies)
    {
        base.OnCopied(copies);
        backArrow = copies.Of(backArrow);
    }

    protected override void Act(SceneObject hit)
    {
        if (hit != backArrow)
        {
            return;
        }
        var gm = World.Session().Manager;
        gm.GoBack(Menu.help);
        gm.PlaySound(Sound.Back);
    }
}
