using System.Globalization;
using System.Numerics;
using Quendal.Engine;

namespace Quendal.Scripts;

// The board view: pillars, fixed walls and one named marker per open line, placed from the
// pool, with the map from each line to its marker.
public sealed partial class Game
{
    /// <summary>Places pillars, fixed walls and the named markers of the open lines under <paramref name="map"/>.</summary>
    public void DrawMap(SceneObject map, SceneObject? plane)
    {
        var walls = Session.CurrentMap;
        x = walls.pillars.GetLength(0) - 1;
        y = walls.pillars.GetLength(1) - 1;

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

    private Vector3 HorizontalLine(int i, int j, float h) => new(Pitch * i - size, h, Pitch * j + 0.6f - size);

    private Vector3 VerticalLine(int i, int j, float h) => new(Pitch * i + 0.6f - size, h, Pitch * j - size);

    private static string LineName(string kind, int i, int j) =>
        kind + i.ToString(CultureInfo.InvariantCulture) + "_" + j.ToString(CultureInfo.InvariantCulture) + "_";

    private void Place(PooledObjectType kind, Vector3 localPosition, string? name, Material? material, Vector3? scale = null)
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
