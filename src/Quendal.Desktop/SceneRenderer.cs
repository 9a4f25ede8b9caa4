using System.Numerics;
using Quendal.Engine;
using Raylib_cs;
using EngineMaterial = Quendal.Engine.Material;
using RMaterial = Raylib_cs.Material;

namespace Quendal.Desktop;

/// <summary>
/// Draws what the scene holds, reading it and never changing it: the backdrop, every active mesh
/// renderer lit by one shader and instanced per (shape, material), transparent surfaces back to
/// front, particles, then labels. It draws with the camera's own matrices, so what is seen at a
/// pixel is what the engine's ray cast through that pixel hits.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Groups nobody drew for this many frames are let go, so dropped materials are not kept alive.
    private const int GroupIdleFrames = 600;

    private readonly ShapeMeshes meshes = new();
    private readonly LabelRenderer labels;
    private readonly Backdrop backdrop = new();
    private readonly Shader shader;
    private RMaterial material;
    private readonly int locAlbedo, locAlpha, locShininess, locShineStrength, locEmission, locEye;

    private readonly Dictionary<(ShapeMesh, EngineMaterial, bool), Group> groupIndex = new();
    private readonly List<Group> groups = new();
    private Transparent[] transparent = new Transparent[16];
    private float[] transparentKeys = new float[16];
    private int transparentCount;
    private SceneObject[] particleObjects = new SceneObject[8];
    private int particleCount;
    private readonly Matrix4x4[] single = new Matrix4x4[1];
    private long frame;

    // The key light's shadow map: depth seen from the light, fitted around what is drawn.
    private readonly int shadowSize;
    private readonly uint shadowBuffer;
    private readonly uint shadowDepth;
    private readonly Shader depthShader;
    private RMaterial depthMaterial;
    private readonly int locLightViewProjection, locShadowStrength, locShadowTexel;
    private Vector3 boundsMin, boundsMax;
    private int casterCount;
    private bool shadowsActive;

    // How much of the key light a shadow takes away; the fill and the sky still reach in.
    private const float ShadowStrength = 0.65f;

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
    public int ShadowMapSize => shadowSize;

    /// <param name="shadowSize">Shadow map side in texels; 0 draws without shadows.</param>
    public SceneRenderer(string? fontPath, int shadowSize)
    {
        labels = new LabelRenderer(fontPath);
        if (shadowSize > 0)
        {
            shadowBuffer = Rlgl.LoadFramebuffer();
            shadowDepth = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
            Rlgl.FramebufferAttach(shadowBuffer, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (shadowBuffer != 0 && Rlgl.FramebufferComplete(shadowBuffer))
            {
                this.shadowSize = shadowSize;
            }
            else
            {
                Console.WriteLine("Shadows are off: this OpenGL cannot render depth to a texture.");
                if (shadowBuffer != 0)
                {
                    Rlgl.UnloadFramebuffer(shadowBuffer);
                }
                shadowBuffer = 0;
            }
        }
        bool shadows = this.shadowSize > 0;
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex(shadows), LitShader.Fragment(shadows));
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The lit shader did not compile (OpenGL 3.3 is needed).");
        }
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        locAlbedo = Raylib.GetShaderLocation(shader, "albedo");
        locAlpha = Raylib.GetShaderLocation(shader, "alpha");
        locShininess = Raylib.GetShaderLocation(shader, "shininess");
        locShineStrength = Raylib.GetShaderLocation(shader, "shineStrength");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locEye = Raylib.GetShaderLocation(shader, "eyePosition");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        SetLights();

        if (shadows)
        {
            locLightViewProjection = Raylib.GetShaderLocation(shader, "lightViewProjection");
            locShadowStrength = Raylib.GetShaderLocation(shader, "shadowStrength");
            locShadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
            shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
            depthShader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
            depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthShader, "instanceTransform");
            depthMaterial = Raylib.LoadMaterialDefault();
            depthMaterial.Shader = depthShader;
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D
            {
                Id = shadowDepth,
                Width = shadowSize,
                Height = shadowSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayscale,
            };
            Raylib.SetShaderValue(shader, locShadowStrength, 0f, ShaderUniformDataType.Float);
        }
    }

    /// <summary>The studio lights, fixed in the world: a warm key from above left, in front; a cool fill from the right.</summary>
    private void SetLights() => SetLights(shader);

    internal static void SetLights(Shader shader)
    {
        void Set(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
        Set("keyDirection", LitShader.KeyDirection);
        Set("keyColor", LitShader.KeyColor);
        Set("fillDirection", LitShader.FillDirection);
        Set("fillColor", LitShader.FillColor);
        Set("skyColor", LitShader.SkyColor);
        Set("groundColor", LitShader.GroundColor);
    }

    /// <summary>One (shape, material) batch of <see cref="Export"/>, matrices as raylib takes them.</summary>
    internal sealed class ExportedGroup
    {
        public Raylib_cs.Mesh Mesh;
        public EngineMaterial Material = null!;
        public bool CastsShadow;
        public readonly List<Matrix4x4> Transforms = new();
    }

    /// <summary>Every shape the scene shows now, culled or not, grouped as the renderer groups them.</summary>
    internal List<ExportedGroup> Export(World world)
    {
        var byKey = new Dictionary<(ShapeMesh, EngineMaterial, bool), ExportedGroup>();
        var list = new List<ExportedGroup>();
        foreach (var o in world.ActiveObjects())
        {
            var r = o.Renderer;
            if (r == null || r.SharedMaterial.Color.W <= 0.001f)
            {
                continue;
            }
            var handle = meshes.Get(r.Mesh);
            bool casts = r.CastsShadow && !r.SharedMaterial.IsTransparent;
            if (!byKey.TryGetValue((handle.Shape, r.SharedMaterial, casts), out var g))
            {
                g = new ExportedGroup { Mesh = handle.Shape.Mesh, Material = r.SharedMaterial, CastsShadow = casts };
                byKey.Add((handle.Shape, r.SharedMaterial, casts), g);
                list.Add(g);
            }
            g.Transforms.Add(Matrix4x4.Transpose(handle.Local * o.WorldMatrix));
        }
        return list;
    }

    /// <summary>The key light's matrices of the last frame; null when it cast no shadows.</summary>
    internal (Matrix4x4 View, Matrix4x4 Projection, float Texel, int Size)? LastShadowLight { get; private set; }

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
            casterCount = 0;
            boundsMin = new Vector3(float.PositiveInfinity);
            boundsMax = new Vector3(float.NegativeInfinity);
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

        BeginWorld(camera.ProjectionMatrix, view);
        SetVec3(locEye, camera.Owner.Position);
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

    /// <summary>3D mode with our matrices; raylib wants them column-major, i.e. ours transposed.</summary>
    private static void BeginWorld(Matrix4x4 projection, Matrix4x4 view)
    {
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private void DrawShadowMap()
    {
        bool active = shadowSize > 0 && casterCount > 0;
        if (active != shadowsActive)
        {
            // With nothing to cast, last frame's map must not darken anything.
            shadowsActive = active;
            Raylib.SetShaderValue(shader, locShadowStrength, active ? ShadowStrength : 0f, ShaderUniformDataType.Float);
        }
        if (!active)
        {
            LastShadowLight = null;
            return;
        }
        var center = (boundsMin + boundsMax) * 0.5f;
        float radius = MathF.Max(0.5f, (boundsMax - boundsMin).Length() * 0.5f);
        var up = MathF.Abs(LitShader.KeyDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = Matrix4x4.CreateLookAtLeftHanded(center + LitShader.KeyDirection * (radius * 2f), center, up);
        float near = radius * 0.9f, far = radius * 3.1f;
        // Orthographic, depth mapped to -1..1 as OpenGL expects.
        var lightProjection = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        Raylib.SetShaderValueMatrix(shader, locLightViewProjection, Matrix4x4.Transpose(lightView * lightProjection));
        Raylib.SetShaderValue(shader, locShadowTexel, 2f * radius / shadowSize, ShaderUniformDataType.Float);
        LastShadowLight = (lightView, lightProjection, 2f * radius / shadowSize, shadowSize);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowBuffer);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.ClearScreenBuffers();
        BeginWorld(lightProjection, lightView);
        // The faces turned away from the light: lit surfaces then never shadow themselves.
        Rlgl.SetCullFace(1);
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Count > 0 && g.CastsShadow)
            {
                Raylib.DrawMeshInstanced(g.Shape.Mesh, depthMaterial, g.Transforms, g.Count);
            }
        }
        Raylib.EndMode3D();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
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
            // The shadow map covers the casters only: nothing outside them can be shadowed.
            var reach = new Vector3(Vector3.Abs(r.Mesh.Size * o.LossyScale).Length() * 0.5f);
            var p = o.Position;
            boundsMin = Vector3.Min(boundsMin, p - reach);
            boundsMax = Vector3.Max(boundsMax, p + reach);
            casterCount++;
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
            SetMaterial(g.Material);
            Raylib.DrawMeshInstanced(g.Shape.Mesh, material, g.Seen, g.SeenCount);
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
            SetMaterial(t.Material);
            single[0] = t.Transform;
            Raylib.DrawMeshInstanced(t.Shape.Mesh, material, single, 1);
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

    private void SetMaterial(EngineMaterial m) =>
        SetMaterial(shader, new(locAlbedo, locAlpha, locShininess, locShineStrength, locEmission), m);

    internal readonly record struct MaterialSlots(int Albedo, int Alpha, int Shininess, int ShineStrength, int Emission)
    {
        public static MaterialSlots Of(Shader shader) => new(Raylib.GetShaderLocation(shader, "albedo"), Raylib.GetShaderLocation(shader, "alpha"),
            Raylib.GetShaderLocation(shader, "shininess"), Raylib.GetShaderLocation(shader, "shineStrength"), Raylib.GetShaderLocation(shader, "emission"));
    }

    internal static void SetMaterial(Shader shader, MaterialSlots at, EngineMaterial m)
    {
        var c = m.Color;
        Raylib.SetShaderValue(shader, at.Albedo, LitShader.ToLinear(c), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.Alpha, c.W, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, at.Shininess, LitShader.Shininess(m.Gloss), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, at.ShineStrength, LitShader.ShineStrength(m.Gloss), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, at.Emission, Math.Max(0f, m.Emission), ShaderUniformDataType.Float);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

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
        if (shadowSize > 0)
        {
            // The depth texture goes with its framebuffer, not with the material.
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            Raylib.UnloadMaterial(depthMaterial);
            Rlgl.UnloadFramebuffer(shadowBuffer);
        }
        // Unloads our shader with the material's maps.
        Raylib.UnloadMaterial(material);
    }
}
