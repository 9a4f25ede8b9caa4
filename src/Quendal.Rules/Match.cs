namespace Quendal.Rules;

/// <summary>
/// One match of dots and boxes: its board, its players and their colours, whose turn it is, and
/// every line played in order, each of which can be taken back. Copy it with <see cref="Clone"/>.
/// </summary>
/// <remarks>
/// Player indices are positions in the match: in single mode player 0 is the computer and player
/// 1 the human. A player who closes a cell moves again; otherwise the turn passes to the next
/// player, after the last back to player 0.
/// </remarks>
public sealed class Match
{
    /// <summary>Whose turn it is once a match ended level: nobody's.</summary>
    public const int NoPlayer = 999;

    /// <summary>In single mode, the computer's index.</summary>
    public const int Computer = 0;

    /// <summary>In single mode, the human's index.</summary>
    public const int Human = 1;

    /// <summary>Map type whose matches open with four dealt moves: the diamond, whose four tips are cells with three walls.</summary>
    public const int DiamondType = 1;

    private readonly byte[] colours;
    private readonly List<int> turnsBefore;

    /// <summary>
    /// A fresh match on the board of map <paramref name="type"/> and <paramref name="size"/> (1..6),
    /// with one colour index per player and <paramref name="first"/> to move.
    /// </summary>
    /// <param name="difficulty">The computer's level in single mode; 0 in multi mode.</param>
    public Match(int type, int size, bool single, int difficulty, IReadOnlyList<byte> playerColours, int first)
        : this(Board.Create(type, size), type, size, single, difficulty, playerColours, first)
    {
    }

    /// <summary>A match on a board of one's own (tests, positions drawn as text).</summary>
    public Match(Board board, int type, int size, bool single, int difficulty, IReadOnlyList<byte> playerColours, int first)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(playerColours);
        if (playerColours.Count is < 2 or > 5 || (single && playerColours.Count != 2))
        {
            throw new ArgumentOutOfRangeException(nameof(playerColours), "a match has 2 players in single mode and 2 to 5 in multi mode");
        }
        if (first < 0 || first >= playerColours.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(first));
        }
        Board = board;
        Type = type;
        Size = size;
        IsSingle = single;
        Difficulty = difficulty;
        colours = [.. playerColours];
        Current = first;
        turnsBefore = new List<int>(board.LineCount);
    }

    private Match(Match other)
    {
        Board = other.Board.Clone();
        Type = other.Type;
        Size = other.Size;
        IsSingle = other.IsSingle;
        Difficulty = other.Difficulty;
        colours = other.colours;
        Current = other.Current;
        IsAssisted = other.IsAssisted;
        OpeningMoves = other.OpeningMoves;
        turnsBefore = new List<int>(other.turnsBefore);
    }

    public Board Board { get; }

    /// <summary>Map type 1..6.</summary>
    public int Type { get; }

    /// <summary>Map size 1..6.</summary>
    public int Size { get; }

    /// <summary>One human against the computer (else two to five humans).</summary>
    public bool IsSingle { get; }

    /// <summary>The computer's level in single mode.</summary>
    public int Difficulty { get; }

    public int PlayerCount => colours.Length;

    /// <summary>Whether a hint or a take-back was used: a single-mode match then earns one point, won or not.</summary>
    public bool IsAssisted { get; private set; }

    /// <summary>Notes that a hint or a take-back was used; it stays so for the rest of the match.</summary>
    public void MarkAssisted() => IsAssisted = true;

    /// <summary>The player to move; <see cref="NoPlayer"/> once a match ended level; the winner once one won.</summary>
    public int Current { get; private set; }

    public bool IsOver => Board.UnclaimedCount == 0;

    /// <summary>The lines played so far, in order.</summary>
    public IReadOnlyList<Move> History => Board.History;

    /// <summary>The colour index (0..4) of a player.</summary>
    public byte ColourOf(int player) => colours[player];

    /// <summary>The cells a player owns.</summary>
    public int Score(int player) => Board.CellsOwnedBy(player);

    /// <summary>
    /// Plays an open line for the player to move: claims what it closes, and passes the turn
    /// unless it closed something. At the end the turn goes to the one winner, or to nobody.
    /// </summary>
    public Move Play(Line line)
    {
        if (IsOver)
        {
            throw new InvalidOperationException("The match is over.");
        }
        int mover = Current;
        var move = Board.Play(line, mover);
        turnsBefore.Add(mover);
        if (move.Closed == 0)
        {
            Current = mover < PlayerCount - 1 ? mover + 1 : 0;
        }
        if (IsOver)
        {
            Current = Winner() ?? NoPlayer;
        }
        return move;
    }

    /// <summary>Takes back the last line played, and gives the turn back to whoever played it.</summary>
    public Move Undo()
    {
        var move = Board.Undo();
        Current = turnsBefore[^1];
        turnsBefore.RemoveAt(turnsBefore.Count - 1);
        return move;
    }

    /// <summary>Gives the turn to <paramref name="player"/> (restoring a saved match, or a test's doing).</summary>
    public void GiveTurnTo(int player)
    {
        if (player != NoPlayer && (player < 0 || player >= PlayerCount))
        {
            throw new ArgumentOutOfRangeException(nameof(player));
        }
        Current = player;
    }

    /// <summary>Passes the turn to the next player without a move (the diamond's dealt openings do).</summary>
    public void PassTurn()
    {
        if (!IsOver)
        {
            Current = Current >= PlayerCount - 1 ? 0 : Current + 1;
        }
    }

    /// <summary>
    /// The diamond's four opening moves: each of its tips (a cell with three walls) goes to the
    /// players in turn, the tip chosen as the greedy computer would. No-op on other map types.
    /// </summary>
    public void DealOpenings(Opponent chooser, Action<Move>? played = null)
    {
        ArgumentNullException.ThrowIfNull(chooser);
        if (Type != DiamondType)
        {
            return;
        }
        for (int n = 0; n < DealtOpenings && !IsOver; n++)
        {
            var move = Play(chooser.WiseTurn(Board));
            played?.Invoke(move);
            PassTurn();
            OpeningMoves++;
        }
    }

    /// <summary>How many openings the diamond deals.</summary>
    public const int DealtOpenings = 4;

    /// <summary>The dealt openings at the start of the history; no take-back reaches them.</summary>
    public int OpeningMoves { get; internal set; }

    /// <summary>
    /// Whether a take-back is possible: the match is still on and a player's own move is left to
    /// take back (in single mode one of the human's).
    /// </summary>
    public bool CanTakeBack => !IsOver && LastTakeBack() >= 0;

    /// <summary>
    /// Takes back the last move of a player: in single mode the human's last move with every
    /// computer move after it, in multi mode the last move. Returns the moves taken back, the
    /// latest first; none when <see cref="CanTakeBack"/> is false.
    /// </summary>
    public List<Move> TakeBack()
    {
        var undone = new List<Move>();
        if (!CanTakeBack)
        {
            return undone;
        }
        int from = LastTakeBack();
        while (History.Count > from)
        {
            undone.Add(Undo());
        }
        return undone;
    }

    // Where the next take-back starts in the history; −1 when there is nothing to take back.
    private int LastTakeBack()
    {
        for (int i = History.Count - 1; i >= OpeningMoves; i--)
        {
            if (!IsSingle || History[i].Player == Human)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The most cells any player owns.</summary>
    public int BestScore()
    {
        int best = 0;
        for (int p = 0; p < PlayerCount; p++)
        {
            best = Math.Max(best, Score(p));
        }
        return best;
    }

    /// <summary>The players who own the most cells (one winner, or all who share the lead), lowest index first.</summary>
    public List<int> Leaders()
    {
        int best = BestScore();
        var leaders = new List<int>();
        for (int p = 0; p < PlayerCount; p++)
        {
            if (Score(p) == best)
            {
                leaders.Add(p);
            }
        }
        return leaders;
    }

    /// <summary>The one player with the most cells, or null when the lead is shared.</summary>
    public int? Winner()
    {
        var leaders = Leaders();
        return leaders.Count == 1 ? leaders[0] : null;
    }

    /// <summary>
    /// What the finished match adds to the points total: a single-mode win of the human earns
    /// the level's points unless the human had help; everything else (a loss, a draw, an
    /// assisted match, a multi-mode match) one point.
    /// </summary>
    public int EarnedPoints() =>
        IsSingle && !IsAssisted && Score(Human) > Score(Computer) ? Prices.EarnedPoints(Size, Difficulty) : Prices.ConsolationPoints;

    /// <summary>An independent copy: playing or taking back on it leaves this match as it is.</summary>
    public Match Clone() => new(this);
}
