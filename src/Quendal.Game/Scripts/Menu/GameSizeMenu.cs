/*
 * Fills six previews with boards of the chosen map type and turns a tap on one into a choice or a
 * purchase. Init draws the boards; after that OnFrame follows the pointer, drops releases that end
 * a turn of the cube, and passes the tapped object to Act. Describe, DrawMap and Act look a size
 * up at difficulty 1, so label, marker colour and tap result rest on the same record. The game
 * manager must hold the chosen type before Init runs, since the boards are built from it there.
 */
using System.Numerics;
using Quendal.Engine;

namespace Quendal.Scripts;

/// <summary>
/// The map-size menu: the chosen map type in its six sizes. Opened sizes show green markers and
/// lead on; a locked size (red markers) opens for points and the menu stays. The back arrow, or
/// Escape, returns to the map-type menu.
/// </summary>
public sealed class GameSizeMenu : Behaviour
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
    public Material materialRed = null!;
    public Material materialGreen = null!;
    public Material materialWall = null!;

    /// <summary>Labels naming the face under the pointer, and what choosing it takes.</summary>
    public SceneObject? nameObject;
    public SceneObject? priceObject;

    /// <summary>
    /// The order carries meaning: index + 1 is the map size, both when Init draws and when Act
    /// looks up a hit.
    /// </summary>
    private SceneObject[] Maps => new[] { map1, map2, map3, map4, map5, map6 };

    private PreviewPicks? picks;

    /// <summary>
    /// Built on first use rather than at construction, because it needs rotatingObject and the
    /// ObjectRotation beneath it to be in place.
    /// </summary>
    private PreviewPicks Picks => picks ??= new PreviewPicks(Owner, Maps, rotatingObject.GetBehaviourInChildren<ObjectRotation>()!,
        nameObject, priceObject, Describe);

    /// <summary>Builds the six previews of the chosen map type, sizes 1 to 6.</summary>
    public void Init()
    {
        Picks.Reset();
        Session.Pool.InitPooledObject();
        var maps = Maps;
        byte type = GameManager.manager!.gameType;
        for (byte s = 1; s <= 6; s++)
        {
            // Set before DrawMap, which is passed no board; each pass replaces it, so the size 6
            // board remains after the loop.
            Session.CurrentMap = GameData.PrepareMap(type, s);
            DrawMap(maps[s - 1], plane, s, GameData.PreviewPositions[s - 1], GameData.PreviewRotations[s - 1]);
        }
    }

    private (string Name, string Price) Describe(int size)
    {
        var gm = GameManager.manager!;
        var level = Session.Settings.FindLevel(gm.gameType, (byte)size, 1);
        // A size without a record reads as locked, as it does in DrawMap.
        bool open = level != null && Level.IsOpen(level.isOpened);
        return (PickTexts.BoardName(gm.gameType, size),
            PickTexts.SizePrice(size, open, GameData.PointsToOpen((byte)size, 1), Session.Settings.Record.points));
    }

    private void DrawMap(SceneObject map, SceneObject? plane, byte mapSize, Vector3 position, Quaternion rotation)
    {
        var level = Session.Settings.FindLevel(GameManager.manager!.gameType, mapSize, 1);
        var marker = level != null && Level.IsOpen(level.isOpened) ? materialGreen : materialRed;
        GameData.DrawPreviewBoard(map, plane, marker, materialWall, position, rotation);
    }

    /// <summary>
    /// Act recognises a hit by comparing it with these fields, so a reference left unmapped here
    /// would still name the source's object and a tap on the copy would not match.
    /// </summary>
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
        // This release ended a turn, not a tap: clearing the flag and forgetting the press lets
        // the next release count.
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
            // Act may have just opened the size, which changes what Describe returns.
            Picks.Show();
        }
    }

    private void Act(SceneObject hit)
    {
        var gm = GameManager.manager!;
        if (hit == arrowLeftObject)
        {
            gm.InitMenuChanging(Menu.gameSize, Menu.gameType, false, 1.0f);
            gm.Vibrosound(Sound.Back);
            return;
        }

        // A hit on map3 has index 2 and gives size 3; any other object gives -1 + 1 = 0 and keeps
        // the size chosen before, which the steps below then act on.
        int s = Array.IndexOf(Maps, hit) + 1;
        if (s > 0)
        {
            gm.gameSize = (byte)s;
        }

        // Before any size was chosen there is no record to act on.
        var level = Session.Settings.FindLevel(gm.gameType, gm.gameSize, 1);
        if (level == null)
        {
            return;
        }
        if (Level.IsOpen(level.isOpened))
        {
            gm.InitMenuChanging(Menu.gameSize, gm.gameMode == GameMode.single ? Menu.gameDifficulty : Menu.playerNumber, true, 1.0f);
            gm.Vibrosound(Sound.Switch);
            return;
        }

        int price = GameData.PointsToOpen(gm.gameSize, 1);
        // Points equal to the price are enough and leave 0; with fewer, nothing in the record
        // changes.
        if (Session.Settings.Record.points < price)
        {
            gm.ShowEffect(Effect.TooFewPoints, hit, new Vector3(0, 1, 0), 2f);
            gm.Vibrosound(Sound.TooFewPoints);
            return;
        }

        // The opened value and the deduction are both set before Save, so they are stored
        // together.
        level.isOpened = Session.Settings.RandomOpenedValue();
        Session.Settings.Record.points -= price;
        gm.pointsObject.Label!.Text = "Points: " + Session.Settings.Record.points;
        Session.Settings.Save();
        gm.ShowFlyingPoints("-" + price, new Vector4(1, 0, 0, 1));
        // Recolours the markers in place, so the board need not be rebuilt; children with another
        // material, such as walls, are left alone.
        foreach (var child in hit.Children)
        {
            if (child.Renderer != null && child.Renderer.SharedMaterial == materialRed)
            {
                child.Renderer.SharedMaterial = materialGreen;
            }
        }
        gm.ShowEffect(Effect.Opened, hit, new Vector3(0, 1, 0), 2f);
        gm.Vibrosound(Sound.Opened);
    }
}
