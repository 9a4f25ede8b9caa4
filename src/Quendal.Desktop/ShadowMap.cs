using System.Numerics;
using Quendal.Engine;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Quendal.Desktop;

/// <summary>The key light's depth, seen from the light into a square texture, and the depth-only material that fills it.</summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private readonly uint buffer;
    private RMaterial depthMaterial;

    private ShadowMap(uint buffer, uint depth, int size)
    {
        this.buffer = buffer;
        DepthTexture = depth;
        Size = size;
        var depthShader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthShader, "instanceTransform");
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
    }

    /// <summary>The map's side in texels.</summary>
    public int Size { get; }

    public uint DepthTexture { get; }

    /// <summary>A map of that side, or null (said once on the console) where this OpenGL cannot render depth to a texture.</summary>
    public static ShadowMap? TryCreate(int size)
    {
        uint buffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(buffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (buffer != 0 && Rlgl.FramebufferComplete(buffer))
        {
            return new ShadowMap(buffer, depth, size);
        }
        Console.WriteLine("Shadows are off: this OpenGL cannot render depth to a texture.");
        if (buffer != 0)
        {
            Rlgl.UnloadFramebuffer(buffer);
        }
        return null;
    }

    /// <summary>Clears the map and sets up drawing into it from the light.</summary>
    public void Begin(in ShadowLight light)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(buffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Mode3D.Begin(light.Projection, light.View);
        // The faces turned away from the light: lit surfaces then never shadow themselves.
        Rlgl.SetCullFace(1);
    }

    /// <summary>Draws casters into the map, between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public void Draw(Raylib_cs.Mesh mesh, Matrix4x4[] transforms, int count) =>
        Raylib.DrawMeshInstanced(mesh, depthMaterial, transforms, count);

    /// <summary>Back to the window.</summary>
    public void End()
    {
        Raylib.EndMode3D();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public void Dispose()
    {
        Raylib.UnloadMaterial(depthMaterial);
        // The depth texture goes with its framebuffer.
        Rlgl.UnloadFramebuffer(buffer);
    }
}

/// <summary>The key light as the shadow pass looks: an orthographic view fitted round the casters.</summary>
internal readonly record struct ShadowLight(Matrix4x4 View, Matrix4x4 Projection, float Texel);

/// <summary>Where the shadow casters of a frame lie: the shadow map covers them only, since nothing outside them can be shadowed.</summary>
internal struct CasterBounds
{
    private Vector3 min, max;

    public int Count { get; private set; }

    public void Clear()
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        Count = 0;
    }

    public void Add(SceneObject o, MeshRenderer r)
    {
        var reach = new Vector3(Vector3.Abs(r.Mesh.Size * o.LossyScale).Length() * 0.5f);
        var p = o.Position;
        min = Vector3.Min(min, p - reach);
        max = Vector3.Max(max, p + reach);
        Count++;
    }

    /// <summary>The light fitted round what was added, for a map of that side.</summary>
    public readonly ShadowLight Light(int size)
    {
        var center = (min + max) * 0.5f;
        float radius = MathF.Max(0.5f, (max - min).Length() * 0.5f);
        var up = MathF.Abs(LitShader.KeyDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAtLeftHanded(center + LitShader.KeyDirection * (radius * 2f), center, up);
        float near = radius * 0.9f, far = radius * 3.1f;
        // Orthographic, depth mapped to -1..1 as OpenGL expects.
        var projection = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        return new ShadowLight(view, projection, 2f * radius / size);
    }
}

/// <summary>Raylib's 3D mode with our own matrices.</summary>
internal static class Mode3D
{
    /// <summary>Raylib wants the matrices column-major, i.e. ours transposed.</summary>
    public static void Begin(Matrix4x4 projection, Matrix4x4 view)
    {
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }
}
