using System.Numerics;
using Quendal.Engine;
using Raylib_cs;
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

internal sealed unsafe class ShapeMeshes : IDisposable
{
    private readonly Dictionary<(MeshShape, int), ShapeMesh> shapes = new();

    public MeshHandle Get(EngineMesh mesh)
    {
        if (mesh.NativeHandle is MeshHandle h && h.Owner == this && h.Size == mesh.Size)
        {
            return h;
        }
        int variant = mesh.Shape switch
        {
            MeshShape.Torus => TorusVariant(mesh.Size.X, mesh.Size.Y),
            MeshShape.Hoop => TorusVariant(mesh.Size.X, mesh.Size.Z),
            _ => 0,
        };
        if (!shapes.TryGetValue((mesh.Shape, variant), out var shape))
        {
            shape = Build(mesh.Shape, variant);
            shapes.Add((mesh.Shape, variant), shape);
        }
        h = new MeshHandle(this, shape, mesh.Size);
        mesh.NativeHandle = h;
        return h;
    }

    // Tube-to-ring proportion in hundredths, so rings of one look share a mesh.
    private static int TorusVariant(float outer, float tube)
    {
        float ratio = outer > 1e-4f ? MathF.Abs(tube / outer) : 0.2f;
        return Math.Clamp((int)MathF.Round(ratio * 100f), 10, 50);
    }

    // The largest radius on the screen, in pixels, at which a flat shape's half vector is blended from its corners.
    private const float HalfAtCornersRadius = 64f;

    private static ShapeMesh Flat(RMesh mesh) =>
        new(mesh, Matrix4x4.Identity, flatFaces: true)
        {
            Coarser = [new ShapeMesh(mesh, Matrix4x4.Identity, true, HalfAtCornersRadius) { HalfAtCorners = true }],
        };

    /// <summary>How far, in pixels, a coarser mesh's outline may lie inside the true shape's.</summary>
    public const float OutlineError = 0.15f;

    // A cylinder's slices, the coarsest first; the last is the one drawn when large.
    private static readonly int[] CylinderSlices = [16, 24, 32];

    // The gap between a circle of radius 1 and a regular polygon of n sides drawn in it.
    private static float Sagitta(int sides) => 1f - MathF.Cos(MathF.PI / sides);

    // The largest radius on the screen at which an outline error of this many radii stays within bounds.
    private static float Largest(float sagitta) => OutlineError / sagitta;

    private static ShapeMesh Build(MeshShape shape, int variant)
    {
        switch (shape)
        {
            case MeshShape.Box:
                return Flat(Raylib.GenMeshCube(1, 1, 1));
            case MeshShape.Pyramid:
                return Flat(Pyramid());
            case MeshShape.Prism:
                return Flat(Prism());
            case MeshShape.Cylinder:
            {
                var toUnit = Matrix4x4.CreateTranslation(0, -0.5f, 0);
                return new ShapeMesh(Cylinder(CylinderSlices[^1]), toUnit, flatFaces: false)
                {
                    Coarser = [.. CylinderSlices[..^1].Select(n => new ShapeMesh(Cylinder(n), toUnit, false, Largest(Sagitta(n))))],
                };
            }
            case MeshShape.Sphere:
                return new ShapeMesh(Raylib.GenMeshSphere(0.5f, 20, 32), Matrix4x4.Identity, flatFaces: false);
            case MeshShape.Plane:
                return new ShapeMesh(Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity, flatFaces: true);
            case MeshShape.Torus:
            case MeshShape.Hoop:
            {
                // Outer diameter 1 and tube thickness t: ring radius R and tube radius r with R + r = 1/2.
                float t = variant / 100f;
                float tube = t * 0.5f;
                float ring = 0.5f - tube;
                float minor = tube / ring;
                // raylib's torus: ring radius size/2, tube radius minor·size/2, lying in the x–y plane.
                // 48 segments round the ring, 16 round the tube at every size: fewer move the
                // outline of a small ring by only a tenth of a pixel, yet with multisampling that
                // shows at its edges on more of the picture than the look allows.
                var mesh = Raylib.GenMeshTorus(minor, 2f * ring, 16, 48);
                float outer = ring * (1 + minor);
                var toUnit = shape == MeshShape.Hoop
                    ? Matrix4x4.CreateScale(0.5f / outer, 0.5f / outer, 1f / (2f * minor * ring))
                    : Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateScale(0.5f / outer, 1f / (2f * minor * ring), 0.5f / outer);
                return new ShapeMesh(mesh, toUnit, flatFaces: false);
            }
            default:
                return new ShapeMesh(Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity, flatFaces: true);
        }
    }

    /// <summary>
    /// raylib's cylinder (radius 0.5, height 1, from y = 0) with the rows of its side that add
    /// nothing left out: it cuts the side into eight stacks, but only the lowest and highest rows'
    /// normals differ from the rest, so three stacks give the same corners and, the side being
    /// straight, the same pixels, for 3/8 of the triangles.
    /// </summary>
    private static RMesh Cylinder(int slices)
    {
        var full = Raylib.GenMeshCylinder(0.5f, 1, slices);
        try
        {
            return WithoutIdleRows(full, slices);
        }
        finally
        {
            Raylib.UnloadMesh(full);
        }
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv);

    private static RMesh WithoutIdleRows(in RMesh full, int slices)
    {
        var caps = new List<Corner>();
        var rows = new SortedSet<int>();
        // The side's corners by (column, its left or right edge, row); a row's heights differ in their last bits.
        var side = new Dictionary<(int Column, int Edge, int Row), Corner>();
        float step = MathF.Tau / slices;
        Span<Corner> tri = stackalloc Corner[3];
        Span<int> at = stackalloc int[3];
        for (int t = 0; t < full.TriangleCount; t++)
        {
            bool cap = true;
            for (int k = 0; k < 3; k++)
            {
                int v = 3 * t + k;
                tri[k] = new Corner(
                    new Vector3(full.Vertices[3 * v], full.Vertices[3 * v + 1], full.Vertices[3 * v + 2]),
                    new Vector3(full.Normals[3 * v], full.Normals[3 * v + 1], full.Normals[3 * v + 2]),
                    new Vector2(full.TexCoords[2 * v], full.TexCoords[2 * v + 1]));
                cap &= MathF.Abs(tri[k].Normal.Y) > 0.5f;
                float a = MathF.Atan2(tri[k].Position.X, -tri[k].Position.Z);
                at[k] = ((int)MathF.Round(a / step) % slices + slices) % slices;
            }
            if (cap)
            {
                caps.AddRange(tri);
                continue;
            }
            // A column's corners stand at two neighbouring slices; the last column's at the last and the first.
            int low = Math.Min(at[0], Math.Min(at[1], at[2]));
            int high = Math.Max(at[0], Math.Max(at[1], at[2]));
            int column = high - low > 1 ? high : low;
            for (int k = 0; k < 3; k++)
            {
                int edge = at[k] == column ? 0 : 1;
                int row = (int)MathF.Round(tri[k].Position.Y * 4096f);
                rows.Add(row);
                side[(column, edge, row)] = tri[k];
            }
        }
        var heights = rows.ToArray();
        // A row stays where some corner on it differs from the rows on either side of it but by height.
        var kept = new List<int> { heights[0] };
        for (int r = 1; r < heights.Length - 1; r++)
        {
            bool idle = true;
            for (int c = 0; c < slices && idle; c++)
            {
                for (int e = 0; e < 2 && idle; e++)
                {
                    var below = side[(c, e, heights[r - 1])];
                    var here = side[(c, e, heights[r])];
                    var above = side[(c, e, heights[r + 1])];
                    idle = Near(below.Normal, here.Normal) && Near(here.Normal, above.Normal)
                        && Near(below.Position with { Y = 0 }, here.Position with { Y = 0 })
                        && Near(here.Position with { Y = 0 }, above.Position with { Y = 0 });
                }
            }
            if (!idle)
            {
                kept.Add(heights[r]);
            }
        }
        kept.Add(heights[^1]);

        var corners = new List<Corner>(caps.Count + slices * 6 * (kept.Count - 1));
        for (int c = 0; c < slices; c++)
        {
            for (int r = 0; r + 1 < kept.Count; r++)
            {
                // The order raylib's side is wound in.
                var l0 = side[(c, 0, kept[r])];
                var l1 = side[(c, 0, kept[r + 1])];
                var r0 = side[(c, 1, kept[r])];
                var r1 = side[(c, 1, kept[r + 1])];
                corners.AddRange([l1, r0, l0, l1, r1, r0]);
            }
        }
        corners.AddRange(caps);
        return Upload(corners);
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private static RMesh Upload(List<Corner> corners)
    {
        int count = corners.Count;
        var mesh = new RMesh { VertexCount = count, TriangleCount = count / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        for (int v = 0; v < count; v++)
        {
            var c = corners[v];
            mesh.Vertices[3 * v] = c.Position.X;
            mesh.Vertices[3 * v + 1] = c.Position.Y;
            mesh.Vertices[3 * v + 2] = c.Position.Z;
            mesh.Normals[3 * v] = c.Normal.X;
            mesh.Normals[3 * v + 1] = c.Normal.Y;
            mesh.Normals[3 * v + 2] = c.Normal.Z;
            mesh.TexCoords[2 * v] = c.Uv.X;
            mesh.TexCoords[2 * v + 1] = c.Uv.Y;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// A square pyramid with a flat normal per face (a generated four-sided cone has smooth ones and
    /// looks like a cone), wound like raylib's own meshes.
    /// </summary>
    private static RMesh Pyramid()
    {
        var apex = new Vector3(0, 0.5f, 0);
        Span<Vector3> b = stackalloc Vector3[]
        {
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f),
        };
        Span<Vector3> tris = stackalloc Vector3[18];
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            tris[n++] = b[i];
            tris[n++] = b[(i + 1) % 4];
            tris[n++] = apex;
        }
        tris[n++] = b[0];
        tris[n++] = b[2];
        tris[n++] = b[1];
        tris[n++] = b[0];
        tris[n++] = b[3];
        tris[n++] = b[2];

        return FlatShaded(tris);
    }

    /// <summary>A triangular prism with flat faces: its tip towards +z, its base at −z.</summary>
    private static RMesh Prism()
    {
        var tip = new Vector2(0f, 0.5f);
        var left = new Vector2(-0.5f, -0.5f);
        var right = new Vector2(0.5f, -0.5f);
        Span<Vector2> ring = stackalloc Vector2[] { tip, right, left };
        Span<Vector3> tris = stackalloc Vector3[24];
        int n = 0;
        tris[n++] = new(tip.X, 0.5f, tip.Y);
        tris[n++] = new(right.X, 0.5f, right.Y);
        tris[n++] = new(left.X, 0.5f, left.Y);
        tris[n++] = new(tip.X, -0.5f, tip.Y);
        tris[n++] = new(right.X, -0.5f, right.Y);
        tris[n++] = new(left.X, -0.5f, left.Y);
        for (int i = 0; i < 3; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % 3];
            tris[n++] = new(a.X, -0.5f, a.Y);
            tris[n++] = new(b.X, -0.5f, b.Y);
            tris[n++] = new(b.X, 0.5f, b.Y);
            tris[n++] = new(a.X, -0.5f, a.Y);
            tris[n++] = new(b.X, 0.5f, b.Y);
            tris[n++] = new(a.X, 0.5f, a.Y);
        }
        return FlatShaded(tris);
    }

    // One normal per triangle, each turned outward from the centre, wound like raylib's meshes.
    private static RMesh FlatShaded(ReadOnlySpan<Vector3> tris)
    {
        int count = tris.Length;
        Span<Vector3> corner = stackalloc Vector3[3];
        var mesh = new RMesh { VertexCount = count, TriangleCount = count / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        for (int t = 0; t < count / 3; t++)
        {
            var p0 = tris[3 * t];
            var p1 = tris[3 * t + 1];
            var p2 = tris[3 * t + 2];
            var normal = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
            // Outward for the counter-clockwise order raylib's meshes use.
            if (Vector3.Dot(normal, (p0 + p1 + p2) / 3f) < 0)
            {
                (p1, p2) = (p2, p1);
                normal = -normal;
            }
            corner[0] = p0;
            corner[1] = p1;
            corner[2] = p2;
            for (int k = 0; k < 3; k++)
            {
                int v = 3 * t + k;
                mesh.Vertices[3 * v] = corner[k].X;
                mesh.Vertices[3 * v + 1] = corner[k].Y;
                mesh.Vertices[3 * v + 2] = corner[k].Z;
                mesh.Normals[3 * v] = normal.X;
                mesh.Normals[3 * v + 1] = normal.Y;
                mesh.Normals[3 * v + 2] = normal.Z;
                mesh.TexCoords[2 * v] = corner[k].X + 0.5f;
                mesh.TexCoords[2 * v + 1] = corner[k].Z + 0.5f;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var s in shapes.Values)
        {
            Raylib.UnloadMesh(s.Mesh);
            foreach (var c in s.Coarser)
            {
                // A flat shape seen small shares its mesh.
                if (c.Mesh.VaoId != s.Mesh.VaoId)
                {
                    Raylib.UnloadMesh(c.Mesh);
                }
            }
        }
        shapes.Clear();
    }
}
