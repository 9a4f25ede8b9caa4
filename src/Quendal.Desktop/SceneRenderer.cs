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
    private readonly Shader shader;
    private RMaterial material;
    private readonly int locBaseColor, locGloss, locEmission, locEye, locKeyDir, locKeyColor, locFillDir, locFillColor, locSky, locGround;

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
    private const float ShadowStrength = 0.75f;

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
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public long LastUsed;
    }

    private struct Transparent
    {
        public ShapeMesh Shape;
        public EngineMaterial Material;
        public Matrix4x4 Transform;
    }

    /// <param name="shadowSize">Shadow map side in texels; 0 draws without shadows.</param>
    public SceneRenderer(string? fontPath, int shadowSize)
    {
        labels = new LabelRenderer(fontPath);
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The lit shader did not compile (OpenGL 3.3 is needed).");
        }
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        locBaseColor = Raylib.GetShaderLocation(shader, "baseColor");
        locGloss = Raylib.GetShaderLocation(shader, "gloss");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locEye = Raylib.GetShaderLocation(shader, "eyePosition");
        locKeyDir = Raylib.GetShaderLocation(shader, "keyDirection");
        locKeyColor = Raylib.GetShaderLocation(shader, "keyColor");
        locFillDir = Raylib.GetShaderLocation(shader, "fillDirection");
        locFillColor = Raylib.GetShaderLocation(shader, "fillColor");
        locSky = Raylib.GetShaderLocation(shader, "skyColor");
        locGround = Raylib.GetShaderLocation(shader, "groundColor");
        locLightViewProjection = Raylib.GetShaderLocation(shader, "lightViewProjection");
        locShadowStrength = Raylib.GetShaderLocation(shader, "shadowStrength");
        locShadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        SetLights();

        if (shadowSize > 0)
        {
            shadowBuffer = Rlgl.LoadFramebuffer();
            shadowDepth = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
            Rlgl.FramebufferAttach(shadowBuffer, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (shadowBuffer != 0 && Rlgl.FramebufferComplete(shadowBuffer))
            {
                this.shadowSize = shadowSize;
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
        Raylib.SetShaderValue(shader, locShadowStrength, 0f, ShaderUniformDataType.Float);
    }

    /// <summary>The studio lights, fixed in the world: a warm key from above left, in front; a cool fill from the right.</summary>
    private void SetLights()
    {
        SetVec3(locKeyDir, LitShader.KeyDirection);
        SetVec3(locKeyColor, new Vector3(1.00f, 0.94f, 0.86f) * 0.95f);
        SetVec3(locFillDir, Vector3.Normalize(new Vector3(0.75f, 0.25f, -0.35f)));
        SetVec3(locFillColor, new Vector3(0.55f, 0.66f, 0.90f) * 0.30f);
        SetVec3(locSky, new Vector3(0.30f, 0.33f, 0.40f));
        SetVec3(locGround, new Vector3(0.12f, 0.11f, 0.10f));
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
            }
            transparentCount = 0;
            particleCount = 0;
            casterCount = 0;
            boundsMin = new Vector3(float.PositiveInfinity);
            boundsMax = new Vector3(float.NegativeInfinity);
            labels.Clear();
            var self = this;
            world.ForEachActive(ref self, static (SceneObject o, ref SceneRenderer r) => r.Collect(o));
            DrawShadowMap();
        }

        var top = camera?.BackgroundTop ?? new Vector4(0.10f, 0.12f, 0.18f, 1f);
        var bottom = camera?.BackgroundBottom ?? new Vector4(0.03f, 0.04f, 0.07f, 1f);
        Raylib.ClearBackground(LabelRenderer.ToBytes(bottom));
        Raylib.DrawRectangleGradientV(0, 0, width, height, LabelRenderer.ToBytes(top), LabelRenderer.ToBytes(bottom));
        if (camera == null)
        {
            return;
        }

        BeginWorld(camera.ProjectionMatrix, view);
        SetVec3(locEye, camera.Owner.Position);
        // Our world is left-handed; raylib's meshes wind counter-clockwise for a right-handed one,
        // so on screen their outer faces turn clockwise: cull the counter-clockwise ones.
        Rlgl.SetCullFace(0);
        DrawOpaque();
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

    private void Collect(SceneObject o)
    {
        var r = o.Renderer;
        if (r != null)
        {
            var m = r.SharedMaterial;
            if (m.Color.W > 0.001f)
            {
                var handle = meshes.Get(r.Mesh);
                var transform = Matrix4x4.Transpose(handle.Local * o.WorldMatrix);
                if (m.IsTransparent)
                {
                    AddTransparent(handle.Shape, m, transform, Vector3.Transform(o.Position, view).Z);
                }
                else
                {
                    AddOpaque(handle.Shape, m, transform, r.CastsShadow);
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
            }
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

    private void AddOpaque(ShapeMesh shape, EngineMaterial m, in Matrix4x4 transform, bool castsShadow)
    {
        if (!groupIndex.TryGetValue((shape, m, castsShadow), out var g))
        {
            g = new Group(shape, m, castsShadow);
            groupIndex.Add((shape, m, castsShadow), g);
            groups.Add(g);
        }
        if (g.Count == g.Transforms.Length)
        {
            Array.Resize(ref g.Transforms, g.Count * 2);
        }
        g.Transforms[g.Count++] = transform;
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
            if (g.Count == 0)
            {
                continue;
            }
            SetMaterial(g.Material);
            Raylib.DrawMeshInstanced(g.Shape.Mesh, material, g.Transforms, g.Count);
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

    private void SetMaterial(EngineMaterial m)
    {
        var c = m.Color;
        Raylib.SetShaderValue(shader, locBaseColor, c, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locGloss, Math.Clamp(m.Gloss, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locEmission, Math.Max(0f, m.Emission), ShaderUniformDataType.Float);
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

    public void Dispose()
    {
        labels.Dispose();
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
