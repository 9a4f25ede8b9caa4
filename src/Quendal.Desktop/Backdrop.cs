using System.Numerics;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// The vertical gradient behind the scene, drawn first over the whole window with no depth test,
/// no blending and multisampling off: a software renderer then fills each of its tiles in one
/// pass, every sample of a pixel with that pixel's colour, which is what the multisampled edges
/// of the pieces drawn over it blend with. It covers every sample, so the colours need no clear
/// before it.
/// </summary>
internal sealed class Backdrop : IDisposable
{
    // Anywhere in the depth range: nothing is tested against it, and it writes no depth.
    private const float Depth = 0.99999f;

    // The corners' colours and nothing else: no texture to sample, nothing to blend with.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 color;

        void main()
        {
            color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 color;
        out vec4 finalColor;

        void main()
        {
            finalColor = color;
        }
        """;

    private readonly Shader shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);

    /// <summary>The whole gradient, over whatever is there: for a frame with no camera.</summary>
    public static void DrawPlain(int width, int height, Vector4 top, Vector4 bottom) =>
        Raylib.DrawRectangleGradientV(0, 0, width, height, LabelRenderer.ToBytes(top), LabelRenderer.ToBytes(bottom));

    /// <summary>
    /// Under everything, right after the clear, before the pieces. Leaves the projection and
    /// model-view matrices at identity and the depth test off: the caller sets its own again.
    /// </summary>
    public void DrawUnder(Vector4 top, Vector4 bottom)
    {
        var t = LabelRenderer.ToBytes(top);
        var b = LabelRenderer.ToBytes(bottom);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        GlFunctions.Multisampling(false);
        bool own = Raylib.IsShaderValid(shader);
        if (own)
        {
            Raylib.BeginShaderMode(shader);
        }
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.Vertex3f(-1f, 1f, Depth);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.Vertex3f(-1f, -1f, Depth);
        Rlgl.Vertex3f(1f, -1f, Depth);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.Vertex3f(1f, 1f, Depth);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (own)
        {
            Raylib.EndShaderMode();
        }
        GlFunctions.Multisampling(true);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(shader))
        {
            Raylib.UnloadShader(shader);
        }
    }
}
