using System.Numerics;
using Quendal.Engine;
using Raylib_cs;
using EngineMaterial = Quendal.Engine.Material;

namespace Quendal.Desktop;

/// <summary>
/// Draws what the scene holds, reading it and never changing it: the backdrop, every active mesh
/// renderer lit by one shader and instanced per (shape, material), transparent surfaces back to
/// front, particles, then labels. It draws with the camera's own matrices, so what is seen at a
/// pixel is what the engine's ray cast through that pixel hits.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Groups nobody drew for this many frames are let go, so dropped materials are not kept alive.
    private const int GroupIdleFrames = 600;

    private readonly ShapeMeshes meshes = new();
    private readonly LabelRenderer labels;
    private readonly Backdrop backdrop = new();
    private readonly LitMaterial lit;

    private readonly Dictionary<(ShapeMesh, EngineMaterial, bool), Group> groupIndex = new();
    private readonly List<Group> groups = new();
    private Transparent[] transparent = new Transparent[16];
    private float[] transparentKeys = new float[16];
    private int transparentCount;
    private SceneObject[] particleObjects = new SceneObject[8];
    private int particleCount;
    private readonly Matrix4x4[] single = new Matrix4x4[1];
    private long frame;

    // The key light's shadow map: depth seen from the light, fitted around what casts.
    private readonly ShadowMap? shadowMap;
    private CasterBounds casters;

    // What the camera cannot see: the view's planes, and the spaces hidden behind covers.
    private const int CoverPlanes = 5;
    private readonly Vector4[] frustum = new Vector4[6];
    private Vector4[] covers = new Vector4[CoverPlanes * 4];
    private int coverCount;
    private Vector3 eye;

    private Camera? camera;
    private Matrix4x4 view;
    private Matrix4x4 viewProjection;

    private sealed class Group
    {
        public Group(ShapeMesh shape, EngineMaterial material, bool castsShadow)
        {
            Shape = shape;
            Material = material;
            CastsShadow = castsShadow;
        }

        public readonly ShapeMesh Shape;
        public readonly EngineMaterial Material;
        public readonly bool CastsShadow;
        // Every one of the group, for the shadow pass: what casts may lie outside the view.
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        // Those the camera may see.
        public Matrix4x4[] Seen = new Matrix4x4[16];
        public int SeenCount;
        public long LastUsed;
    }

    private struct Transparent
    {
        public ShapeMesh Shape;
        public EngineMaterial Material;
        public Matrix4x4 Transform;
    }

    /// <summary>Leaves out what cannot be seen; off only to show that doing so changes no pixel.</summary>
    public bool Culling { get; set; } = true;

    /// <summary>Shapes the camera pass drew in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Shapes the camera pass left out in the last frame: outside the view or behind a cover.</summary>
    public int Skipped { get; private set; }

    /// <summary>The shadow map's side in texels; 0 when drawing without shadows.</summary>
    public int ShadowMapSize => shadowMap?.Size ?? 0;

    /// <param name="shadowSize">Shadow map side in texels; 0 draws without shadows.</param>
    public SceneRenderer(string? fontPath, int shadowSize)
    {
        labels = new LabelRenderer(fontPath);
        shadowMap = shadowSize > 0 ? ShadowMap.TryCreate(shadowSize) : null;
        try
        {
            lit = new LitMaterial(shadowMap != null);
        }
        catch
        {
            shadowMap?.Dispose();
            labels.Dispose();
            throw;
        }
        if (shadowMap != null)
        {
            lit.Sample(shadowMap);
        }
    }

    public void Render(World world)
    {
        frame++;
        int width = Math.Max(1, world.ScreenWidth);
        int height = Math.Max(1, world.ScreenHeight);
        camera = world.MainCamera;
        if (camera != null)
        {
            view = camera.ViewMatrix;
            viewProjection = view * camera.ProjectionMatrix;
            foreach (var g in groups)
            {
                g.Count = 0;
                g.SeenCount = 0;
            }
            transparentCount = 0;
            particleCount = 0;
            casters.Clear();
            labels.Clear();
            eye = camera.Owner.Position;
            SetFrustum(viewProjection);
            Drawn = 0;
            Skipped = 0;
            coverCount = 0;
            var roots = world.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                Visit(roots[i]);
            }
            DrawShadowMap();
        }

        var top = camera?.BackgroundTop ?? new Vector4(0.10f, 0.12f, 0.18f, 1f);
        var bottom = camera?.BackgroundBottom ?? new Vector4(0.03f, 0.04f, 0.07f, 1f);
        Raylib.ClearBackground(LabelRenderer.ToBytes(bottom));
        if (camera == null)
        {
            Backdrop.DrawPlain(width, height, top, bottom);
            return;
        }

        Mode3D.Begin(camera.ProjectionMatrix, view);
        lit.SetEye(camera.Owner.Position);
        // Our world is left-handed; raylib's meshes wind counter-clockwise for a right-handed one,
        // so on screen their outer faces turn clockwise: cull the counter-clockwise ones.
        Rlgl.SetCullFace(0);
        DrawOpaque();
        // Behind the opaque pieces and before anything that blends over it.
        backdrop.DrawBehind(top, bottom);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        DrawTransparent();
        DrawParticles();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();

        labels.Draw();
        PruneGroups();
    }

    private void DrawShadowMap()
    {
        if (shadowMap == null || casters.Count == 0)
        {
            lit.SetShadowLight(null);
            return;
        }
        var light = casters.Light(shadowMap.Size);
        lit.SetShadowLight(light);
        shadowMap.Begin(light);
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Count > 0 && g.CastsShadow)
            {
                shadowMap.Draw(g.Shape.Mesh, g.Transforms, g.Count);
            }
        }
        shadowMap.End();
    }

    // Hierarchy order, as the engine walks it; a cover holds for the hierarchy below its owner.
    private void Visit(SceneObject o)
    {
        if (!o.ActiveSelf)
        {
            return;
        }
        int coversBefore = coverCount;
        if (o.Cover != null)
        {
            TryAddCover(o.Cover);
        }
        Collect(o);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            Visit(ch[i]);
        }
        coverCount = coversBefore;
    }

    private void Collect(SceneObject o)
    {
        var r = o.Renderer;
        if (r != null && r.SharedMaterial.Color.W > 0.001f)
        {
            CollectMesh(o, r);
        }
        if (o.Label != null && camera != null)
        {
            labels.Collect(o, o.Label, camera, viewProjection);
        }
        if (o.Particles != null && o.Particles.IsAlive)
        {
            if (particleCount == particleObjects.Length)
            {
                Array.Resize(ref particleObjects, particleCount * 2);
            }
            particleObjects[particleCount++] = o;
        }
    }

    // ---- what cannot be seen ----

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

    /// <summary>False only for a shape wholly outside the view or wholly behind a cover's plate.</summary>
    private bool IsSeen(in Matrix4x4 world)
    {
        if (!Culling)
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
    /// </summary>
    private void TryAddCover(SceneObject plate)
    {
        var r = plate.Renderer;
        if (!plate.ActiveSelf || r == null || r.Mesh.Shape != MeshShape.Box || r.SharedMaterial.Color.W < 0.999f || r.SharedMaterial.IsTransparent)
        {
            return;
        }
        for (var o = plate.Parent; o != null; o = o.Parent)
        {
            if (!o.ActiveSelf)
            {
                return;
            }
        }
        var m = meshes.Get(r.Mesh).Local * plate.WorldMatrix;
        float radius = BoundingRadius(m, out var center);
        // A plate cut by the near plane is not drawn whole and hides nothing for sure.
        if (!(Distance(frustum[4], center) >= radius))
        {
            return;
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
            return;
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
                return;
            }
            normal /= l;
            if (Vector3.Dot(normal, face - eye) < 0f)
            {
                normal = -normal;
            }
            covers[at + 1 + i] = new Vector4(normal, -Vector3.Dot(normal, eye));
        }
        coverCount++;
    }

    private void CollectMesh(SceneObject o, MeshRenderer r)
    {
        var m = r.SharedMaterial;
        var handle = meshes.Get(r.Mesh);
        var world = handle.Local * o.WorldMatrix;
        bool seen = IsSeen(world);
        if (seen)
        {
            Drawn++;
        }
        else
        {
            Skipped++;
        }
        if (m.IsTransparent)
        {
            if (seen)
            {
                AddTransparent(handle.Shape, m, Matrix4x4.Transpose(world), Vector3.Transform(o.Position, view).Z);
            }
            return;
        }
        if (!seen && !r.CastsShadow)
        {
            return;
        }
        AddOpaque(handle.Shape, m, Matrix4x4.Transpose(world), r.CastsShadow, seen);
        if (r.CastsShadow)
        {
            casters.Add(o, r);
        }
    }

    private void AddOpaque(ShapeMesh shape, EngineMaterial m, in Matrix4x4 transform, bool castsShadow, bool seen)
    {
        if (!groupIndex.TryGetValue((shape, m, castsShadow), out var g))
        {
            g = new Group(shape, m, castsShadow);
            groupIndex.Add((shape, m, castsShadow), g);
            groups.Add(g);
        }
        if (castsShadow)
        {
            if (g.Count == g.Transforms.Length)
            {
                Array.Resize(ref g.Transforms, g.Count * 2);
            }
            g.Transforms[g.Count++] = transform;
        }
        if (seen)
        {
            if (g.SeenCount == g.Seen.Length)
            {
                Array.Resize(ref g.Seen, g.SeenCount * 2);
            }
            g.Seen[g.SeenCount++] = transform;
        }
        g.LastUsed = frame;
    }

    private void AddTransparent(ShapeMesh shape, EngineMaterial m, in Matrix4x4 transform, float depth)
    {
        if (transparentCount == transparent.Length)
        {
            Array.Resize(ref transparent, transparentCount * 2);
            Array.Resize(ref transparentKeys, transparentCount * 2);
        }
        transparent[transparentCount] = new Transparent { Shape = shape, Material = m, Transform = transform };
        // Farthest first.
        transparentKeys[transparentCount] = -depth;
        transparentCount++;
    }

    private void DrawOpaque()
    {
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.SeenCount == 0)
            {
                continue;
            }
            lit.Use(g.Material);
            Raylib.DrawMeshInstanced(g.Shape.Mesh, lit.Material, g.Seen, g.SeenCount);
        }
    }

    private void DrawTransparent()
    {
        if (transparentCount == 0)
        {
            return;
        }
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparentCount; i++)
        {
            ref var t = ref transparent[i];
            lit.Use(t.Material);
            single[0] = t.Transform;
            Raylib.DrawMeshInstanced(t.Shape.Mesh, lit.Material, single, 1);
        }
        Rlgl.EnableDepthMask();
        transparent.AsSpan(0, transparentCount).Clear();
    }

    private void DrawParticles()
    {
        if (particleCount == 0 || camera == null)
        {
            return;
        }
        var rot = camera.Owner.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int k = 0; k < particleCount; k++)
        {
            var o = particleObjects[k];
            var p = o.Particles!;
            var origin = o.Position;
            for (int i = 0; i < p.Count; i++)
            {
                if (!p.TryGetParticle(i, out var offset, out float size, out var color) || size <= 0f || color.W <= 0.001f)
                {
                    continue;
                }
                var c = origin + offset;
                var rx = right * (size * 0.5f);
                var uy = up * (size * 0.5f);
                Rlgl.Color4f(color.X, color.Y, color.Z, color.W);
                Vertex(c - rx + uy);
                Vertex(c - rx - uy);
                Vertex(c + rx - uy);
                Vertex(c + rx + uy);
            }
            particleObjects[k] = null!;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private void PruneGroups()
    {
        if (frame % 120 != 0)
        {
            return;
        }
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            var g = groups[i];
            if (frame - g.LastUsed > GroupIdleFrames)
            {
                groups.RemoveAt(i);
                groupIndex.Remove((g.Shape, g.Material, g.CastsShadow));
            }
        }
    }

    /// <summary>Width of a one-line text in the label font, in line heights.</summary>
    internal float TextWidth(string text) => labels.WidthInLines(text);

    public void Dispose()
    {
        labels.Dispose();
        backdrop.Dispose();
        meshes.Dispose();
        lit.Dispose();
        shadowMap?.Dispose();
    }
}
