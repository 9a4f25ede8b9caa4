using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Match;

// The board view: pillars, fixed walls and one named marker per open line, placed from the
// pool, with the map from each line to its marker.
public sealed partial class Game
{
    /// <summary>Places pillars, fixed walls and the named markers of the open lines of <paramref name="board"/> under <paramref name="map"/>.</summary>
    public void DrawMap(Board board, SceneObject map, SceneObject? plane)
    {
        x = board.Rows;
        y = board.Cols;
        markers.Reset(board);

        // Taken only to read their size, so they stay free.
        var cube = Pool.GetPooledObject(PooledObjectType.cube)!;
        var pillar = Pool.GetPooledObject(PooledObjectType.pillar)!;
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
            float side = 2f * size + plateMargin;
            plateCopy.LocalScale = new Vector3(side / footprint.X, 1f, side / footprint.Z);
            plateCopy.SetActive(true);
        }

        for (int i = 0; i <= board.Rows; i++)
        {
            for (int j = 0; j <= board.Cols; j++)
            {
                if (board.HasPost(i, j))
                {
                    Place(PooledObjectType.pillar, new Vector3(Pitch * i - size, 0f, Pitch * j - size), null, null);
                }
            }
        }
        // Fixed walls of a kind first, then its markers, each row by row.
        PlaceLines(board, horizontal: true);
        PlaceLines(board, horizontal: false);
    }

    /// <summary>The marker standing on an open line of the board on screen.</summary>
    public SceneObject MarkerOf(Line line) => markers.MarkerOf(line);

    private void PlaceLines(Board board, bool horizontal)
    {
        int rows = horizontal ? board.Rows + 1 : board.Rows;
        int cols = horizontal ? board.Cols : board.Cols + 1;
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                var line = horizontal ? Line.Horizontal(i, j) : Line.Vertical(i, j);
                if (board[line] == LineState.Fixed)
                {
                    Place(horizontal ? PooledObjectType.wall1 : PooledObjectType.wall2, LinePosition(line, 0f), null, materialWall);
                }
            }
        }
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                var line = horizontal ? Line.Horizontal(i, j) : Line.Vertical(i, j);
                if (board[line] == LineState.Open)
                {
                    var marker = Place(horizontal ? PooledObjectType.trigger1 : PooledObjectType.trigger2, LinePosition(line, markerHeight),
                        line.ToString(), materialTrigger, horizontal ? markerScaleH : markerScaleV);
                    markers.Add(line, marker);
                }
            }
        }
    }

    private Vector3 LinePosition(Line line, float h) => line.IsHorizontal ? HorizontalLine(line.Row, line.Col, h) : VerticalLine(line.Row, line.Col, h);

    private Vector3 CellPosition(Cell cell, float h) => new(Pitch * cell.Row + 0.6f - size, h, Pitch * cell.Col + 0.6f - size);

    private Vector3 HorizontalLine(int i, int j, float h) => new(Pitch * i - size, h, Pitch * j + 0.6f - size);

    private Vector3 VerticalLine(int i, int j, float h) => new(Pitch * i + 0.6f - size, h, Pitch * j - size);

    private SceneObject Place(PooledObjectType kind, Vector3 localPosition, string? name, Material? material, Vector3? scale = null)
    {
        var piece = Pool.GetPooledObject(kind)!;
        PutOnBoard(piece, localPosition);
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
        return piece;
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
}
