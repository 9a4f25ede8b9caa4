using System.Numerics;
using EngineMesh = Quendal.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Quendal.Desktop;

/// <summary>
/// One uploaded mesh per shape, normalised to a unit box centred on the origin; each engine mesh
/// is drawn as that unit shape scaled to its size, so meshes of any size share one vertex buffer.
/// A round shape may also have coarser meshes of itself for when it is seen small (<see cref="ForScreen"/>).
/// </summary>
internal sealed class ShapeMesh
{
    public ShapeMesh(RMesh mesh, Matrix4x4 toUnit, bool flatFaces, float largestOnScreen = float.PositiveInfinity)
    {
        Mesh = mesh;
        ToUnit = toUnit;
        FromUnit = Matrix4x4.Invert(toUnit, out var from) ? from : Matrix4x4.Identity;
        FlatFaces = flatFaces;
        LargestOnScreen = largestOnScreen;
    }

    public RMesh Mesh { get; }

    /// <summary>
    /// The largest radius on the screen, in pixels, at which this mesh's outline stays within
    /// <see cref="ShapeMeshes.OutlineError"/> of the true shape's.
    /// </summary>
    public float LargestOnScreen { get; }

    /// <summary>Coarser meshes of the same shape in the same unit box, the coarsest first.</summary>
    public ShapeMesh[] Coarser { get; init; } = [];

    /// <summary>
    /// The coarsest of this shape's meshes whose outline holds at the size the shape has on the
    /// screen, drawn by <paramref name="world"/> (this mesh's vertices → the world, row vectors);
    /// this one when none coarser does.
    /// </summary>
    public ShapeMesh ForScreen(in Matrix4x4 world, in ScreenScale screen)
    {
        if (Coarser.Length == 0)
        {
            return this;
        }
        float radius = screen.Radius(FromUnit * world);
        foreach (var c in Coarser)
        {
            if (radius <= c.LargestOnScreen)
            {
                return c;
            }
        }
        return this;
    }

    /// <summary>Every face flat, its corners sharing one normal: lit with the flat variant of the shader.</summary>
    public bool FlatFaces { get; }

    /// <summary>
    /// Flat faces small on the screen, whose highlight's half vector is blended from their corners
    /// rather than made at every pixel: across a large face the blend leaves the true direction.
    /// </summary>
    public bool HalfAtCorners { get; init; }

    /// <summary>Takes raylib's generated vertices into the unit box (row-vector convention).</summary>
    public Matrix4x4 ToUnit { get; }

    /// <summary>The unit box back to raylib's vertices: where a drawn transform puts the shape's bounds.</summary>
    public Matrix4x4 FromUnit { get; }
}

/// <summary>How large things come out on the screen through one camera, for choosing a mesh by its size there.</summary>
internal readonly struct ScreenScale
{
    private readonly Matrix4x4 viewProjection;
    private readonly float pixelsAtUnitDepth;

    /// <param name="viewProjection">World to clip space, row vectors, for a perspective camera (clip w is the view depth).</param>
    /// <param name="focal">The projection's vertical scale, 1 / tan(half the field of view).</param>
    /// <param name="screenHeight">The picture's height in pixels.</param>
    public ScreenScale(in Matrix4x4 viewProjection, float focal, int screenHeight)
    {
        this.viewProjection = viewProjection;
        pixelsAtUnitDepth = 0.5f * focal * Math.Max(1, screenHeight);
    }

    /// <summary>
    /// Half the longest side in pixels of a unit box placed by <paramref name="unitToWorld"/> (a
    /// round shape's outer radius), taken as near as the shape reaches; infinite when it
    /// reaches the eye's plane.
    /// </summary>
    public float Radius(in Matrix4x4 unitToWorld)
    {
        if (pixelsAtUnitDepth <= 0f)
        {
            return float.PositiveInfinity;
        }
        var m = unitToWorld;
        float axis = MathF.Max(MathF.Max(
            m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
            m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
            m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
        float radius = 0.5f * MathF.Sqrt(axis);
        var vp = viewProjection;
        float depth = m.M41 * vp.M14 + m.M42 * vp.M24 + m.M43 * vp.M34 + vp.M44 - radius;
        return depth > 1e-3f ? radius * pixelsAtUnitDepth / depth : float.PositiveInfinity;
    }
}

/// <summary>What the renderer keeps on <see cref="EngineMesh.NativeHandle"/>.</summary>
internal sealed class MeshHandle
{
    public MeshHandle(ShapeMeshes owner, ShapeMesh shape, Vector3 size)
    {
        Owner = owner;
        Shape = shape;
        Size = size;
        // A flat or zero axis would make the normal matrix singular; such an axis carries no volume anyway.
        var s = new Vector3(Safe(size.X), Safe(size.Y), Safe(size.Z));
        Local = shape.ToUnit * Matrix4x4.CreateScale(s);
    }

    public ShapeMeshes Owner { get; }
    public ShapeMesh Shape { get; }
    public Vector3 Size { get; }

    /// <summary>Unit shape → the mesh's own bounds.</summary>
    public Matrix4x4 Local { get; }

    private static float Safe(float v) => MathF.Abs(v) < 1e-4f ? 1f : v;
}
