/*
 * Runs a match in which players close lines of a grid and claim the cells that become closed on
 * four sides. Init lays out the board and the players, then OnFrame sends control to
 * ReadHumanInput or PlayComputerTurn, and both end in TriggerAction, which records the wall in
 * Session.CurrentMap, claims cells and passes the turn or calls EndMatch. The view follows a
 * target: input, the computer and the end of the match write wantedPosition, and MoveField eases
 * the field towards it. speedGameFieldMoving is both the easing speed and the gate for human
 * input. Init has to finish before the first frame, since the frame code indexes the lists it
 * fills.
 */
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
    /// <summary>
    /// X is the lower and Y the upper limit of wantedPosition.X; bordersVertical does the same for
    /// wantedPosition.Y.
    /// </summary>
    public Vector2 bordersHorizontal;
    public Vector2 bordersVertical;
    /// <summary>
    /// Zoom limits: X is the lowest and Y the highest value Zoom allows for wantedPosition.Z.
    /// </summary>
    public Vector2 distance;
    /// <summary>
    /// The place the field is heading for. Its Z leaves out the slope term that MoveField adds, so
    /// the field comes to rest at wantedPosition.Z plus FieldSlope times Y.
    /// </summary>
    public Vector3 wantedPosition;
    /// <summary>
    /// Pointer position at the press, against which a held pointer is measured to tell a drag from
    /// a tap.
    /// </summary>
    public Vector3 tapCoordinates;
    public float offsetX;
    public float offsetY;
    /// <summary>
    /// The negated, scaled pointer axis of the previous held frame; see the drag sum in
    /// ReadHumanInput.
    /// </summary>
    public float lastX;
    public float lastY;
    /// <summary>
    /// Also the key to human input: OnFrame compares speedGameFieldMoving with it exactly, so the
    /// two speeds must differ or input would open during the opening glide.
    /// </summary>
    public float playerSpeed = 10f;
    public float aiSpeed = 0.5f;
    public float speedGameFieldMoving;
    public bool isMovingPhrase;
    public Material materialTrigger = null!;
    public Material materialWall = null!;
    /// <summary>
    /// Indexed by a player's ColorId, as is pointsColors, whereas playerPoints is indexed by the
    /// player's place in players.
    /// </summary>
    public List<Material> playerMaterials = new();
    /// <summary>
    /// Indexed by player, with one exception: in single mode the computer is player 0 but uses
    /// avatar 5, and the human, player 1, uses avatar 1.
    /// </summary>
    public List<SceneObject> playerAvatars = new();
    public List<SceneObject> playerPoints = new();
    public List<Color32> pointsColors = new();
    public List<Player> players = new();
    public List<SceneObject> gameOverObjects = new();
    /// <summary>
    /// Index into players, or NoPlayer after a drawn match, so code that can run after the end must
    /// test for that before indexing.
    /// </summary>
    public int currentPlayerId;
    /// <summary>
    /// Cells along the two axes, one less than the pillars: 8 pillars bound 7 cells.
    /// </summary>
    public int x;
    public int y;
    /// <summary>
    /// Half the side of the board in map units, subtracted from grid positions so that the board is
    /// centred on the map.
    /// </summary>
    public float size;
    public float delayAI = 1f;
    public float timer;
    public bool isGameOver;
    public bool isGoingUp;
    /// <summary>
    /// True from Init until the field has glided into place; while it is set, UpdateFieldSpeed does
    /// not open human input.
    /// </summary>
    public bool isStart;
    /// <summary>
    /// True while the computer has chosen triggerName and waits for the field to bring that line
    /// into view.
    /// </summary>
    public bool isGameFieldReady;
    public string triggerName = "";

    /// <summary>Nobody's turn: the match ended level.</summary>
    public const int NoPlayer = 999;

    /// <summary>
    /// Distance between neighbouring pillars. The 0.6 used for line middles and cell centres is
    /// half of it, so the two must change together.
    /// </summary>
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

        // The pool has to be readied before DrawMap borrows from it, and CurrentMap has to be set
        // before DrawMap reads it.
        Pool.InitPooledObject();

        // The field starts far back and glides in at the slow speed. Until it arrives the speed
        // differs from playerSpeed, which keeps taps from reaching a moving board.
        gameField.Position = new Vector3(0f, 2f, 210f);
        wantedPosition = new Vector3(0f, 2f, 116f);
        speedGameFieldMoving = aiSpeed;

        Session.CurrentMap = GameData.PrepareMap(gm.gameType, gm.gameSize);
        DrawMap(map, plane);

        distance = new Vector2(106f, 120.1f);
        bordersHorizontal = new Vector2(-9f, 9f);
        bordersVertical = new Vector2(-9f, 9f);
        FitBoard();

        // Everything is hidden first, because the last match may have had more players or another
        // mode; the code below switches on what this one uses.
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

            // The human must be player 1: IsHumanBranch takes index 0 in single mode as the
            // computer, and EndMatch compares the two scores by these places.
            var human = new Player { ColorId = colours.Deal(World.Random), Points = 0 };
            players.Add(human);
            playerAvatars[1].Renderer!.SharedMaterial = playerMaterials[human.ColorId];
            playerAvatars[1].SetActive(true);
            ShowScoreLabel(1, human.ColorId);
        }

        // The starter is drawn before the corner moves, which are dealt out from this player on.
        currentPlayerId = World.Random.Range(0, players.Count);
        MatchStarted();

        // The corner moves are real moves through TriggerAction, so they need the markers,
        // players, labels and current player made above.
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

    /// <summary>Places pillars, fixed walls and the named markers of the open lines under <paramref name="map"/>.</summary>
    public void DrawMap(SceneObject map, SceneObject? plane)
    {
        var walls = Session.CurrentMap;
        // DrawMap takes its dimensions from the pillar grid, which has one more row and column
        // than the cells.
        x = walls.pillars.GetLength(0) - 1;
        y = walls.pillars.GetLength(1) - 1;

        // Taken only to read their size, so they stay free.
        var cube = Pool.GetPooledObject(PooledObjectType.cube)!;
        var pillar = Pool.GetPooledObject(PooledObjectType.pillar)!;
        // Extents are half widths, so this sums to half the distance between the outer pillars.
        // With 7 cells and widths adding up to Pitch, size is 7 × 0.6 = 4.2 and the pillars run
        // from -4.2 to 4.2. The same value serves both axes, so the board is taken to be square.
        size = x * cube.Renderer!.Mesh.Extents.X + x * pillar.Renderer!.Mesh.Extents.X;

        if (plane != null)
        {
            if (plateCopy != null)
            {
                World.Destroy(plateCopy);
            }
            plateCopy = World.Copy(plane, map, keepLocal: true);
            plateCopy.LocalPosition = new Vector3(0f, TriggerHeight, 0f);
            plateCopy.LocalRotation = Quaternion.Identity;
            // Stretched to the board with a margin, so small boards do not float on a big plate.
            var footprint = plane.Renderer?.Mesh.Size ?? Vector3.One;
            // For size 4.2 and a margin of 1.2 the side is 9.6; dividing by the mesh's own width
            // turns that into a scale, for example 2 for a mesh 4.8 wide.
            float side = 2f * size + plateMargin;
            plateCopy.LocalScale = new Vector3(side / footprint.X, 1f, side / footprint.Z);
            plateCopy.SetActive(true);
        }

        var pillars = walls.pillars;
        for (int i = 0; i < pillars.GetLength(0); i++)
        {
            for (int j = 0; j < pillars.GetLength(1); j++)
            {
                if (pillars[i, j] == Walls.FixedWall)
                {
                    Place(PooledObjectType.pillar, new Vector3(Pitch * i - size, 0f, Pitch * j - size), null, null);
                }
            }
        }

        var horizontal = walls.horizontal;
        for (int i = 0; i < horizontal.GetLength(0); i++)
        {
            for (int j = 0; j < horizontal.GetLength(1); j++)
            {
                // Entry [i, j] of horizontal is the line on the low-i side of cell (i, j), and [i
                // + 1, j] the one opposite. IsClosed relies on the same layout.
                if (horizontal[i, j] == Walls.FixedWall)
                {
                    Place(PooledObjectType.wall1, HorizontalLine(i, j, 0f), null, materialWall);
                }
            }
        }
        for (int i = 0; i < horizontal.GetLength(0); i++)
        {
            for (int j = 0; j < horizontal.GetLength(1); j++)
            {
                if (horizontal[i, j] == Walls.OpenLine)
                {
                    // The name carries the line's grid place: TriggerAction parses it back, and
                    // World.FindActive looks up the computer's choice by it. Lines that are not
                    // open get no marker and so cannot be tapped.
                    Place(PooledObjectType.trigger1, HorizontalLine(i, j, markerHeight), LineName("h_", i, j), materialTrigger, markerScaleH);
                }
            }
        }

        var vertical = walls.vertical;
        for (int i = 0; i < vertical.GetLength(0); i++)
        {
            for (int j = 0; j < vertical.GetLength(1); j++)
            {
                if (vertical[i, j] == Walls.FixedWall)
                {
                    Place(PooledObjectType.wall2, VerticalLine(i, j, 0f), null, materialWall);
                }
            }
        }
        for (int i = 0; i < vertical.GetLength(0); i++)
        {
            for (int j = 0; j < vertical.GetLength(1); j++)
            {
                if (vertical[i, j] == Walls.OpenLine)
                {
                    Place(PooledObjectType.trigger2, VerticalLine(i, j, markerHeight), LineName("v_", i, j), materialTrigger, markerScaleV);
                }
            }
        }
    }

    /// <summary>
    /// The middle of a line that runs along Z. With size 4.2, line (2, 3) lies at X 2.4 - 4.2 =
    /// -1.8 and Z 3.6 + 0.6 - 4.2 = 0; the vertical line (2, 3) lies at X -1.2 and Z -0.6.
    /// </summary>
    private Vector3 HorizontalLine(int i, int j, float h) => new(Pitch * i - size, h, Pitch * j + 0.6f - size);

    private Vector3 VerticalLine(int i, int j, float h) => new(Pitch * i + 0.6f - size, h, Pitch * j - size);

    private static string LineName(string kind, int i, int j) =>
        kind + i.ToString(CultureInfo.InvariantCulture) + "_" + j.ToString(CultureInfo.InvariantCulture) + "_";

    private void Place(PooledObjectType kind, Vector3 localPosition, string? name, Material? material, Vector3? scale = null)
    {
        var piece = Pool.GetPooledObject(kind)!;
        PutOnBoard(piece, localPosition);
        // Scale comes after PutOnBoard, which sets it back to one. A null name or material leaves
        // what the borrowed piece already has.
        if (scale is { } s)
        {
            piece.LocalScale = s;
        }
        if (name != null)
        {
            piece.Name = name;
        }
        if (material != null)
        {
            piece.Renderer!.SharedMaterial = material;
        }
        piece.SetActive(true);
    }

    // A borrowed piece comes as its last user left it: a preview may have scaled it or marked it
    // as standing still, and the board moves; a match left early may have left it rising.
    private void PutOnBoard(SceneObject piece, Vector3 localPosition)
    {
        RiseObject.Stop(piece);
        CellEmblems.Hide(piece);
        piece.SetParent(map, keepWorld: false);
        piece.LocalScale = Vector3.One;
        piece.LocalPosition = localPosition;
        piece.LocalRotation = Quaternion.Identity;
        piece.IsStatic = false;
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
        // For "h_3_5_" the first underscore is at 1 and leaves "3_5_", which gives a = 3 and then
        // "5_", which gives b = 5. A name without the last underscore is read too. The spans spare
        // the strings that splitting would make.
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
            // The line is recorded before the cells are checked, because IsClosed has to see this
            // wall to find the cells it completes.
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
        // Begin has to follow PutOnBoard, which stops any rise the piece still has from its last
        // use.
        RiseObject.Begin(wall);
        gm.Vibrosound(Sound.Placed);
        MarkLastPlayedWall(wall);

        bool claimed = false;
        var cubes = walls.cubes;
        // The whole board is scanned, which covers a line that closes a cell on both of its sides.
        // Testing for OpenCell first keeps cells claimed earlier with their owner.
        for (int i = 0; i < x; i++)
        {
            for (int j = 0; j < y; j++)
            {
                if (cubes[i, j] != Walls.OpenCell || !IsClosed(walls, i, j))
                {
                    continue;
                }
                var cube = Pool.GetPooledObject(PooledObjectType.cube)!;
                // EndMatch finds the winner's cells by this name, so it must match the "cube_"
                // names built there.
                cube.Name = CubeName(currentPlayerId);
                cube.Renderer!.SharedMaterial = gm.cubeMaterials[players[currentPlayerId].ColorId];
                PutOnBoard(cube, new Vector3(Pitch * i + 0.6f - size, NewCellHeight, Pitch * j + 0.6f - size));
                CellEmblems.Show(cube, players[currentPlayerId].ColorId);
                cube.SetActive(true);
                RiseObject.Begin(cube);
                gm.Vibrosound(Sound.Placed);
                // The owner's index is the cell's code from now on, and CountCells reads scores
                // from it.
                cubes[i, j] = (byte)currentPlayerId;
                claimed = true;
            }
        }

        int owned = CountCells(cubes, currentPlayerId);
        players[currentPlayerId].Points = owned;
        playerPoints[currentPlayerId].Label!.Text = ScoreText(owned);

        // Claiming a cell earns another move, so the turn passes on only when nothing was claimed.
        // With three players it runs 0, 1, 2 and back to 0.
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
                    // Index 0 in single mode is the computer, which gets a pause before its move.
                    // When it claims a cell and moves again, PlayComputerTurn sets the pause
                    // instead.
                    timer = delayAI * Session.Options.Current.PaceFactor;
                }
            }
            RestoreAvatarRotations();
        }

        // The match goes on while a cell is unclaimed. Both ways out switch the marker off, so a
        // played line cannot be tapped or found again.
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
        // The table holds 0 to 289, the 17 × 17 cells of the largest board; a number outside it is
        // formatted on the spot instead of failing.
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
        // The slow speed closes human input until UpdateFieldSpeed sees the field centred again.
        // The depth of 120 stays just inside the upper zoom limit of 120.1.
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
            // Everyone with the top score is gathered: 10, 10 and 5 give two names and a draw,
            // while 10, 8 and 5 give one name and a winner.
            if (players[k].Points == best)
            {
                names.Add("cube_" + k.ToString(CultureInfo.InvariantCulture));
            }
        }

        if (names.Count == 1)
        {
            gameOverObjects = new List<SceneObject>();
            World.FindAllActive(names[0], gameOverObjects);
            // Making the winner the current player keeps that avatar spinning. After a draw
            // NoPlayer stops the spinning, so the avatars are put back at rest.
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

        // In single mode players[0] is the computer, so a draw counts with a loss and earns 1
        // point, as does any multi match. A win at size 3 and difficulty 2 earns 3 + 2 + 6 = 11.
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

        // The label and the save both come after AddPoints, so both carry the new total.
        gm.SetPointsLabel();
        Session.Settings.Save();
        gm.Vibrosound(Sound.PointsEarned);
    }

    /// <summary>
    /// Cell (i, j) is bounded by horizontal lines i and i + 1 and vertical lines j and j + 1, so
    /// each line grid must reach one past the cells in that direction.
    /// </summary>
    private static bool IsClosed(Walls walls, int i, int j) =>
        IsClosedLine(walls.horizontal[i, j]) && IsClosedLine(walls.horizontal[i + 1, j])
        && IsClosedLine(walls.vertical[i, j]) && IsClosedLine(walls.vertical[i, j + 1]);

    private static bool IsClosedLine(byte code) => code is Walls.FixedWall or Walls.PlayedWall;

    /// <summary>
    /// Counts a player's cells or, given OpenCell, those still free. The code is an int, so a value
    /// beyond a byte, such as NoPlayer, matches nothing and gives 0.
    /// </summary>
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

    /// <summary>Puts the avatars of the match back at rest, so the next one to move spins from the start.</summary>
    public void RestoreAvatarRotations()
    {
        for (int k = 0; k < Manager.playerNumber; k++)
        {
            playerAvatars[k].Rotation = Quaternion.Identity;
        }
        playerAvatars[5].Rotation = Quaternion.Identity;
    }

    /// <summary>The four opening moves of the diamond: its tip cells, dealt out in turn order.</summary>
    public void FillCorners()
    {
        for (int n = 0; n < 4; n++)
        {
            string name = GameData.WiseTurn(Session.CurrentMap, World.Random);
            TriggerAction(World.FindActive(name)!);
            // A move that claims its tip cell leaves the turn with the same player, so the loop
            // passes it on itself. With two players and starter 1 the cells go to 1, 0, 1, 0, and
            // player 1 then moves first.
            currentPlayerId = currentPlayerId >= players.Count - 1 ? 0 : currentPlayerId + 1;
        }
        RestoreAvatarRotations();
    }

    // ---- the frame ----

    private bool IsHumanBranch =>
        Manager.gameMode == GameMode.multi || currentPlayerId != 0 || isGameOver;

    // tan θ, θ being the field's tilt about its own x axis.
    private float FieldSlope => MathF.Tan(MathX.ToEuler(gameField.Rotation).X * 0.017453292f);

    /// <summary>
    /// Input or the computer's turn comes before MoveField, so a new target takes effect in the
    /// same frame. The exact comparison of speeds works because the field speed is assigned from
    /// playerSpeed, not calculated.
    /// </summary>
    protected override void OnFrame()
    {
        FitToWindow();
        AlignDragWithPointer();

        if (IsHumanBranch)
        {
            if (speedGameFieldMoving == playerSpeed)
            {
                ReadHumanInput();
            }
        }
        else
        {
            PlayComputerTurn();
        }
        ReturnViewAfterComputer();
        HighlightMarkerUnderPointer();

        if (isGameOver)
        {
            BobWinnerCells();
        }

        SpinAvatarOfPlayerToMove();
        UpdateFieldSpeed();
        MoveField();
        UpdateHud();
    }

    private void ReadHumanInput()
    {
        var input = Input;
        if (input.TouchCount == 2)
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            float before = Vector2.Distance(t0.Position - t0.Delta, t1.Position - t1.Delta);
            float now = Vector2.Distance(t0.Position, t1.Position);
            // Fingers spreading from 200 to 260 apart give (200 - 260) / 10 = -6, taking the depth
            // from 116 to 110. The return keeps a pinch from also counting as a tap or a drag.
            Zoom((before - now) / 10f);
            return;
        }
        ZoomWithWheel();

        if (input.PointerReleased)
        {
            // Letting go after a drag just ends the drag; otherwise every pan that finished over a
            // marker would play it.
            if (isMovingPhrase)
            {
                isMovingPhrase = false;
            }
            else
            {
                var hit = TapTarget(World.RaycastObject(input.PointerPosition));
                if (hit != null)
                {
                    ActOn(hit);
                }
            }
            markerUnderPress = null;
        }
        EscapeAsButton();

        if (input.PointerPressed)
        {
            tapCoordinates = new Vector3(input.PointerPosition, 0f);
            offsetX = 0f;
            offsetY = 0f;
            NotePress(World.RaycastObject(input.PointerPosition));
        }
        else if (input.PointerHeld)
        {
            var v = 0.125f * new Vector2(input.AxisX, input.AxisY);
            offsetX = MathF.Abs(lastX - v.X);
            offsetY = MathF.Abs(lastY - v.Y);
            float threshold = 3f * Manager.oneMM;
            var pointer = input.PointerPosition;
            // Either axis past the threshold makes this a drag until release. The view pans below
            // the threshold too; the limit decides whether the release counts as a tap.
            if (MathF.Abs(tapCoordinates.X - pointer.X) > threshold || MathF.Abs(tapCoordinates.Y - pointer.Y) > threshold)
            {
                isMovingPhrase = true;
            }
            // Since lastX holds the previous value negated, sign times offset comes to this
            // frame's value plus the last one: 0.125 after 0.125 moves the target by 0.25.
            // Clamping holds it within the borders.
            wantedPosition.X = MathX.Clamp(wantedPosition.X + MathF.Sign(v.X - lastX) * offsetX, bordersHorizontal.X, bordersHorizontal.Y);
            wantedPosition.Y = MathX.Clamp(wantedPosition.Y + MathF.Sign(v.Y - lastY) * offsetY, bordersVertical.X, bordersVertical.Y);
            lastX = -v.X;
            lastY = -v.Y;
        }
    }

    /// <summary>Moves the wanted depth within the zoom limits.</summary>
    private void Zoom(float amount) =>
        wantedPosition.Z = MathX.Clamp(wantedPosition.Z + amount, distance.X, distance.Y);

    // The four things a tap can hit, tested one after the other.
    private void ActOn(SceneObject hit)
    {
        var gm = Manager;
        var cameraObject = World.MainCamera!.Owner;
        // The result handler gets the first say; when it takes the tap, none of the tests below
        // run.
        if (ActOnResult(hit))
        {
            return;
        }
        if (hit == buttonMenuObject)
        {
            buttonNoObject.SetActive(true);
            buttonYesObject.SetActive(true);
            cameraObject.PlayClip("CameraToConfirmationButtons");
            gm.Vibrosound(Sound.Back);
            isConfirmationShown = true;
        }
        if (hit == buttonNoObject)
        {
            cameraObject.PlayClip("CameraBackToPreviousScene");
            buttonNoObject.SetActive(false);
            gm.ShowEffect(Effect.Neutral, buttonNoObject, Vector3.Zero, 2f);
            gm.Vibrosound(Sound.Choice);
            isConfirmationShown = false;
        }
        if (hit == buttonYesObject)
        {
            cameraObject.PlayClip("CameraBackToPreviousScene");
            gm.InitMenuChanging(Menu.game, Menu.start, true, 1f);
            buttonYesObject.SetActive(false);
            gm.ShowEffect(Effect.Yes, buttonYesObject, Vector3.Zero, 2f);
            gm.Vibrosound(Sound.Choice);
            isConfirmationShown = false;
        }
        if (hit.Tag == "Trigger")
        {
            TriggerAction(hit);
        }
    }

    /// <summary>
    /// Works over many frames: wait out the timer, choose a line once and aim the view at it, then
    /// play it when the field has come close.
    /// </summary>
    private void PlayComputerTurn()
    {
        if (timer > 0f)
        {
            timer -= DeltaTime;
            return;
        }
        if (!isGameFieldReady)
        {
            RememberViewForComputer();
            triggerName = ChooseComputerLine();
            var line = World.FindActive(triggerName)!.LocalPosition;
            isGameFieldReady = true;
            // The field moves opposite to the line's place to bring the line to the middle: X 4
            // asks for -4, and X 12 is held at -9. The line's depth on the board, Z, becomes the
            // field's height, Y.
            wantedPosition.X = MathX.Clamp(-line.X, bordersHorizontal.X, bordersHorizontal.Y);
            wantedPosition.Y = MathX.Clamp(-line.Z, bordersVertical.X, bordersVertical.Y);
        }
        var f = gameField.Position;
        // The slope term is taken off the field's Z because MoveField adds it; otherwise the
        // distance could stay above the limit on a tilted field. Easing covers a share of the gap
        // per frame, hence a tolerance of 0.3 rather than an exact arrival.
        var e = new Vector3(wantedPosition.X - f.X, wantedPosition.Y - f.Y, wantedPosition.Z - (f.Z - FieldSlope * f.Y));
        if (e.Length() < 0.3f)
        {
            TriggerAction(World.FindActive(triggerName)!);
            // Clearing the flag makes the next computer turn choose afresh, and the timer gives a
            // pause even when this move earned another.
            isGameFieldReady = false;
            timer = delayAI * Session.Options.Current.PaceFactor;
        }
    }

    // Greedy or random by the difficulty's share; an empty greedy answer falls back to random.
    internal string ChooseComputerLine()
    {
        var random = World.Random;
        var board = Session.CurrentMap;
        int d = random.Range(0, 101);
        int p = GameData.GetDifficultyPercents(Manager.gameDifficulty);
        // The draw runs from 0 to 100. At difficulty 1 the share is 75, so 76 to 100 play at
        // random; at 6 the share is 100, which no draw exceeds.
        string name = d > p ? GameData.RandomTurn(board, random) : GameData.WiseTurn(board, random);
        return name.Length == 0 ? GameData.RandomTurn(board, random) : name;
    }

    private void BobWinnerCells()
    {
        if (Session.Options.Current.ReducedMotion)
        {
            return;
        }
        float t = MathX.Clamp01(3f * DeltaTime);
        int arrived = 0;
        foreach (var cell in gameOverObjects)
        {
            var p = cell.LocalPosition;
            var target = new Vector3(p.X, isGoingUp ? 0.2f : -0.2f, p.Z);
            p = Vector3.Lerp(p, target, t);
            // Easing alone would not quite reach the target, so a cell within 0.1 is set onto it
            // and counted. The count restarts each frame, and the direction flips when the whole
            // group has arrived, which keeps the cells together.
            if (Vector3.Distance(p, target) < 0.1f)
            {
                p = target;
                arrived++;
            }
            cell.LocalPosition = p;
        }
        if (arrived == gameOverObjects.Count)
        {
            isGoingUp = !isGoingUp;
        }
    }

    private void SpinAvatarOfPlayerToMove()
    {
        // This test has to come before the lookup, since NoPlayer is no index into the avatars.
        if (currentPlayerId == NoPlayer)
        {
            return;
        }
        var avatar = Manager.gameMode == GameMode.single && currentPlayerId == 0
            ? playerAvatars[5]
            : playerAvatars[currentPlayerId];
        avatar.RotateWorld(Vector3.UnitY, 100f * DeltaTime);
    }

    private void UpdateFieldSpeed()
    {
        if (!IsHumanBranch)
        {
            speedGameFieldMoving = aiSpeed;
            return;
        }
        var f = gameField.Position;
        // Until the field is within 0.01 of its target the speed stays as it was: still slow just
        // after a computer turn, still fast while a human is dragging.
        if (Vector2.Distance(new Vector2(f.X, f.Y), new Vector2(wantedPosition.X, wantedPosition.Y)) >= 0.01f)
        {
            return;
        }
        if (isStart)
        {
            // The point where MoveField stops moving the field, slope included. On the opening
            // glide the depth must have arrived as well, and the fast speed follows on a later
            // frame.
            var rest = new Vector3(wantedPosition.X, wantedPosition.Y, wantedPosition.Z + FieldSlope * wantedPosition.Y);
            if (Vector3.Distance(f, rest) < 0.05f)
            {
                isStart = false;
            }
        }
        else
        {
            speedGameFieldMoving = playerSpeed;
        }
    }

    private void MoveField()
    {
        // At 0.02 s a frame and the default speeds, playerSpeed 10 gives 1, so the field follows a
        // drag at once, while aiSpeed 0.5 gives 0.05, a slow glide. The clamp prevents overshoot
        // on long frames.
        float t = MathX.Clamp01(DeltaTime * speedGameFieldMoving * 5f);
        var f = Vector3.Lerp(gameField.Position, wantedPosition, t);
        // A tilted field slides along its own slope as it pans up or down.
        f.Z += t * f.Y * FieldSlope;
        gameField.Position = f;
    }
}
