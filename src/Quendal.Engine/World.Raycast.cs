using System.Numerics;

namespace Quendal.Engine;

/// <summary>The nearest collider a ray met.</summary>
public readonly record struct RaycastHit(SceneObject Object, float Distance, Vector3 Point);

/// <summary>Ray casts against the enabled box colliders of active objects, nearest hit first.</summary>
public sealed partial class World
{
    /// <summary>The nearest enabled box collider of an active object on the ray from the main camera through a pixel.</summary>
    public bool Raycast(Vector2 screenPoint, out RaycastHit hit)
    {
        hit = default;
        return MainCamera != null && Raycast(MainCamera.ScreenPointToRay(screenPoint), out hit);
    }

    /// <summary>The object hit first by a ray from the main camera through a pixel, or null.</summary>
    public SceneObject? RaycastObject(Vector2 screenPoint) => Raycast(screenPoint, out var h) ? h.Object : null;

    /// <summary>
    /// Which of a few objects a ray from the main camera through a pixel meets first (only their
    /// own colliders, the rest of the scene unseen), or null: for asking the same question every
    /// frame without walking the whole scene.
    /// </summary>
    public SceneObject? RaycastAmong(Vector2 screenPoint, ReadOnlySpan<SceneObject> candidates)
    {
        if (MainCamera == null)
        {
            return null;
        }
        var ray = MainCamera.ScreenPointToRay(screenPoint);
        SceneObject? best = null;
        float nearest = float.PositiveInfinity;
        foreach (var o in candidates)
        {
            if (o.Collider is { Enabled: true } c && o.ActiveInScene
                && IntersectBox(ray, o.WorldMatrix, c.Center, c.Size, out float d) && d < nearest)
            {
                nearest = d;
                best = o;
            }
        }
        return best;
    }

    public bool Raycast(Ray ray, out RaycastHit hit)
    {
        var nearest = new NearestHit(ray);
        Walk(ref nearest);
        if (nearest.Hit == null)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(nearest.Hit, nearest.Best, ray.At(nearest.Best));
        return true;
    }

    private struct NearestHit(Ray ray) : IHierarchyVisitor
    {
        public float Best { get; private set; } = float.PositiveInfinity;
        public SceneObject? Hit { get; private set; }

        public WalkStep Visit(SceneObject obj)
        {
            var c = obj.Collider;
            if (c == null || !c.Enabled)
            {
                return WalkStep.Descend;
            }
            var m = obj.WorldMatrix;
            if (MayHitNearer(ray, m, c.Center, c.Size, Best)
                && IntersectBox(ray, m, c.Center, c.Size, out float d) && d < Best)
            {
                Best = d;
                Hit = obj;
            }
            return WalkStep.Descend;
        }

        public readonly void Leave(SceneObject obj)
        {
        }
    }

    /// <summary>
    /// False only where the box surely is not hit nearer than <paramref name="best"/>: a sphere
    /// round it misses the ray, lies behind its origin, or begins beyond the best hit so far. Most
    /// colliders fail here and never need the inverse of their matrix.
    /// </summary>
    private static bool MayHitNearer(in Ray ray, in Matrix4x4 m, Vector3 center, Vector3 size, float best)
    {
        var c = Vector3.Transform(center, m);
        float r = 0.5f * (new Vector3(m.M11, m.M12, m.M13).Length() * MathF.Abs(size.X)
            + new Vector3(m.M21, m.M22, m.M23).Length() * MathF.Abs(size.Y)
            + new Vector3(m.M31, m.M32, m.M33).Length() * MathF.Abs(size.Z));
        float len = ray.Direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(r))
        {
            return true;
        }
        var oc = c - ray.Origin;
        float along = Vector3.Dot(oc, ray.Direction) / len;
        if (along < -r || along - r >= best)
        {
            return false;
        }
        // Squared distance from the centre to the ray's line.
        return oc.LengthSquared() - along * along <= r * r * 1.0001f + 1e-6f;
    }

    /// <summary>Slab test in the box's local space; the distance is measured in world units. A box around the ray's origin is not hit.</summary>
    public static bool IntersectBox(Ray ray, Matrix4x4 world, Vector3 center, Vector3 size, out float distance)
    {
        distance = 0;
        if (!Matrix4x4.Invert(world, out var inv))
        {
            return false;
        }
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        float tMin = float.NegativeInfinity;
        float tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi)
                {
                    return false;
                }
                continue;
            }
            float t1 = (lo - oa) / da;
            float t2 = (hi - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        // Behind the origin, or around it: a box the ray starts inside (a room around the
        // camera) would otherwise catch every ray at distance zero.
        if (tMin < 0)
        {
            return false;
        }
        var pWorld = Vector3.Transform(o + d * tMin, world);
        distance = Vector3.Distance(ray.Origin, pWorld);
        return true;
    }
}
