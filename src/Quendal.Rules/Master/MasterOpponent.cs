namespace Quendal.Rules.Master;

/// <summary>
/// The master computer (difficulty 7): it counts chains and loops, races for control by the
/// long-chain rule, keeps control by leaving the last cells of a chain when that wins more,
/// opens the cheapest part when it must, and plays the last <see cref="ExactLines"/> lines
/// exactly (where the search fits in <see cref="NodeCap"/> nodes, which is nearly always).
/// </summary>
/// <remarks>
/// <para>It never holds up a frame. <see cref="Begin"/> copies the board and does the bounded
/// part of the thinking (a few milliseconds at most on the largest board); the exact search
/// then runs in slices of <see cref="Think"/>, each of about the number of nodes it is given
/// (some 10 000 nodes take about a millisecond), and picks up where the last slice stopped. The
/// game calls Think once a frame until it returns true, then reads <see cref="Move"/>. However
/// the slices are cut, the search visits the same nodes in the same order and ends with the
/// same move; <see cref="ChooseLine"/> does it all in one call.</para>
/// <para>One instance serves one match on one thread; it keeps its tables (about 6 MB) between
/// moves. The board given is not touched and may change while the master thinks.</para>
/// </remarks>
public sealed class MasterOpponent
{
    /// <summary>The difficulty level the master plays at.</summary>
    public const int Level = 7;

    /// <summary>From this many open lines down, every move is searched to the end of the match.</summary>
    public const int ExactLines = 32;

    /// <summary>
    /// The most nodes one exact search may take (some 100 ms); a search that needs more gives
    /// way to the chain rules for this move. The count does not depend on how the search is
    /// sliced, so neither does the move.
    /// </summary>
    public const long NodeCap = 2_000_000;

    private readonly Endgame endgame = new();
    private readonly SafeGame race = new();
    private Board? board;
    private Position? position;
    private bool searching;
    private int chosen = -1;

    /// <summary>Whether the move is known.</summary>
    public bool IsReady => chosen >= 0;

    /// <summary>The move, once <see cref="IsReady"/>.</summary>
    public Line Move => IsReady ? board!.LineAt(chosen) : throw new InvalidOperationException("The master is still thinking.");

    /// <summary>Whether the last move came from the exact search (the rest of the match is then played perfectly).</summary>
    public bool IsExact { get; private set; }

    /// <summary>Search nodes spent on the last move.</summary>
    public long Nodes => endgame.Nodes;

    /// <summary>Starts thinking about the move of whoever is to move on the board (it must have an open line).</summary>
    public void Begin(Board board)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (board.IsOver)
        {
            throw new InvalidOperationException("The board has no open line to play.");
        }
        this.board = board;
        position = new Position(board);
        chosen = -1;
        IsExact = position.OpenCount <= ExactLines;
        searching = IsExact;
        if (IsExact)
        {
            endgame.Start(position);
        }
        else
        {
            chosen = new Strategy(position, race).Choose();
        }
    }

    /// <summary>Thinks about as many more search nodes as given; true once the move is known.</summary>
    public bool Think(long nodeBudget)
    {
        if (board is null)
        {
            throw new InvalidOperationException("Begin first.");
        }
        if (!searching)
        {
            return IsReady;
        }
        if (endgame.Step(Math.Min(nodeBudget, NodeCap - endgame.Nodes)))
        {
            searching = false;
            chosen = endgame.BestLine;
        }
        else if (endgame.Nodes >= NodeCap)
        {
            searching = false;
            IsExact = false;
            chosen = new Strategy(position!, race).Choose();
        }
        return IsReady;
    }

    /// <summary>The master's move, thought through in one call.</summary>
    public Line ChooseLine(Board board)
    {
        Begin(board);
        Think(long.MaxValue);
        return Move;
    }
}
