using System.Numerics;
using Quendal.Engine;
using Quendal.Match;

namespace Quendal.Shared;

// The miniature boards of the selection menus: where the six previews sit on their body and how
// a board model becomes pooled pieces under one of them.
public static class BoardPreview
{
    /// <summary>Distance of each preview from the body's centre: the boards form the faces of a cube.</summary>
    public const float PreviewDistance = 12.02f;

    /// <summary>Local positions of the previews map1 … map6 (index 0 is map1).</summary>
    public static readonly Vector3[] PreviewPositions =
    {
        new(0, 0, PreviewDistance),
        new(-PreviewDistance, 0, 0),
        new(0, 0, -PreviewDistance),
        new(PreviewDistance, 0, 0),
        new(0, -PreviewDistance, 0),
        new(0, PreviewDistance, 0),
    };

    /// <summary>Local rotations of the previews map1 … map6: each board's top turned outwards.</summary>
    public static readonly Quaternion[] PreviewRotations =
    {
        MathX.AxisAngle(Vector3.UnitX, 90f),
        MathX.AxisAngle(Vector3.UnitZ, 90f),
        MathX.AxisAngle(Vector3.UnitX, -90f),
        MathX.AxisAngle(Vector3.UnitZ, -90f),
        MathX.AxisAngle(Vector3.UnitX, 180f),
        Quaternion.Identity,
    };

    /// <summary>Name of the base-plane copy kept under each preview.</summary>
    public const string BasePlaneName = "basePlane";

    /// <summary>Takes a free piece from the pool and puts it into a preview, switched on and flagged static.</summary>
    /// <remarks>
    /// The pool is handed in: looking it up in the world's services for each of a board's hundreds
    /// of pieces made the previews of a menu take up to three times as long.
    /// </remarks>
    private static void SetupMapItem(PoolingManager pool, PooledObjectType pooledObjectType, Material? material, SceneObject parent, Vector3 position)
    {
        var item = pool.GetPooledObject((int)pooledObjectType);
        if (item == null)
        {
            // The pool is at its limit; the previews stay far below it, so this only skips a piece.
            return;
        }
        if (material != null && item.Renderer != null)
        {
            item.Renderer.SharedMaterial = material;
        }
        PutIntoPreview(item, parent, position);
        item.IsStatic = true;
        item.SetActive(true);
    }

    /// <summary>
    /// Moves a borrowed piece under a preview at its model's own size. The match draws its board
    /// magnified, so a piece fresh from a match would keep that size if it kept its world scale;
    /// and a piece whose rise the match left unfinished would go on rising towards its old place.
    /// </summary>
    internal static void PutIntoPreview(SceneObject piece, SceneObject parent, Vector3 position)
    {
        piece.SetParent(parent, keepWorld: false);
        piece.LocalScale = Vector3.One;
        piece.LocalPosition = position;
        piece.LocalRotation = Quaternion.Identity;
        RiseObject.Stop(piece);
        CellEmblems.Hide(piece);
    }

    /// <summary>
    /// The centring offset of a preview: the half-widths of a cube and a pillar piece times the
    /// cells per side. The two pieces are only looked at, not taken.
    /// </summary>
    internal static float PreviewOffset(PoolingManager pool, int rows)
    {
        float ec = HalfWidth(pool.GetPooledObject((int)PooledObjectType.cube));
        float ep = HalfWidth(pool.GetPooledObject((int)PooledObjectType.pillar));
        return (ec + ep) * (rows - 1);
    }

    private static float HalfWidth(SceneObject? piece) => piece?.Renderer?.Mesh.Extents.X ?? 0f;

    /// <summary>
    /// Puts one base plane under a preview at (0, −0.75, 0). The copy made on the first visit is
    /// reused on later ones, so that re-entering a menu never piles planes on top of each other.
    /// </summary>
    internal static void PlaceBasePlane(SceneObject map, SceneObject? plane)
    {
        if (plane == null)
        {
            return;
        }
        var copy = map.FindChild(BasePlaneName);
        if (copy == null)
        {
            copy = map.World.Copy(plane, map, keepLocal: true);
            copy.Name = BasePlaneName;
        }
        copy.LocalPosition = new Vector3(0f, -0.75f, 0f);
        copy.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        // From behind, the plate hides the board on it: the renderer need not draw it then.
        map.Cover = copy;
    }

    /// <summary>
    /// Draws <paramref name="board"/> under a preview: pillars, fixed walls, then the markers of
    /// the open lines, each pass row by row; then places the preview itself.
    /// </summary>
    internal static void DrawPreviewBoard(SceneObject map, Walls board, SceneObject? plane, Material markerMaterial, Material wallMaterial, Vector3 position, Quaternion rotation)
    {
        var pool = map.World.Session().Pool;
        int rows = board.Pillars.GetLength(0);
        int cols = board.Pillars.GetLength(1);
        float d = PreviewOffset(pool, rows);

        PlaceBasePlane(map, plane);

        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                if (board.Pillars[i, j] == 1)
                {
                    SetupMapItem(pool, PooledObjectType.pillar, null, map, new Vector3(1.2f * i - d, 0f, 1.2f * j - d));
                }
            }
        }
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols - 1; j++)
            {
                if (board.Horizontal[i, j] == Walls.FixedWall)
                {
                    SetupMapItem(pool, PooledObjectType.wall1, wallMaterial, map, new Vector3(1.2f * i - d, 0f, 1.2f * j + 0.6f - d));
                }
            }
        }
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols - 1; j++)
            {
                if (board.Horizontal[i, j] == Walls.OpenLine)
                {
                    SetupMapItem(pool, PooledObjectType.trigger1, markerMaterial, map, new Vector3(1.2f * i - d, -0.75f, 1.2f * j + 0.6f - d));
                }
            }
        }
        for (int i = 0; i < rows - 1; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                if (board.Vertical[i, j] == Walls.FixedWall)
                {
                    SetupMapItem(pool, PooledObjectType.wall2, wallMaterial, map, new Vector3(1.2f * i + 0.6f - d, 0f, 1.2f * j - d));
                }
            }
        }
        for (int i = 0; i < rows - 1; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                if (board.Vertical[i, j] == Walls.OpenLine)
                {
                    SetupMapItem(pool, PooledObjectType.trigger2, markerMaterial, map, new Vector3(1.2f * i + 0.6f - d, -0.75f, 1.2f * j - d));
                }
            }
        }

        map.LocalPosition = position;
        map.LocalRotation = rotation;
    }
}
