using Quendal.Engine;

namespace Quendal.Scripts;

/// <summary>
/// The last menu of multi mode: four panels choose two to five players and start the match; the
/// back arrow, or Escape, returns to the map-size menu.
/// </summary>
public sealed class PlayerNumberMenu : Behaviour
{
    public SceneObject rotatingObject = null!;
    public SceneObject arrowLeftObject = null!;
    public SceneObject panel1 = null!;
    public SceneObject panel2 = null!;
    public SceneObject panel3 = null!;
    public SceneObject panel4 = null!;

    protected override void OnCopied(CopyMap copies)
    {
        rotatingObject = copies.Of(rotatingObject);
        arrowLeftObject = copies.Of(arrowLeftObject);
        panel1 = copies.Of(panel1);
        panel2 = copies.Of(panel2);
        panel3 = copies.Of(panel3);
        panel4 = copies.Of(panel4);
    }

    protected override void OnFrame()
    {
        if (Input.WasPressed(Keys.Escape) && arrowLeftObject.ActiveInScene)
        {
            Act(arrowLeftObject);
        }
        if (!Input.PointerReleased)
        {
            return;
        }
        var rotation = rotatingObject.GetBehaviourInChildren<ObjectRotation>()!;
        if (rotation.isMovingPhrase)
        {
            rotation.isMovingPhrase = false;
            return;
        }
        var hit = World.RaycastObject(Input.PointerPosition);
        if (hit != null)
        {
            Act(hit);
        }
    }

    private void Act(SceneObject hit)
    {
        var gm = GameManager.manager!;
        if (hit == arrowLeftObject)
        {
            gm.InitMenuChanging(Menu.playerNumber, Menu.gameSize, false, 1.0f);
            gm.Vibrosound(Sound.Back);
            return;
        }
        if (hit == panel1)
        {
            gm.playerNumber = 2;
            gm.Vibrosound(Sound.Switch);
        }
        if (hit == panel2)
        {
            gm.playerNumber = 3;
            gm.Vibrosound(Sound.Switch);
        }
        if (hit == panel3)
        {
            gm.playerNumber = 4;
            gm.Vibrosound(Sound.Switch);
        }
        if (hit == panel4)
        {
            gm.playerNumber = 5;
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
