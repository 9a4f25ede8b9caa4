using System.Numerics;
using Quendal.Engine;
using Quendal.Rules.Master;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>
/// The difficulty menu of single mode: levels 1 to 6 as large digits of cubes on the faces of a
/// turnable cube, green when opened and red when locked. An opened level starts the match; a
/// locked one opens for points and the menu stays. The back arrow, or Escape, returns to the
/// map-size menu.
/// </summary>
public sealed class GameDifficultyMenu : SelectionMenu
{
    /// <summary>Digit cell of an opened level.</summary>
    public const byte OpenDigitCell = 101;

    /// <summary>Digit cell of a locked level.</summary>
    public const byte LockedDigitCell = 102;

    // The digits are drawn on the blank 17 × 17 board.
    private const byte BlankType = 3;
    private const byte BlankSize = 6;

    private bool isOpen;
    public Material materialCubeRed = null!;
    public Material materialCubeGreen = null!;

    /// <summary>The master's choice beside the cube; shown once level 6 of the map and size is open.</summary>
    public SceneObject? masterObject;

    // The level whose opening also opens the master, at no further cost.
    private const byte LastLevel = 6;

    protected override void OnCopied(CopyMap copies)
    {
        base.OnCopied(copies);
        masterObject = copies.Of(masterObject);
    }

    private Level? LevelOf(byte difficulty)
    {
        var gm = World.Session().Manager;
        return Session.Settings.FindLevel(gm.gameType, gm.gameSize, difficulty);
    }

    protected override (string Name, string Price) Describe(int choice)
    {
        byte difficulty = (byte)choice;
        return (PickTexts.DifficultyName(difficulty),
            PickTexts.DifficultyPrice(difficulty, UnlockFlow.IsOpen(LevelOf(difficulty)),
                Prices.PointsToOpen(World.Session().Manager.gameSize, difficulty), Session.Settings.Record.points));
    }

    protected override void DrawMap(SceneObject map, byte choice, Vector3 position, Quaternion rotation)
    {
        Session.CurrentMap = Walls.Prepare(BlankType, BlankSize);
        isOpen = UnlockFlow.IsOpen(LevelOf(choice));
        if (choice == LastLevel)
        {
            masterObject?.SetActive(isOpen);
        }

        var board = Session.CurrentMap;
        int rows = board.pillars.GetLength(0);
        int cols = board.pillars.GetLength(1);
        float d = BoardPreview.PreviewOffset(Session.Pool, rows);

        BoardPreview.PlaceBasePlane(map, plane);

        switch (choice)
        {
            case 1: DrawNumber1(); break;
            case 2: DrawNumber2(); break;
            case 3: DrawNumber3(); break;
            case 4: DrawNumber4(); break;
            case 5: DrawNumber5(); break;
            case 6: DrawNumber6(); break;
        }

        var pool = Session.Pool;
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
                    continue;
                }
                if (cell == LockedDigitCell)
                {
                    piece.Renderer!.SharedMaterial = materialCubeRed;
                    piece.Name = "red";
                }
                else
                {
                    piece.Renderer!.SharedMaterial = materialCubeGreen;
                }
                BoardPreview.PutIntoPreview(piece, map, new Vector3(1.2f * i + 0.6f - d, 0f, 1.2f * j + 0.6f - d));
                piece.SetActive(true);
            }
        }

        map.LocalPosition = position;
        map.LocalRotation = rotation;
    }

    // The digits: strokes two cells thick in rows 3 to 13 and columns 5 to 11.

    private void DrawNumber1()
    {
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
        Fill(9, 11, 5, 6);
        Fill(9, 11, 10, 11);
        Fill(12, 13, 5, 11);
    }

    /// <summary>Marks the cells of rows r0..r1 and columns c0..c1 as digit cells of the current state.</summary>
    private void Fill(int r0, int r1, int c0, int c1)
    {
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

    protected override void Act(SceneObject hit)
    {
        var gm = World.Session().Manager;
        if (hit == arrowLeftObject)
        {
            gm.GoBack(Menu.gameDifficulty);
            gm.Vibrosound(Sound.Back);
            return;
        }

        // The master has no level record: it is open with level 6 and starts at once.
        if (hit == masterObject)
        {
            gm.gameDifficulty = MasterOpponent.Level;
            gm.playerNumber = 2;
            gm.InitMenuChanging(Menu.gameDifficulty, Menu.game, true, 1.0f);
            gm.Vibrosound(Sound.Switch);
            return;
        }

        int d = ChoiceOf(hit);
        if (d > 0)
        {
            gm.gameDifficulty = (byte)d;
        }
        gm.playerNumber = 2;

        // Before any level was chosen there is no record to act on.
        if (LevelOf(gm.gameDifficulty) is not { } level)
        {
            return;
        }
        if (UnlockFlow.Tap(Session, level, Prices.PointsToOpen(gm.gameSize, gm.gameDifficulty), hit, ShowOpened))
        {
            gm.InitMenuChanging(Menu.gameDifficulty, Menu.game, true, 1.0f);
            gm.Vibrosound(Sound.Switch);
        }
    }

    // The digit turns green at once.
    private void ShowOpened(SceneObject preview)
    {
        if (ChoiceOf(preview) == LastLevel)
        {
            masterObject?.SetActive(true);
        }
        foreach (var child in preview.Children)
        {
            if (child.Name == "red" && child.Renderer != null)
            {
                child.Renderer.SharedMaterial = materialCubeGreen;
            }
        }
    }
}
