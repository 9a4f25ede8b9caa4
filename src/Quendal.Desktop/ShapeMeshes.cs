using System.Numerics;
using Quendal.Engine;
using Raylib_cs;
using EngineMesh = Quendal.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Quendal.Desktop;

/// <summary>
/// One uploaded mesh per shape, normalised to a unit box centred on the origin; each engine mesh
/// is drawn as that unit shape scaled to its size, so meshes of any size share one vertex buffer.
/// </summary>
internal sealed class ShapeMesh
{
    public ShapeMesh(RMesh mesh, Matrix4x4 toUnit, bool flatFaces)
    {
        Mesh = mesh;
        ToUnit = toUnit;
        FromUnit = Matrix4x4.Invert(toUnit, out var from) ? from : Matrix4x4.Identity;
        FlatFaces = flatFaces;
    }

    public RMesh Mesh { get; }

    /// <summary>Every face flat, its corners sharing one normal: lit with the flat variant of the shader.</summary>
    public bool FlatFaces { get; }

    /// <summary>Takes raylib's generated vertices into the unit box (row-vector convention).</summary>
    public Matrix4x4 ToUnit { get; }

    /// <summary>The unit box back to raylib's vertices: where a drawn transform puts the shape's bounds.</summary>
    public Matrix4x4 FromUnit { get; }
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

    private static ShapeMesh Build(MeshShape shape, int variant)
    {
        switch (shape)
        {
            case MeshShape.Box:
                return new ShapeMesh(Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity, flatFaces: true);
            case MeshShape.Pyramid:
                return new ShapeMesh(Pyramid(), Matrix4x4.Identity, flatFaces: true);
            case MeshShape.Prism:
                return new ShapeMesh(Prism(), Matrix4x4.Identity, flatFaces: true);
            case MeshShape.Cylinder:
                return new ShapeMesh(Raylib.GenMeshCylinder(0.5f, 1, 32), Matrix4x4.CreateTranslation(0, -0.5f, 0), flatFaces: false);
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
        }
        shapes.Clear();
    }
}
