using System.Numerics;
using Quendal.Desktop;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Bench.Window;

/// <summary>
/// The floor a frame of ours is set beside: the scene's shapes through a minimal Lambert shader
/// (one light, the colour as given), with no backdrop, no shadows, no labels, no culling — the
/// least a renderer could do to show the same shapes from the same camera in the same window.
/// </summary>
internal sealed unsafe class PlainDraw : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;

        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 baseColor;
        uniform vec3 lightDirection;
        out vec4 finalColor;

        void main()
        {
            float lambert = max(dot(normalize(fragNormal), lightDirection), 0.0);
            finalColor = vec4(baseColor.rgb * (0.3 + 0.7 * lambert), baseColor.a);
        }
        """;

    private readonly World world;
    private readonly Shader shader;
    private Raylib_cs.Material material;
    private readonly int locColor;
    private readonly List<(Raylib_cs.Mesh Mesh, Quendal.Engine.Material Material, Matrix4x4[] Transforms)> groups = new();

    public PlainDraw(World world)
    {
        this.world = world;
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        locColor = Raylib.GetShaderLocation(shader, "baseColor");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), LitShader.KeyDirection, ShaderUniformDataType.Vec3);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>The shapes to draw next, opaque ones first.</summary>
    public void Take(SceneShapes shapes)
    {
        groups.Clear();
        foreach (var g in shapes.Groups.OrderBy(g => g.Material.IsTransparent ? 1 : 0))
        {
            groups.Add((g.Mesh, g.Material, g.Transforms.ToArray()));
        }
    }

    public void Frame()
    {
        var camera = world.MainCamera!;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(LabelRenderer.ToBytes(camera.BackgroundBottom));
        Mode3D.Begin(camera.ProjectionMatrix, camera.ViewMatrix);
        Rlgl.SetCullFace(0);
        foreach (var (mesh, m, transforms) in groups)
        {
            if (m.IsTransparent)
            {
                Rlgl.DisableDepthMask();
            }
            Raylib.SetShaderValue(shader, locColor, m.Color, ShaderUniformDataType.Vec4);
            Raylib.DrawMeshInstanced(mesh, material, transforms, transforms.Length);
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    public void Dispose() => Raylib.UnloadMaterial(material);
}

/// <summary>The least a frame can cost in this window: clear, resolve the multisampled picture, show it.</summary>
internal static class EmptyFrame
{
    public static void Draw(Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear);
        Raylib.EndDrawing();
    }
}
