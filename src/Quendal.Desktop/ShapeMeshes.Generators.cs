using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Quendal.Desktop;

// The meshes raylib does not make as we need them: a cylinder without idle rows, a pyramid and a
// prism with a flat normal per face.
internal sealed unsafe partial class ShapeMeshes
{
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

    // Each corner once, the triangles by index: the vertex stage shades a corner once, not once per triangle it is in.
    private static RMesh Indexed(RMesh full)
    {
        var index = new Dictionary<(float, float, float, float, float, float, float, float), ushort>();
        var order = new List<int>();
        var indices = new ushort[full.VertexCount];
        for (int v = 0; v < full.VertexCount; v++)
        {
            var key = (full.Vertices[3 * v], full.Vertices[3 * v + 1], full.Vertices[3 * v + 2], full.Normals[3 * v], full.Normals[3 * v + 1], full.Normals[3 * v + 2],
                full.TexCoords[2 * v], full.TexCoords[2 * v + 1]);
            if (!index.TryGetValue(key, out ushort at))
            {
                at = (ushort)order.Count;
                index.Add(key, at);
                order.Add(v);
            }
            indices[v] = at;
        }
        int count = order.Count;
        var mesh = new RMesh { VertexCount = count, TriangleCount = full.TriangleCount };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < count; i++)
        {
            int v = order[i];
            for (int k = 0; k < 3; k++)
            {
                mesh.Vertices[3 * i + k] = full.Vertices[3 * v + k];
                mesh.Normals[3 * i + k] = full.Normals[3 * v + k];
            }
            mesh.TexCoords[2 * i] = full.TexCoords[2 * v];
            mesh.TexCoords[2 * i + 1] = full.TexCoords[2 * v + 1];
        }
        for (int i = 0; i < indices.Length; i++)
        {
            mesh.Indices[i] = indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        Raylib.UnloadMesh(full);
        return mesh;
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
}
