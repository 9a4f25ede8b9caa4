using System.Numerics;
using Quendal.Engine;
using Raylib_cs;
using EngineMesh = Quendal.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Quendal.Desktop;

// Which mesh stands for a shape: made once per shape and variant, kept, and let go together.
internal sealed unsafe partial class ShapeMeshes : IDisposable
{
    private readonly Dictionary<(MeshShape, int), ShapeMesh> shapes = new(ShapeKeys.Instance);

    // The default comparer of this key has no precompiled code: made and compiled at its first
    // use, it cost the first frame on the window's thread.
    private sealed class ShapeKeys : IEqualityComparer<(MeshShape Shape, int Variant)>
    {
        public static readonly ShapeKeys Instance = new();

        public bool Equals((MeshShape Shape, int Variant) a, (MeshShape Shape, int Variant) b) => a.Shape == b.Shape && a.Variant == b.Variant;

        public int GetHashCode((MeshShape Shape, int Variant) key) => ((int)key.Shape * 397) ^ key.Variant;
    }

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
                // Drawn by index: a software renderer's vertex stage, on the one thread that makes the
                // GL calls, shades each corner about once instead of once for each of its six triangles.
                var mesh = Indexed(Raylib.GenMeshTorus(minor, 2f * ring, 16, 48));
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
