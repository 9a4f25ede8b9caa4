using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Match;

// The board view: pillars, fixed walls and one named marker per open line, placed from the
// pool, with the map from each line to its marker.
public sealed partial class Game
{
    private const float Pitch = 1.2f;
    private const float TriggerHeight = -0.75f;
    private const float NewCellHeight = -1.5f;

    private SceneObject map = null!;
    private SceneObject? plate;
    private Material markerMaterial = null!;
    private Material fixedWallMaterial = null!;

    /// <summary>The board's parent under the field: every piece of the board on screen sits under it.</summary>
    public SceneObject Map { get => map; init => map = value; }

    /// <summary>The unit plate a copy of which, stretched to the board, lies under it; none without.</summary>
    public SceneObject? Plate { get => plate; init => plate = value; }

    /// <summary>Look of an open line's marker.</summary>
    public Material MarkerMaterial { get => markerMaterial; init => markerMaterial = value; }

    /// <summary>Look of the walls the board starts with.</summary>
    public Material FixedWallMaterial { get => fixedWallMaterial; init => fixedWallMaterial = value; }

    /// <summary>
    /// Height of a marker's middle above the board, and the scale that shapes the pool's marker
    /// piece for a match, across and along an open line of each kind. The defaults leave the piece
    /// as it comes, low between the walls.
    /// </summary>
    public float MarkerHeight { get; init; } = TriggerHeight;

    public Vector3 HorizontalMarkerScale { get; init; } = Vector3.One;

    public Vector3 VerticalMarkerScale { get; init; } = Vector3.One;

    /// <summary>Plate width beyond the board's outer pillars, in map units.</summary>
    public float PlateMargin { get; init; } = 1.2f;

    /// <summary>Rows and columns of cells of the board on screen.</summary>
    public int Rows { get; private set; }

    public int Cols { get; private set; }

    /// <summary>Half the board's side between its outer pillars, in map units: the map's origin is its middle.</summary>
    public float HalfSize { get; private set; }

    private readonly LineMarkers markers = new();
    private readonly PlayedPieces played = new();

    // The plate drawn for the current board; earlier ones are removed rather than stacked.
    private SceneObject? plateCopy;

    /// <summary>Places pillars, fixed walls and the named markers of the open lines of <paramref name="board"/> under the map.</summary>
    public void DrawMap(Board board)
    {
        Rows = board.Rows;
        Cols = board.Cols;
        markers.Reset(board);

        // Taken only to read their size, so they stay free.
        var cube = Pool.GetPooledObject(PooledObjectType.cube)!;
        var pillar = Pool.GetPooledObject(PooledObjectType.pillar)!;
        HalfSize = Rows * cube.Renderer!.Mesh.Extents.X + Rows * pillar.Renderer!.Mesh.Extents.X;

        if (plate != null)
        {
            if (plateCopy != null)
            {
                World.Destroy(plateCopy);
            }
            plateCopy = World.Copy(plate, map, keepLocal: true);
            plateCopy.LocalPosition = new Vector3(0f, TriggerHeight, 0f);
            plateCopy.LocalRotation = Quaternion.Identity;
            // Stretched to the board with a margin, so small boards do not float on a big plate.
            var footprint = plate.Renderer?.Mesh.Size ?? Vector3.One;
            float side = 2f * HalfSize + PlateMargin;
            plateCopy.LocalScale = new Vector3(side / footprint.X, 1f, side / footprint.Z);
            plateCopy.SetActive(true);
        }

        for (int i = 0; i <= board.Rows; i++)
        {
            for (int j = 0; j <= board.Cols; j++)
            {
                if (board.HasPost(i, j))
                {
                    Place(PooledObjectType.pillar, new Vector3(Pitch * i - HalfSize, 0f, Pitch * j - HalfSize), Vector3.One, null, null);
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
                    Place(horizontal ? PooledObjectType.wall1 : PooledObjectType.wall2, LinePosition(line, 0f), Vector3.One, null, fixedWallMaterial);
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
                    var marker = Place(horizontal ? PooledObjectType.trigger1 : PooledObjectType.trigger2, LinePosition(line, MarkerHeight),
                        horizontal ? HorizontalMarkerScale : VerticalMarkerScale, markers.NameOf(line), markerMaterial);
                    markers.Add(line, marker);
                }
            }
        }
    }

    private Vector3 LinePosition(Line line, float h) => line.IsHorizontal
        ? new(Pitch * line.Row - HalfSize, h, Pitch * line.Col + 0.6f - HalfSize)
        : new(Pitch * line.Row + 0.6f - HalfSize, h, Pitch * line.Col - HalfSize);

    private Vector3 CellPosition(Cell cell, float h) => new(Pitch * cell.Row + 0.6f - HalfSize, h, Pitch * cell.Col + 0.6f - HalfSize);

    private SceneObject Place(PooledObjectType kind, Vector3 localPosition, Vector3 scale, string? name, Material? material)
    {
        var piece = Pool.GetPooledObject(kind)!;
        PutOnBoard(piece, localPosition, scale);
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
    private void PutOnBoard(SceneObject piece, Vector3 localPosition) => PutOnBoard(piece, localPosition, Vector3.One);

    private void PutOnBoard(SceneObject piece, Vector3 localPosition, Vector3 scale)
    {
        RiseObject.Stop(piece);
        CellEmblems.Hide(piece);
        piece.SetParent(map, keepWorld: false);
        piece.LocalScale = scale;
        piece.LocalPosition = localPosition;
        piece.LocalRotation = Quaternion.Identity;
        piece.IsStatic = false;
    }
}
