using System.Globalization;
using System.Numerics;
using Quendal.Engine;

namespace Quendal.Scripts;

/// <summary>
/// The match: sets up the board from pooled pieces, resolves every move, and each frame reads
/// the players' input, plays the computer's turns and moves the field.
/// </summary>
public sealed partial class Game : Behaviour
{
    private Session Session => World.Session();

    public SceneObject map = null!;
    public SceneObject? plane;
    public SceneObject buttonMenuObject = null!;
    public SceneObject buttonYesObject = null!;
    public SceneObject buttonNoObject = null!;
    public SceneObject gameField = null!;
    public Vector2 bordersHorizontal;
    public Vector2 bordersVertical;
    public Vector2 distance;
    public Vector3 wantedPosition;
    public Vector3 tapCoordinates;
    public float offsetX;
    public float offsetY;
    public float lastX;
    public float lastY;
    public float playerSpeed = 10f;
    public float aiSpeed = 0.5f;
    public float speedGameFieldMoving;
    public bool isMovingPhrase;
    public Material materialTrigger = null!;
    public Material materialWall = null!;
    public List<Material> playerMaterials = new();
    public List<SceneObject> playerAvatars = new();
    public List<SceneObject> playerPoints = new();
    public List<Color32> pointsColors = new();
    public List<Player> players = new();
    public List<SceneObject> gameOverObjects = new();
    public int currentPlayerId;
    public int x;
    public int y;
    public float size;
    public float delayAI = 1f;
    public float timer;
    public bool isGameOver;
    public bool isGoingUp;
    public bool isStart;
    public bool isGameFieldReady;
    public string triggerName = "";

    /// <summary>Nobody's turn: the match ended level.</summary>
    public const int NoPlayer = 999;

    private const float Pitch = 1.2f;
    private const float TriggerHeight = -0.75f;
    private const float NewCellHeight = -1.5f;

    /// <summary>
    /// Height of a marker's middle above the board, and the scale that shapes the pool's marker
    /// piece for a match, across and along an open line of each kind. The defaults leave the piece
    /// as it comes, low between the walls.
    /// </summary>
    public float markerHeight = TriggerHeight;
    public Vector3 markerScaleH = Vector3.One;
    public Vector3 markerScaleV = Vector3.One;

    /// <summary>Plate width beyond the board's outer pillars, in map units.</summary>
    public float plateMargin = 1.2f;

    /// <summary>
    /// Scale of the map for the largest board (17 cells a side). Smaller boards are drawn larger, by
    /// the square root of the size ratio, so that a 7 × 7 board does not sit lost in the middle of
    /// the view. 0 leaves the map's scale as the scene set it.
    /// </summary>
    public float largestBoardScale;

    // The plate drawn for the current board; earlier ones are removed rather than stacked.
    private SceneObject? plateCopy;

    private GameManager Manager => Session.Manager;

    private PoolingManager Pool => Session.Pool;

    private readonly PlayerColours colours = new();

    // ---- set-up ----

    /// <summary>Starts a match for the selections held by the menu controller.</summary>
    public void Init()
    {
        var gm = Manager;
        isStart = true;
        isGameFieldReady = false;
        isGameOver = false;
        // Pieces are lent again: a press held over from the last match names no marker of this one.
        markerUnderPress = null;
        viewBeforeComputer = null;

        Pool.InitPooledObject();

        gameField.Position = new Vector3(0f, 2f, 210f);
        wantedPosition = new Vector3(0f, 2f, 116f);
        speedGameFieldMoving = aiSpeed;

        Session.CurrentMap = GameData.PrepareMap(gm.gameType, gm.gameSize);
        DrawMap(map, plane);

        distance = new Vector2(106f, 120.1f);
        bordersHorizontal = new Vector2(-9f, 9f);
        bordersVertical = new Vector2(-9f, 9f);
        FitBoard();

        foreach (var avatar in playerAvatars)
        {
            avatar.Rotation = Quaternion.Identity;
            avatar.SetActive(false);
        }
        foreach (var label in playerPoints)
        {
            label.SetActive(false);
        }

        players = new List<Player>();
        colours.Refill(gm.gameMode);

        if (gm.gameMode == GameMode.multi)
        {
            for (int k = 0; k < gm.playerNumber; k++)
            {
                var player = new Player { ColorId = colours.Deal(World.Random), Points = 0 };
                players.Add(player);
                playerAvatars[k].Renderer!.SharedMaterial = playerMaterials[player.ColorId];
                playerAvatars[k].SetActive(true);
                ShowScoreLabel(k, player.ColorId);
            }
        }
        else
        {
            // The computer is player 0 in colour 3; its avatar keeps the look the scene gave it.
            players.Add(new Player { ColorId = 3, Points = 0 });
            playerAvatars[5].SetActive(true);
            ShowScoreLabel(0, 3);

            var human = new Player { ColorId = colours.Deal(World.Random), Points = 0 };
            players.Add(human);
            playerAvatars[1].Renderer!.SharedMaterial = playerMaterials[human.ColorId];
            playerAvatars[1].SetActive(true);
            ShowScoreLabel(1, human.ColorId);
        }

        currentPlayerId = World.Random.Range(0, players.Count);
        MatchStarted();

        if (gm.gameType == 1)
        {
            FillCorners();
        }
    }

    /// <summary>The players are made: names, looks and the turn line follow them.</summary>
    partial void MatchStarted();

    private void ShowScoreLabel(int playerIndex, byte colorId)
    {
        var label = playerPoints[playerIndex];
        label.Label!.Text = "   : 0";
        label.Label.Color = pointsColors[colorId].ToVector4();
        label.SetActive(true);
    }

    // ---- moves ----

    /// <summary>Plays the line of an active marker: wall, claimed cells, score, turn, and the end of the match.</summary>
    public void TriggerAction(SceneObject trigger)
    {
        var gm = Manager;
        var walls = Session.CurrentMap;
        // The wall rises from below the board wherever the marker was shown.
        var position = trigger.LocalPosition with { Y = TriggerHeight };

        // "h_3_5_": kind, row, column.
        ReadOnlySpan<char> name = trigger.Name;
        int first = name.IndexOf('_');
        var rest = name[(first + 1)..];
        int second = rest.IndexOf('_');
        var kind = name[..first];
        int a = int.Parse(rest[..second], CultureInfo.InvariantCulture);
        rest = rest[(second + 1)..];
        int third = rest.IndexOf('_');
        int b = int.Parse(third < 0 ? rest : rest[..third], CultureInfo.InvariantCulture);

        PooledObjectType wallKind;
        if (kind.SequenceEqual("h"))
        {
            walls.horizontal[a, b] = Walls.PlayedWall;
            wallKind = PooledObjectType.wall1;
        }
        else
        {
            walls.vertical[a, b] = Walls.PlayedWall;
            wallKind = PooledObjectType.wall2;
        }

        var wall = Pool.GetPooledObject(wallKind)!;
        wall.Renderer!.SharedMaterial = gm.wallMaterials[players[currentPlayerId].ColorId];
        PutOnBoard(wall, position);
        wall.SetActive(true);
        RiseObject.Begin(wall);
        gm.Vibrosound(Sound.Placed);
        MarkLastPlayedWall(wall);

        bool claimed = false;
        var cubes = walls.cubes;
        for (int i = 0; i < x; i++)
        {
            for (int j = 0; j < y; j++)
            {
                if (cubes[i, j] != Walls.OpenCell || !IsClosed(walls, i, j))
                {
                    continue;
                }
                var cube = Pool.GetPooledObject(PooledObjectType.cube)!;
                cube.Name = CubeName(currentPlayerId);
                cube.Renderer!.SharedMaterial = gm.cubeMaterials[players[currentPlayerId].ColorId];
                PutOnBoard(cube, new Vector3(Pitch * i + 0.6f - size, NewCellHeight, Pitch * j + 0.6f - size));
                CellEmblems.Show(cube, players[currentPlayerId].ColorId);
                cube.SetActive(true);
                RiseObject.Begin(cube);
                gm.Vibrosound(Sound.Placed);
                cubes[i, j] = (byte)currentPlayerId;
                claimed = true;
            }
        }

        int owned = CountCells(cubes, currentPlayerId);
        players[currentPlayerId].Points = owned;
        playerPoints[currentPlayerId].Label!.Text = ScoreText(owned);

        if (!claimed)
        {
            if (currentPlayerId < players.Count - 1)
            {
                currentPlayerId++;
            }
            else
            {
                currentPlayerId = 0;
                if (gm.gameMode == GameMode.single)
                {
                    timer = delayAI * Session.Options.Current.PaceFactor;
                }
            }
            RestoreAvatarRotations();
        }

        if (CountCells(cubes, Walls.OpenCell) > 0)
        {
            trigger.SetActive(false);
            return;
        }

        EndMatch();
        trigger.SetActive(false);
    }

    // Names and score texts made once: a move then allocates nothing.
    private static readonly string[] CubeNames = Enumerable.Range(0, 5).Select(k => "cube_" + k.ToString(CultureInfo.InvariantCulture)).ToArray();
    // Every score a board of the catalogue allows (17 × 17 cells at most).
    private static readonly string[] ScoreTexts = Enumerable.Range(0, 17 * 17 + 1).Select(n => "   : " + n.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string CubeName(int player) =>
        player >= 0 && player < CubeNames.Length ? CubeNames[player] : "cube_" + player.ToString(CultureInfo.InvariantCulture);

    private static string ScoreText(int owned)
    {
        if (owned < 0 || owned >= ScoreTexts.Length)
        {
            return "   : " + owned.ToString(CultureInfo.InvariantCulture);
        }
        return ScoreTexts[owned];
    }

    private void EndMatch()
    {
        var gm = Manager;
        isGameOver = true;
        isGoingUp = false;
        speedGameFieldMoving = aiSpeed;
        wantedPosition = new Vector3(0f, 2f, 120f);

        int best = players[0].Points;
        int winner = 0;
        for (int k = 0; k < players.Count; k++)
        {
            if (players[k].Points > best)
            {
                best = players[k].Points;
                winner = k;
            }
        }

        var names = new List<string>();
        for (int k = 0; k < players.Count; k++)
        {
            if (players[k].Points == best)
            {
                names.Add("cube_" + k.ToString(CultureInfo.InvariantCulture));
            }
        }

        if (names.Count == 1)
        {
            gameOverObjects = new List<SceneObject>();
            World.FindAllActive(names[0], gameOverObjects);
            currentPlayerId = winner;
        }
        else
        {
            gameOverObjects.Clear();
            foreach (string name in names)
            {
                World.FindAllActive(name, gameOverObjects);
            }
            currentPlayerId = NoPlayer;
            RestoreAvatarRotations();
        }

        if (gm.gameMode == GameMode.multi || players[0].Points >= players[1].Points)
        {
            earnedPoints = 1;
            Session.Settings.AddPoints(1);
            gm.ShowFlyingPoints("+1", new Vector4(0f, 1f, 0f, 1f));
        }
        else
        {
            int earned = GameData.EarnedPoints(gm.gameSize, gm.gameDifficulty);
            earnedPoints = earned;
            Session.Settings.AddPoints(earned);
            gm.ShowFlyingPoints("+" + earned.ToString(CultureInfo.InvariantCulture), new Vector4(0f, 1f, 0f, 1f));
        }

        gm.SetPointsLabel();
        Session.Settings.Save();
        gm.Vibrosound(Sound.PointsEarned);
    }

    private static bool IsClosed(Walls walls, int i, int j) =>
        IsClosedLine(walls.horizontal[i, j]) && IsClosedLine(walls.horizontal[i + 1, j])
        && IsClosedLine(walls.vertical[i, j]) && IsClosedLine(walls.vertical[i, j + 1]);

    private static bool IsClosedLine(byte code) => code is Walls.FixedWall or Walls.PlayedWall;

    private static int CountCells(byte[,] cubes, int code)
    {
        int n = 0;
        foreach (byte c in cubes)
        {
            if (c == code)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>The four opening moves of the diamond: its tip cells, dealt out in turn order.</summary>
    public void FillCorners()
    {
        for (int n = 0; n < 4; n++)
        {
            string name = GameData.WiseTurn(Session.CurrentMap, World.Random);
            TriggerAction(World.FindActive(name)!);
            currentPlayerId = currentPlayerId >= players.Count - 1 ? 0 : currentPlayerId + 1;
        }
        RestoreAvatarRotations();
    }

}
