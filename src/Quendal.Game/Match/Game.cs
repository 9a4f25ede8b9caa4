using System.Globalization;
using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Resume;
using Quendal.Shared;

namespace Quendal.Match;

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

    /// <summary>The player to move (<see cref="NoPlayer"/> once a match ended level); the match's own turn.</summary>
    public int CurrentPlayerId
    {
        get => match?.Current ?? 0;
        set => Match.GiveTurnTo(value);
    }
    public int x;
    public int y;
    public float size;
    public float delayAI = 1f;
    public float timer;
    public bool isGameOver;
    public bool isGoingUp;
    public bool isStart;
    public bool isGameFieldReady;

    // The line the computer chose and is panning to.
    private Line computerLine;

    /// <summary>Nobody's turn: the match ended level.</summary>
    public const int NoPlayer = Quendal.Rules.Match.NoPlayer;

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
    private readonly LineMarkers markers = new();
    private Opponent? opponent;
    private Quendal.Rules.Match? match;

    /// <summary>The match being played: its board, players, turn and moves.</summary>
    public Quendal.Rules.Match Match => match ?? throw new InvalidOperationException("no match has started");

    /// <summary>The computer of levels 1 to 6, drawing from the world's random source.</summary>
    private Opponent Opponent => opponent ??= new Opponent(World.Random.Range);

    // ---- set-up ----

    /// <summary>Starts a match for the selections held by the menu controller, or plays on the one chosen through "Continue".</summary>
    public void Init()
    {
        var gm = Manager;
        var kept = Session.Kept.TakeChosen();
        if (kept != null)
        {
            ContinueChoice.Select(gm, kept);
        }
        isStart = true;
        isGameFieldReady = false;
        isGameOver = false;
        // Pieces are lent again: a press held over from the last match names no marker of this one.
        markerUnderPress = null;
        viewBeforeComputer = null;
        ResetHelp();

        Pool.InitPooledObject();

        gameField.Position = new Vector3(0f, 2f, 210f);
        wantedPosition = new Vector3(0f, 2f, 116f);
        speedGameFieldMoving = aiSpeed;

        var board = Board.Create(gm.gameType, gm.gameSize);
        DrawMap(board, map, plane);
        played.Reset(board);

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
                var player = new Player { ColorId = kept != null ? (byte)kept.Colours[k] : colours.Deal(World.Random), Points = 0 };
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

            var human = new Player { ColorId = kept != null ? (byte)kept.Colours[1] : colours.Deal(World.Random), Points = 0 };
            players.Add(human);
            playerAvatars[1].Renderer!.SharedMaterial = playerMaterials[human.ColorId];
            playerAvatars[1].SetActive(true);
            ShowScoreLabel(1, human.ColorId);
        }

        var dealt = new byte[players.Count];
        for (int k = 0; k < dealt.Length; k++)
        {
            dealt[k] = players[k].ColorId;
        }
        bool single = gm.gameMode == GameMode.single;
        match = kept != null
            ? kept.ToMatch()
            : new Quendal.Rules.Match(board, gm.gameType, gm.gameSize, single, single ? gm.gameDifficulty : 0, dealt, World.Random.Range(0, players.Count));
        MatchStarted();
        if (kept != null)
        {
            ShowKeptMoves();
        }
        else
        {
            FillCorners();
        }
        KeepMatch();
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
        if (!markers.TryGetLine(trigger, out Line line))
        {
            throw new ArgumentException($"{trigger.Name} is no marker of this board", nameof(trigger));
        }
        TriggerAction(line);
    }

    /// <summary>Plays an open line for the player to move and shows what it did.</summary>
    public void TriggerAction(Line line)
    {
        ShowMove(Match.Play(line));
        KeepMatch();
    }

    // The scene follows a move the match has made: the wall rises, every cell it closed gets a
    // rising block, the score, the turn, and the end of the match.
    private void ShowMove(Move move)
    {
        var gm = Manager;
        int mover = move.Player;
        var trigger = markers.MarkerOf(move.Line);
        // The wall rises from below the board wherever the marker was shown.
        var position = trigger.LocalPosition with { Y = TriggerHeight };

        var wall = Pool.GetPooledObject(move.Line.IsHorizontal ? PooledObjectType.wall1 : PooledObjectType.wall2)!;
        wall.Renderer!.SharedMaterial = gm.wallMaterials[players[mover].ColorId];
        PutOnBoard(wall, replaying ? position with { Y = 0f } : position);
        wall.SetActive(true);
        if (!replaying)
        {
            RiseObject.Begin(wall);
            gm.Vibrosound(Sound.Placed);
        }
        MarkLastPlayedWall(wall, players[mover].ColorId);
        played.AddWall(move.Line, wall);
        HelpSeesMove();

        foreach (var cell in move.ClosedCells())
        {
            var cube = Pool.GetPooledObject(PooledObjectType.cube)!;
            cube.Name = CubeName(mover);
            cube.Renderer!.SharedMaterial = gm.cubeMaterials[players[mover].ColorId];
            PutOnBoard(cube, CellPosition(cell, replaying ? 0f : NewCellHeight));
            CellEmblems.Show(cube, players[mover].ColorId);
            cube.SetActive(true);
            played.AddBlock(cell, cube);
            if (!replaying)
            {
                RiseObject.Begin(cube);
                gm.Vibrosound(Sound.Placed);
            }
        }

        int owned = Match.Score(mover);
        players[mover].Points = owned;
        playerPoints[mover].Label!.Text = ScoreText(owned);

        if (move.Closed == 0)
        {
            // Round to the computer again: it waits before it moves.
            if (Match.Current == 0 && Match.IsSingle)
            {
                timer = delayAI * Session.Options.Current.PaceFactor;
            }
            RestoreAvatarRotations();
        }

        if (Match.IsOver)
        {
            EndMatch();
        }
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

        var leaders = Match.Leaders();
        if (leaders.Count == 1)
        {
            gameOverObjects = new List<SceneObject>();
            World.FindAllActive(CubeName(leaders[0]), gameOverObjects);
        }
        else
        {
            gameOverObjects.Clear();
            foreach (int k in leaders)
            {
                World.FindAllActive(CubeName(k), gameOverObjects);
            }
            RestoreAvatarRotations();
        }

        earnedPoints = Match.EarnedPoints();
        Session.Settings.AddPoints(earnedPoints);
        gm.ShowFlyingPoints("+" + earnedPoints.ToString(CultureInfo.InvariantCulture), new Vector4(0f, 1f, 0f, 1f));

        gm.SetPointsLabel();
        Session.Settings.Save();
        gm.Vibrosound(Sound.PointsEarned);
    }

    /// <summary>The four opening moves of the diamond: its tip cells, dealt out in turn order.</summary>
    public void FillCorners()
    {
        if (Match.Type != Quendal.Rules.Match.DiamondType)
        {
            return;
        }
        Match.DealOpenings(Opponent, ShowMove);
        RestoreAvatarRotations();
    }
}
