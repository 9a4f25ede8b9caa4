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

    // The level whose opening also opens the master, at no further cost.
    private const byte LastLevel = 6;

    // The digits 1 to 6: strokes two cells thick in rows 3 to 13 and columns 5 to 11, each as
    // its first and last row and its first and last column.
    private static readonly (int R0, int R1, int C0, int C1)[][] Digits =
    [
        [(3, 4, 6, 9), (5, 13, 8, 9)],
        [(3, 4, 5, 11), (5, 6, 10, 11), (7, 8, 5, 11), (9, 11, 5, 6), (12, 13, 5, 11)],
        [(3, 4, 5, 11), (5, 6, 10, 11), (7, 8, 6, 11), (9, 11, 10, 11), (12, 13, 5, 11)],
        [(3, 6, 5, 6), (3, 6, 10, 11), (7, 8, 5, 11), (9, 13, 10, 11)],
        [(3, 4, 5, 11), (5, 6, 5, 6), (7, 8, 5, 11), (9, 11, 10, 11), (12, 13, 5, 11)],
        [(3, 4, 5, 11), (5, 6, 5, 6), (7, 8, 5, 11), (9, 11, 5, 6), (9, 11, 10, 11), (12, 13, 5, 11)],
    ];

    private SceneObject? masterButton;

    /// <summary>The cubes of a locked level's digit and of an opened one's.</summary>
    public Material LockedDigit { get; init; } = null!;

    public Material OpenDigit { get; init; } = null!;

    /// <summary>The master's choice beside the cube; shown once level 6 of the map and size is open.</summary>
    public SceneObject? MasterButton { get => masterButton; init => masterButton = value; }

    protected override void OnCopied(CopyMap copies)
    {
        base.OnCopied(copies);
        masterButton = copies.Of(masterButton);
    }

    private Level? LevelOf(byte difficulty)
    {
        var gm = World.Session().Manager;
        return Session.Settings.FindLevel(gm.MapType, gm.MapSize, difficulty);
    }

    protected override (string Name, string Price) Describe(int choice)
    {
        byte difficulty = (byte)choice;
        return (PickTexts.DifficultyName(difficulty),
            PickTexts.DifficultyPrice(difficulty, UnlockFlow.IsOpen(LevelOf(difficulty)),
                Prices.PointsToOpen(World.Session().Manager.MapSize, difficulty), Session.Settings.Record.points));
    }

    protected override void DrawMap(SceneObject map, byte choice, Vector3 position, Quaternion rotation)
    {
        var board = Walls.Prepare(BlankType, BlankSize);
        bool isOpen = UnlockFlow.IsOpen(LevelOf(choice));
        if (choice == LastLevel)
        {
            masterButton?.SetActive(isOpen);
        }

        int rows = board.Pillars.GetLength(0);
        int cols = board.Pillars.GetLength(1);
        float d = BoardPreview.PreviewOffset(Session.Pool, rows);

        BoardPreview.PlaceBasePlane(map, BasePlane);
        foreach (var (r0, r1, c0, c1) in Digits[choice - 1])
        {
            Fill(board.Cells, r0, r1, c0, c1, isOpen ? OpenDigitCell : LockedDigitCell);
        }

        var pool = Session.Pool;
        for (int i = 0; i < rows - 1; i++)
        {
            for (int j = 0; j < cols - 1; j++)
            {
                byte cell = board.Cells[i, j];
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
                    piece.Renderer!.SharedMaterial = LockedDigit;
                    piece.Name = "red";
                }
                else
                {
                    piece.Renderer!.SharedMaterial = OpenDigit;
                }
                BoardPreview.PutIntoPreview(piece, map, new Vector3(1.2f * i + 0.6f - d, 0f, 1.2f * j + 0.6f - d));
                piece.SetActive(true);
            }
        }

        map.LocalPosition = position;
        map.LocalRotation = rotation;
    }

    /// <summary>Marks the cells of rows r0..r1 and columns c0..c1 with <paramref name="value"/>.</summary>
    private static void Fill(byte[,] cubes, int r0, int r1, int c0, int c1, byte value)
    {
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
        if (hit == BackArrow)
        {
            gm.GoBack(Menu.gameDifficulty);
            gm.PlaySound(Sound.Back);
            return;
        }

        // The master has no level record: it is open with level 6 and starts at once.
        bool master = hit == masterButton;
        int d = ChoiceOf(hit);
        if (master || d > 0)
        {
            gm.ChooseDifficulty((byte)(master ? MasterOpponent.Level : d));
        }
        gm.ChoosePlayerCount(2);
        if (!master)
        {
            // Before any level was chosen there is no record to act on.
            if (LevelOf(gm.Difficulty) is not { } level
                || !UnlockFlow.Tap(Session, level, Prices.PointsToOpen(gm.MapSize, gm.Difficulty), hit, ShowOpened))
            {
                return;
            }
        }
        gm.InitMenuChanging(Menu.gameDifficulty, Menu.game, true, 1.0f);
        gm.PlaySound(Sound.Switch);
    }

    // The digit turns green at once.
    private void ShowOpened(SceneObject preview)
    {
        if (ChoiceOf(preview) == LastLevel)
        {
            masterButton?.SetActive(true);
        }
        foreach (var child in preview.Children)
        {
            if (child.Name == "red" && child.Renderer != null)
            {
                child.Renderer.SharedMaterial = OpenDigit;
            }
        }
    }
}
