using System.Numerics;
using Quendal.Engine;

namespace Quendal.Scripts;

/// <summary>
/// The map-type menu: the six map shapes as miniature boards on the faces of a turnable cube.
/// A tap on a board chooses its type; the back arrow, or Escape, returns to the start menu.
/// </summary>
public sealed class GameTypeMenu : Behaviour
{
    private Session Session => World.Session();

    public SceneObject rotatingObject = null!;
    public SceneObject arrowLeftObject = null!;
    public SceneObject map1 = null!;
    public SceneObject map2 = null!;
    public SceneObject map3 = null!;
    public SceneObject map4 = null!;
    public SceneObject map5 = null!;
    public SceneObject map6 = null!;
    public SceneObject? plane;
    public Material materialGreen = null!;
    public Material materialWall = null!;

    /// <summary>Labels naming the face under the pointer, and what choosing it takes.</summary>
    public SceneObject? nameObject;
    public SceneObject? priceObject;

    private SceneObject[] Maps => new[] { map1, map2, map3, map4, map5, map6 };

    private PreviewPicks? picks;

    private PreviewPicks Picks => picks ??= new PreviewPicks(Owner, Maps, rotatingObject.GetBehaviourInChildren<ObjectRotation>()!,
        nameObject, priceObject, t => (PickTexts.ShapeName(t), ""));

    /// <summary>Builds the six previews: every type at size 5.</summary>
    public void Init()
    {
        Picks.Reset();
        Session.Pool.InitPooledObject();
        var maps = Maps;
        for (byte t = 1; t <= 6; t++)
        {
            Session.CurrentMap = GameData.PrepareMap(t, 5);
            DrawMap(maps[t - 1], plane, 5, GameData.PreviewPositions[t - 1], GameData.PreviewRotations[t - 1]);
        }
    }

    // mapSize only matters to the size menu's builder.
    private void DrawMap(SceneObject map, SceneObject? plane, byte mapSize, Vector3 position, Quaternion rotation) =>
        GameData.DrawPreviewBoard(map, plane, materialGreen, materialWall, position, rotation);

    protected override void OnCopied(CopyMap copies)
    {
        rotatingObject = copies.Of(rotatingObject);
        arrowLeftObject = copies.Of(arrowLeftObject);
        map1 = copies.Of(map1);
        map2 = copies.Of(map2);
        map3 = copies.Of(map3);
        map4 = copies.Of(map4);
        map5 = copies.Of(map5);
        map6 = copies.Of(map6);
        plane = copies.Of(plane);
        nameObject = copies.Of(nameObject);
        priceObject = copies.Of(priceObject);
    }

    protected override void OnFrame()
    {
        Picks.Track(World);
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
            Picks.ForgetPress();
            return;
        }
        // The face under the press: the cube may have turned another under the pointer since.
        var hit = Picks.TapTarget(World);
        if (hit != null)
        {
            Act(hit);
            Picks.Show();
        }
    }

    private void Act(SceneObject hit)
    {
        var gm = GameManager.manager!;
        if (hit == arrowLeftObject)
        {
            gm.InitMenuChanging(Menu.gameType, Menu.start, false, 1.0f);
            gm.Vibrosound(Sound.Back);
        }
        int t = Array.IndexOf(Maps, hit) + 1;
        if (t > 0)
        {
            gm.gameType = (byte)t;
            gm.InitMenuChanging(Menu.gameType, Menu.gameSize, true, 1.0f);
            gm.Vibrosound(Sound.Switch);
        }
    }
}
