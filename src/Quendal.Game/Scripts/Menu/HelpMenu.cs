/*
 * Each frame OnFrame checks for Escape and for a pointer release over the arrow, and either one
 * makes GoBack request the switch to the start menu.
 */
using Quendal.Engine;

namespace Quendal.Scripts;

/// <summary>The help screen; its arrow, or Escape, leads back to the start menu.</summary>
public sealed class HelpMenu : Behaviour
{
    public SceneObject arrowRightObject = null!;

    protected override void OnCopied(CopyMap copies)
    {
        arrowRightObject = copies.Of(arrowRightObject);
    }

    protected override void OnFrame()
    {
        // The arrow's active state gates the key, so Escape does nothing here while the arrow is
        // hidden.
        if (Input.WasPressed(Keys.Escape) && arrowRightObject.ActiveInScene)
        {
            GoBack();
        }
        if (!Input.PointerReleased)
        {
            return;
        }
        if (World.RaycastObject(Input.PointerPosition) == arrowRightObject)
        {
            GoBack();
        }
    }

    private static void GoBack()
    {
        var gm = GameManager.manager!;
        gm.InitMenuChanging(Menu.help, Menu.start, true, 1.0f);
        gm.Vibrosound(Sound.Back);
    }
}
