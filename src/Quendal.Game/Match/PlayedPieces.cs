using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Match;

/// <summary>
/// The pieces each played line put on the board, its wall and the blocks of the cells it
/// closed, so that a take-back hands exactly those back to the pool. Rebuilt with every board.
/// </summary>
public sealed class PlayedPieces
{
    private SceneObject?[] walls = [];
    private SceneObject?[] blocks = [];
    private Board? board;

    public void Reset(Board shown)
    {
        board = shown;
        if (walls.Length != shown.LineCount)
        {
            walls = new SceneObject?[shown.LineCount];
        }
        if (blocks.Length != shown.Rows * shown.Cols)
        {
            blocks = new SceneObject?[shown.Rows * shown.Cols];
        }
        Array.Clear(walls);
        Array.Clear(blocks);
    }

    public void AddWall(Line line, SceneObject wall) => walls[Board.IndexOf(line)] = wall;

    public void AddBlock(Cell cell, SceneObject block) => blocks[cell.Row * Board.Cols + cell.Col] = block;

    /// <summary>The wall standing on a played line, if any.</summary>
    public SceneObject? WallOf(Line line) => walls[Board.IndexOf(line)];

    /// <summary>Whether any piece of the move is still rising into place.</summary>
    public bool IsRising(Move move)
    {
        if (Rising(WallOf(move.Line)))
        {
            return true;
        }
        foreach (var cell in move.ClosedCells())
        {
            if (Rising(blocks[cell.Row * Board.Cols + cell.Col]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Takes the move's wall and blocks off the board; switched off, they are the pool's again.</summary>
    public void Remove(Move move)
    {
        Release(ref walls[Board.IndexOf(move.Line)]);
        foreach (var cell in move.ClosedCells())
        {
            Release(ref blocks[cell.Row * Board.Cols + cell.Col]);
        }
    }

    private static void Release(ref SceneObject? piece)
    {
        if (piece == null)
        {
            return;
        }
        RiseObject.Stop(piece);
        CellEmblems.Hide(piece);
        piece.SetActive(false);
        piece = null;
    }

    private static bool Rising(SceneObject? piece) =>
        piece?.GetBehaviour<RiseObject>() is { IsRising: true };

    private Board Board => board ?? throw new InvalidOperationException("no board is shown");
}
