using Quendal.Rules.Master;

namespace Quendal.Match;

/// <summary>
/// The master's thinking spread over frames: begun on a board, it thinks one slice a frame so
/// that the picture keeps moving, for the computer's turn at level 7 and for hints.
/// </summary>
public sealed class MasterTurn
{
    /// <summary>
    /// Search nodes a frame: some 5 ms, a third of a frame. The longest search then ends within
    /// 40 frames, inside the computer's usual wait.
    /// </summary>
    public const long NodesPerFrame = 50_000;

    private readonly MasterOpponent master = new();
    private Board? board;

    /// <summary>Whether a move is being thought about or known.</summary>
    public bool IsBusy => board is not null;

    /// <summary>Whether the move is known.</summary>
    public bool IsReady => board is not null && master.IsReady;

    /// <summary>Starts on the move of whoever is to move on <paramref name="position"/>; it is copied.</summary>
    public void Begin(Board position)
    {
        board = position;
        master.Begin(position);
    }

    /// <summary>Thinks one frame's slice; true once the move is known.</summary>
    public bool Step() => board is not null && master.Think(NodesPerFrame);

    /// <summary>The move once <see cref="IsReady"/>; the turn is then done.</summary>
    public Line Take()
    {
        var line = master.Move;
        board = null;
        return line;
    }

    /// <summary>Drops whatever was being thought (a take-back, a new match).</summary>
    public void Cancel() => board = null;
}
