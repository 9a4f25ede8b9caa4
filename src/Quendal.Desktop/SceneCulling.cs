using System.Numerics;
using Quendal.Engine;

namespace Quendal.Desktop;

/// <summary>
/// What the camera cannot see this frame: the view's planes, and the spaces hidden behind covers
/// (opaque plates below which an object's hierarchy lies out of sight). A cover holds for the
/// hierarchy below its owner, so the walk opens one when it enters the owner and closes it when
/// it leaves.
/// </summary>
internal sealed class SceneCulling
{
    private const int CoverPlanes = 5;

    private readonly ShapeMeshes meshes;
    private readonly Vector4[] frustum = new Vector4[6];
    private Vector4[] covers = new Vector4[CoverPlanes * 4];
    private SceneObject[] coverOwners = new SceneObject[4];
    private int coverCount;
    private Vector3 eye;

    public SceneCulling(ShapeMeshes meshes)
    {
        this.meshes = meshes;
    }

    /// <summary>Leaves out what cannot be seen; off only to show that doing so changes no pixel.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The view of this frame; no cover is open.</summary>
    public void Begin(in Matrix4x4 viewProjection, Vector3 eyePosition)
    {
        eye = eyePosition;
        SetFrustum(viewProjection);
        Array.Clear(coverOwners, 0, coverCount);
        coverCount = 0;
    }

    /// <summary>The walk entered an object: its cover, if it has one that hides anything, holds from now on.</summary>
    public void Enter(SceneObject o)
    {
        if (o.Cover != null && TryAddCover(o.Cover))
        {
            if (coverCount == coverOwners.Length)
            {
                Array.Resize(ref coverOwners, coverCount * 2);
            }
            coverOwners[coverCount++] = o;
        }
    }

    /// <summary>The walk left an object's hierarchy: its cover no longer holds.</summary>
    public void Leave(SceneObject o)
    {
        if (coverCount > 0 && coverOwners[coverCount - 1] == o)
        {
            coverOwners[--coverCount] = null!;
        }
    }

    /// <summary>False only for a shape wholly outside the view or wholly behind an open cover's plate.</summary>
    public bool IsSeen(in Matrix4x4 world)
    {
        if (!Enabled)
        {
            return true;
        }
        float r = BoundingRadius(world, out var c);
        for (int i = 0; i < frustum.Length; i++)
        {
            if (Distance(frustum[i], c) < -r)
            {
                return false;
            }
        }
        for (int k = 0; k < coverCount; k++)
        {
            if (InShadow(k, c, r))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Half the longest diagonal of the unit box under <paramref name="m"/>: a sphere round the
    /// shape that holds under any scale and shear.
    /// </summary>
    private static float BoundingRadius(in Matrix4x4 m, out Vector3 center)
    {
        var a = new Vector3(m.M11, m.M12, m.M13);
        var b = new Vector3(m.M21, m.M22, m.M23);
        var c = new Vector3(m.M31, m.M32, m.M33);
        center = m.Translation;
        float d = MathF.Max(MathF.Max((a + b + c).LengthSquared(), (a + b - c).LengthSquared()),
            MathF.Max((a - b + c).LengthSquared(), (-a + b + c).LengthSquared()));
        return 0.5f * MathF.Sqrt(d);
    }

    // Planes with inward normals, for row vectors: clip = p · VP, inside where w ± x, w ± y, w ± z ≥ 0.
    private void SetFrustum(in Matrix4x4 vp)
    {
        var cx = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var cy = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var cz = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var cw = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        frustum[0] = Normalized(cw + cx);
        frustum[1] = Normalized(cw - cx);
        frustum[2] = Normalized(cw + cy);
        frustum[3] = Normalized(cw - cy);
        frustum[4] = Normalized(cw + cz);
        frustum[5] = Normalized(cw - cz);
    }

    private static Vector4 Normalized(Vector4 plane)
    {
        float l = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return l > 1e-12f ? plane / l : new Vector4(0, 0, 0, 1);
    }

    private static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    // Inside every plane of the cover's volume with room to spare; NaN from a degenerate plate never is.
    private bool InShadow(int cover, Vector3 c, float r)
    {
        int at = cover * CoverPlanes;
        for (int i = 0; i < CoverPlanes; i++)
        {
            if (!(Distance(covers[at + i], c) >= r))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The space a plate hides from the eye: beyond the face turned to the eye, and within the four
    /// planes through the eye and that face's edges. Every ray into it crosses the face, and the
    /// plate is opaque and drawn, so whatever lies wholly inside it would only be painted over.
    /// False where the plate hides nothing for sure.
    /// </summary>
    private bool TryAddCover(SceneObject plate)
    {
        var r = plate.Renderer;
        if (!plate.ActiveSelf || r == null || r.Mesh.Shape != MeshShape.Box || r.SharedMaterial.Color.W < 0.999f || r.SharedMaterial.IsTransparent)
        {
            return false;
        }
        for (var o = plate.Parent; o != null; o = o.Parent)
        {
            if (!o.ActiveSelf)
            {
                return false;
            }
        }
        var m = meshes.Get(r.Mesh).Local * plate.WorldMatrix;
        float radius = BoundingRadius(m, out var center);
        // A plate cut by the near plane is not drawn whole and hides nothing for sure.
        if (!(Distance(frustum[4], center) >= radius))
        {
            return false;
        }
        // The plate's thin axis is its normal; the other two span its faces.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        Vector3 u, v, n;
        float lx = ax.LengthSquared(), ly = ay.LengthSquared(), lz = az.LengthSquared();
        if (ly <= lx && ly <= lz)
        {
            (u, v, n) = (ax, az, ay);
        }
        else if (lx <= lz)
        {
            (u, v, n) = (ay, az, ax);
        }
        else
        {
            (u, v, n) = (ax, ay, az);
        }
        float side = Vector3.Dot(eye - center, n);
        // The eye within the plate's slab (or a flat plate) sees no face squarely.
        if (!(MathF.Abs(side) > 0.5f * n.LengthSquared() * 1.0001f))
        {
            return false;
        }
        var face = center + n * (0.5f * MathF.Sign(side));
        if (coverCount * CoverPlanes + CoverPlanes > covers.Length)
        {
            Array.Resize(ref covers, covers.Length * 2);
        }
        int at = coverCount * CoverPlanes;
        // Beyond the face, away from the eye.
        var away = Vector3.Normalize(n * -MathF.Sign(side));
        covers[at] = new Vector4(away, -Vector3.Dot(away, face));
        var hu = u * 0.5f;
        var hv = v * 0.5f;
        Span<Vector3> corners = stackalloc Vector3[] { face - hu - hv, face + hu - hv, face + hu + hv, face - hu + hv };
        for (int i = 0; i < 4; i++)
        {
            var normal = Vector3.Cross(corners[i] - eye, corners[(i + 1) & 3] - eye);
            float l = normal.Length();
            if (!(l > 1e-9f))
            {
                return false;
            }
            normal /= l;
            if (Vector3.Dot(normal, face - eye) < 0f)
            {
                normal = -normal;
            }
            covers[at + 1 + i] = new Vector4(normal, -Vector3.Dot(normal, eye));
        }
        return true;
    }
}
