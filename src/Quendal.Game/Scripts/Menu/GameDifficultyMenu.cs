/*
 * Init draws the six faces one after another, and all of them pass through the shared
 * Session.CurrentMap: a new board is put there, Fill marks the digit's cells on it, and DrawMap
 * turns the marked cells into pooled cubes under the face's map object. The lock state is looked
 * up by the game type and size held in GameManager, so both must be set before Init runs.
 * Afterwards OnFrame turns Escape and pointer releases into calls to Act, which goes back, starts
 * the match or spends points. An unlock recolours the existing cubes instead of drawing the face
 * again.
 */
using System.Numerics;
using Quendal.Engine;

namespace Quendal.Scripts;

/// <summary>
/// The difficulty menu of single mode: levels 1 to 6 as large digits of cubes on the faces of a
/// turnable cube, green when opened and red when locked. An opened level starts the match; a
/// locked one opens for points and the menu stays. The back arrow, or Escape, returns to the
/// map-size menu.
/// </summary>
public sealed class GameDifficultyMenu : Behaviour
{
    private Session Session => World.Session();

    /// <summary>Digit cell of an opened level.</summary>
    public const byte OpenDigitCell = 101;

    /// <summary>Digit cell of a locked level.</summary>
    public const byte LockedDigitCell = 102;

    /// <summary>
    /// State of the digit being drawn, not of the menu: DrawMap sets it for each face and Fill
    /// reads it.
    /// </summary>
    private bool isOpen;
    public SceneObject rotatingObject = null!;
    public SceneObject arrowLeftObject = null!;
    public SceneObject map1 = null!;
    public SceneObject map2 = null!;
    public SceneObject map3 = null!;
    public SceneObject map4 = null!;
    public SceneObject map5 = null!;
    public SceneObject map6 = null!;
    public SceneObject? plane;
    public Material materialCubeRed = null!;
    public Material materialCubeGreen = null!;

    /// <summary>Labels naming the face under the pointer, and what choosing it takes.</summary>
    public SceneObject? nameObject;
    public SceneObject? priceObject;

    /// <summary>
    /// The order carries meaning, since index + 1 is the difficulty. The array is built from the
    /// fields on every access, so it follows changes made by OnCopied.
    /// </summary>
    private SceneObject[] Maps => new[] { map1, map2, map3, map4, map5, map6 };

    private PreviewPicks? picks;

    /// <summary>
    /// Built on first use, because the scene fields must be assigned by then: the rotation
    /// behaviour is looked up and the maps and labels are handed over at that moment.
    /// </summary>
    private PreviewPicks Picks => picks ??= new PreviewPicks(Owner, Maps, rotatingObject.GetBehaviourInChildren<ObjectRotation>()!,
        nameObject, priceObject, Describe);

    /// <summary>Builds the six digits on blank 17 × 17 boards.</summary>
    public void Init()
    {
        Picks.Reset();
        Session.Pool.InitPooledObject();
        var maps = Maps;
        for (byte d = 1; d <= 6; d++)
        {
            // Each digit needs a new board. Fill only sets cells and never clears them, so strokes
            // of the previous digit would show through.
            Session.CurrentMap = GameData.PrepareMap(3, 6);
            DrawMap(maps[d - 1], plane, d, GameData.PreviewPositions[d - 1], GameData.PreviewRotations[d - 1]);
        }
    }

    /// <summary>
    /// Reads the settings on each call, so the texts follow an unlock or a change in points. A
    /// level without a record counts as locked.
    /// </summary>
    private (string Name, string Price) Describe(int difficulty)
    {
        var gm = GameManager.manager!;
        var level = Session.Settings.FindLevel(gm.gameType, gm.gameSize, (byte)difficulty);
        bool open = level != null && Level.IsOpen(level.isOpened);
        return (PickTexts.DifficultyName(difficulty),
            PickTexts.DifficultyPrice(difficulty, open, GameData.PointsToOpen(gm.gameSize, (byte)difficulty), Session.Settings.Record.points));
    }

    private void DrawMap(SceneObject map, SceneObject? plane, byte mapDifficultyLvl, Vector3 position, Quaternion rotation)
    {
        var gm = GameManager.manager!;
        // Cleared first because the field still holds the previous digit's state. A missing record
        // then leaves the digit locked.
        isOpen = false;
        var level = Session.Settings.FindLevel(gm.gameType, gm.gameSize, mapDifficultyLvl);
        if (level != null && Level.IsOpen(level.isOpened))
        {
            isOpen = true;
        }

        var board = Session.CurrentMap;
        int rows = board.pillars.GetLength(0);
        int cols = board.pillars.GetLength(1);
        float d = GameData.PreviewOffset(Session.Pool, rows);

        GameData.PlaceBasePlane(map, plane);

        switch (mapDifficultyLvl)
        {
            case 1: DrawNumber1(); break;
            case 2: DrawNumber2(); break;
            case 3: DrawNumber3(); break;
            case 4: DrawNumber4(); break;
            case 5: DrawNumber5(); break;
            case 6: DrawNumber6(); break;
        }

        var pool = Session.Pool;
        // The bounds come from the pillar grid, and one cell fewer than pillars is visited in each
        // direction.
        for (int i = 0; i < rows - 1; i++)
        {
            for (int j = 0; j < cols - 1; j++)
            {
                byte cell = board.cubes[i, j];
                if (cell != OpenDigitCell && cell != LockedDigitCell)
                {
                    continue;
                }
                var piece = pool.GetPooledObject((int)PooledObjectType.cube);
                if (piece == null)
                {
                    // When the pool has no cube to give, the cell is left out and drawing goes on.
                    continue;
                }
                if (cell == LockedDigitCell)
                {
                    piece.Renderer!.SharedMaterial = materialCubeRed;
                    // Act finds the cubes to recolour by this name, so the two must stay in step.
                    piece.Name = "red";
                }
                else
                {
                    piece.Renderer!.SharedMaterial = materialCubeGreen;
                }
                // Cells are 1.2 apart, and 0.6 moves a cube to the middle of its cell. Row 3 gives
                // x = 3.6 + 0.6 - d = 4.2 - d; columns run along z in the same way.
                GameData.PutIntoPreview(piece, map, new Vector3(1.2f * i + 0.6f - d, 0f, 1.2f * j + 0.6f - d));
                piece.SetActive(true);
            }
        }

        map.LocalPosition = position;
        map.LocalRotation = rotation;
    }

    // The digits: strokes two cells thick in rows 3 to 13 and columns 5 to 11.

    private void DrawNumber1()
    {
        // Both ends are inclusive: this bar is 2 rows by 4 columns, 8 cells, and the stem below
        // adds 9 by 2, 18 more.
        Fill(3, 4, 6, 9);
        Fill(5, 13, 8, 9);
    }

    private void DrawNumber2()
    {
        Fill(3, 4, 5, 11);
        Fill(5, 6, 10, 11);
        Fill(7, 8, 5, 11);
        Fill(9, 11, 5, 6);
        Fill(12, 13, 5, 11);
    }

    private void DrawNumber3()
    {
        Fill(3, 4, 5, 11);
        Fill(5, 6, 10, 11);
        // The middle bar starts at column 6, one cell short of the outer bars.
        Fill(7, 8, 6, 11);
        Fill(9, 11, 10, 11);
        Fill(12, 13, 5, 11);
    }

    private void DrawNumber4()
    {
        Fill(3, 6, 5, 6);
        Fill(3, 6, 10, 11);
        Fill(7, 8, 5, 11);
        Fill(9, 13, 10, 11);
    }

    private void DrawNumber5()
    {
        Fill(3, 4, 5, 11);
        Fill(5, 6, 5, 6);
        Fill(7, 8, 5, 11);
        Fill(9, 11, 10, 11);
        Fill(12, 13, 5, 11);
    }

    private void DrawNumber6()
    {
        Fill(3, 4, 5, 11);
        Fill(5, 6, 5, 6);
        Fill(7, 8, 5, 11);
        // This lower left stroke is the only difference from the 5.
        Fill(9, 11, 5, 6);
        Fill(9, 11, 10, 11);
        Fill(12, 13, 5, 11);
    }

    /// <summary>Marks the cells of rows r0..r1 and columns c0..c1 as digit cells of the current state.</summary>
    private void Fill(int r0, int r1, int c0, int c1)
    {
        // Depends on DrawMap having set isOpen for this digit and on CurrentMap being its board.
        byte value = isOpen ? OpenDigitCell : LockedDigitCell;
        var cubes = Session.CurrentMap.cubes;
        for (int i = r0; i <= r1; i++)
        {
            for (int j = c0; j <= c1; j++)
            {
                cubes[i, j] = value;
            }
        }
    }

    /// <summary>
    /// Swaps the scene references for those given by the copy map. A new SceneObject field of this
    /// class needs a line here too; the materials are left as they are.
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
        // A release while this flag is set only ends the movement. The press is forgotten, so
        // turning the cube does not choose a face.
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
            // Comes after Act because an unlock changes the open state and the points that
            // Describe reads.
            Picks.Show();
        }
    }

    private void Act(SceneObject hit)
    {
        var gm = GameManager.manager!;
        if (hit == arrowLeftObject)
        {
            gm.InitMenuChanging(Menu.gameDifficulty, Menu.gameSize, false, 1.0f);
            gm.Vibrosound(Sound.Back);
            return;
        }

        // IndexOf gives -1 for an object that is not a face, so d becomes 0 and gameDifficulty
        // keeps its value; map3 has index 2 and gives 3.
        int d = Array.IndexOf(Maps, hit) + 1;
        if (d > 0)
        {
            gm.gameDifficulty = (byte)d;
        }
        gm.playerNumber = 2;

        // Before any level was chosen there is no record to act on.
        var level = Session.Settings.FindLevel(gm.gameType, gm.gameSize, gm.gameDifficulty);
        if (level == null)
        {
            return;
        }
        if (Level.IsOpen(level.isOpened))
        {
            gm.InitMenuChanging(Menu.gameDifficulty, Menu.game, true, 1.0f);
            gm.Vibrosound(Sound.Switch);
            return;
        }

        int price = GameData.PointsToOpen(gm.gameSize, gm.gameDifficulty);
        // Points equal to the price are enough and leave 0. Nothing has been changed yet when this
        // returns.
        if (Session.Settings.Record.points < price)
        {
            gm.ShowEffect(Effect.TooFewPoints, hit, new Vector3(0, 1, 0), 2f);
            gm.Vibrosound(Sound.TooFewPoints);
            return;
        }

        // The opened state is not one fixed value, so test it through Level.IsOpen and not by
        // comparing.
        level.isOpened = Session.Settings.RandomOpenedValue();
        Session.Settings.Record.points -= price;
        gm.pointsObject.Label!.Text = "Points: " + Session.Settings.Record.points;
        // Saved after both changes, so the opened level and the reduced points are stored
        // together.
        Session.Settings.Save();
        gm.ShowFlyingPoints("-" + price, new Vector4(1, 0, 0, 1));
        foreach (var child in hit.Children)
        {
            // Other children, such as those not named by DrawMap, keep their material.
            if (child.Name == "red" && child.Renderer != null)
            {
                child.Renderer.SharedMaterial = materialCubeGreen;
            }
        }
        gm.ShowEffect(Effect.Opened, hit, new Vector3(0, 1, 0), 2f);
        gm.Vibrosound(Sound.Opened);
    }
}
