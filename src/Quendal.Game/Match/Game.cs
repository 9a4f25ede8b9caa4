using System.Globalization;
using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Resume;
using Quendal.Shared;

namespace Quendal.Match;

/// <summary>
/// The match: sets up the board from pooled pieces, resolves every move, plays the computer's
/// turns and runs the match's frame, telling its parts (the field camera, the players' column,
/// the avatars, the leave dialog and the result panel) what to show.
/// </summary>
public sealed partial class Game : Behaviour
{
    /// <summary>Nobody's turn: the match ended level.</summary>
    public const int NoPlayer = Quendal.Rules.Match.NoPlayer;

    private FieldCamera camera = null!;
    private MatchHud hud = null!;
    private PlayerAvatars avatars = null!;
    private LeaveDialog leave = null!;
    private ResultPanel result = null!;

    /// <summary>The view of the board: where the field is wanted and how it glides there.</summary>
    public FieldCamera Camera { get => camera; init => camera = value; }

    /// <summary>The players' column: names, cell counts, the turn line and frame.</summary>
    public MatchHud Hud { get => hud; init => hud = value; }

    public PlayerAvatars Avatars { get => avatars; init => avatars = value; }

    public LeaveDialog Leave { get => leave; init => leave = value; }

    public ResultPanel Result { get => result; init => result = value; }

    /// <summary>Seconds the computer waits before each of its moves, at the normal pace.</summary>
    public float ComputerDelay { get; init; } = 1f;

    private Session Session => World.Session();

    private GameManager Manager => Session.Manager;

    private PoolingManager Pool => Session.Pool;

    private readonly PlayerColours colours = new();
    private List<Player> players = new();
    private Opponent? opponent;
    private Quendal.Rules.Match? match;
    // Seconds the computer still waits before it chooses; then the line it chose and the field's pan to it.
    private float computerWait;
    private bool isComputerPanning;
    private Line computerLine;

    /// <summary>The match being played: its board, players, turn and moves.</summary>
    public Quendal.Rules.Match Match => match ?? throw new InvalidOperationException("no match has started");

    /// <summary>The players of the match by index, each with its colour and cells.</summary>
    public IReadOnlyList<Player> Players => players;

    /// <summary>The player to move (<see cref="NoPlayer"/> once a match ended level); the match's own turn.</summary>
    public int CurrentPlayerId => match?.Current ?? 0;

    /// <summary>The last line was played: the winners' blocks bob and the result comes.</summary>
    public bool IsOver { get; private set; }

    /// <summary>Points the finished match added to the total.</summary>
    public int EarnedPoints { get; private set; }

    /// <summary>Seconds the computer still waits before its move.</summary>
    public float ComputerWait => computerWait;

    /// <summary>The computer of levels 1 to 6, drawing from the world's random source.</summary>
    private Opponent Opponent => opponent ??= new Opponent(World.Random.Range);

    // A human's frame: any player in multi mode, the human against the computer, anyone once the match is over.
    private bool IsHumanFrame =>
        Manager.Mode == GameMode.multi || CurrentPlayerId != 0 || IsOver;

    /// <summary>Holds the computer's next move back for <paramref name="seconds"/> from now.</summary>
    public void HoldComputer(float seconds) => computerWait = seconds;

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
        isComputerPanning = false;
        IsOver = false;
        // Pieces are lent again: a press held over from the last match names no marker of this one.
        markerUnderPress = null;
        ResetHelp();

        Pool.ReleaseAll();

        var board = Board.Create(gm.MapType, gm.MapSize);
        DrawMap(board);
        played.Reset(board);
        camera.StartMatch(Rows, HalfSize + PlateMargin * 0.5f);

        players = new List<Player>();
        colours.Refill(gm.Mode);
        bool single = gm.Mode == GameMode.single;
        if (single)
        {
            // The computer is player 0 in colour 3.
            players.Add(new Player { ColorId = 3 });
            players.Add(new Player { ColorId = kept != null ? (byte)kept.Colours[1] : colours.Deal(World.Random) });
        }
        else
        {
            for (int k = 0; k < gm.PlayerCount; k++)
            {
                players.Add(new Player { ColorId = kept != null ? (byte)kept.Colours[k] : colours.Deal(World.Random) });
            }
        }
        avatars.ShowPlayers(players, againstComputer: single);
        hud.ShowPlayers(players, gm.Mode);
        result.Hide();

        var dealt = new byte[players.Count];
        for (int k = 0; k < dealt.Length; k++)
        {
            dealt[k] = players[k].ColorId;
        }
        match = kept != null
            ? kept.ToMatch()
            : new Quendal.Rules.Match(board, gm.MapType, gm.MapSize, single, single ? gm.Difficulty : 0, dealt, World.Random.Range(0, players.Count));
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
        byte colour = players[mover].ColorId;
        var trigger = markers.MarkerOf(move.Line);
        // The wall rises from below the board wherever the marker was shown.
        var position = trigger.LocalPosition with { Y = TriggerHeight };

        var wall = Pool.GetPooledObject(move.Line.IsHorizontal ? PooledObjectType.wall1 : PooledObjectType.wall2)!;
        wall.Renderer!.SharedMaterial = gm.WallMaterials[colour];
        PutOnBoard(wall, replaying ? position with { Y = 0f } : position);
        wall.SetActive(true);
        if (!replaying)
        {
            RiseObject.Begin(wall);
            gm.PlaySound(Sound.Placed);
        }
        MarkLastPlayedWall(wall, colour);
        played.AddWall(move.Line, wall);
        HelpSeesMove();

        foreach (var cell in move.ClosedCells())
        {
            var cube = Pool.GetPooledObject(PooledObjectType.cube)!;
            cube.Name = BlockName(mover);
            cube.Renderer!.SharedMaterial = gm.CubeMaterials[colour];
            PutOnBoard(cube, CellPosition(cell, replaying ? 0f : NewCellHeight));
            CellEmblems.Show(cube, colour);
            cube.SetActive(true);
            played.AddBlock(cell, cube);
            if (!replaying)
            {
                RiseObject.Begin(cube);
                gm.PlaySound(Sound.Placed);
            }
        }

        ShowScore(mover);

        if (move.Closed == 0)
        {
            // Round to the computer again: it waits before it moves.
            if (Match.Current == 0 && Match.IsSingle)
            {
                WaitForComputer();
            }
            avatars.Rest();
        }

        if (Match.IsOver)
        {
            EndMatch();
        }
        trigger.SetActive(false);
    }

    // A player's cells as the match counts them, in its row of the column.
    private void ShowScore(int player)
    {
        int owned = Match.Score(player);
        players[player].Points = owned;
        hud.ShowScore(player, owned);
    }

    private void WaitForComputer() => computerWait = ComputerDelay * Session.Options.Current.PaceFactor;

    // Names made once: a move then allocates nothing.
    private static readonly string[] BlockNames = Enumerable.Range(0, 5).Select(k => "cube_" + k.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The name of the blocks of the cells <paramref name="player"/> claimed.</summary>
    public static string BlockName(int player) =>
        player >= 0 && player < BlockNames.Length ? BlockNames[player] : "cube_" + player.ToString(CultureInfo.InvariantCulture);

    private void EndMatch()
    {
        var gm = Manager;
        IsOver = true;
        ShowHelpButtons(false);
        camera.ShowFinish();

        var leaders = Match.Leaders();
        avatars.Celebrate(leaders);
        if (leaders.Count > 1)
        {
            avatars.Rest();
        }

        EarnedPoints = Match.EarnedPoints();
        Session.Settings.AddPoints(EarnedPoints);
        gm.ShowFlyingPoints("+" + EarnedPoints.ToString(CultureInfo.InvariantCulture), new Vector4(0f, 1f, 0f, 1f));
        result.MatchEnded(players, gm.Mode, EarnedPoints);

        gm.SetPointsLabel();
        Session.Settings.Save();
        gm.PlaySound(Sound.PointsEarned);
    }

    /// <summary>The four opening moves of the diamond: its tip cells, dealt out in turn order.</summary>
    public void FillCorners()
    {
        if (Match.Type != Quendal.Rules.Match.DiamondType)
        {
            return;
        }
        Match.DealOpenings(Opponent, ShowMove);
        avatars.Rest();
    }
}
