using System.Numerics;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// The last picture, kept in a texture of the window's size with its depth, so that a frame in
/// which little changed draws only the rectangle around it (every pass, cut to that rectangle)
/// and shows the rest as it was. Copied to the window every time it is shown. Where the window's
/// back buffer can keep it instead (<see cref="BackBufferPicture"/>), none of this is made.
/// </summary>
internal sealed class KeptPicture : IKeptPicture
{
    private const string CopyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private readonly Shader copy = Raylib.LoadShaderFromMemory(CopyVertex, CopyFragment);
    private RenderTexture2D target;
    private bool drawing;
    private bool cut;

    public int Width => target.Texture.Width;

    public int Height => target.Texture.Height;

    /// <summary>A texture of this size, made anew when the window's size changed; false when none could be made.</summary>
    public bool Fit(int width, int height)
    {
        if (target.Id != 0 && Width == width && Height == height)
        {
            return true;
        }
        Release();
        target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(target))
        {
            Release();
            return false;
        }
        return true;
    }

    /// <summary>Drawing goes into the kept picture, only inside <paramref name="region"/> unless it is all of it.</summary>
    public void Begin(PixelRect region)
    {
        Raylib.BeginTextureMode(target);
        drawing = true;
        cut = region != new PixelRect(0, 0, Width, Height);
        if (cut)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(region.X0, region.Y0, region.Width, region.Height);
        }
    }

    /// <summary>Ends drawing into the kept picture and copies it to the window's back buffer.</summary>
    public void End()
    {
        if (!drawing)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (cut)
        {
            Rlgl.DisableScissorTest();
        }
        Raylib.EndTextureMode();
        drawing = false;
        CopyToWindow();
    }

    public void Again() => CopyToWindow();

    // The window's buffers are swapped by the host.
    public bool Show() => false;

    public bool Lost => false;

    /// <summary>Copies the kept picture to the window's back buffer, to be shown.</summary>
    /// <remarks>
    /// One quad through a shader that only reads the texture, texel for pixel, with no blending:
    /// the same pixels as a framebuffer blit. Mesa's software renderer does a blit with shaders of
    /// its own that it compiles afresh at every start (40–60 ms before the first picture); ours
    /// it compiles once and keeps in its shader cache.
    /// </remarks>
    private void CopyToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        // Upside down: a texture's rows start at the bottom.
        bool own = Raylib.IsShaderValid(copy);
        if (own)
        {
            Raylib.BeginShaderMode(copy);
        }
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        if (own)
        {
            Raylib.EndShaderMode();
        }
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }
        target = default;
    }

    public void Dispose()
    {
        Release();
        if (Raylib.IsShaderValid(copy))
        {
            Raylib.UnloadShader(copy);
        }
    }
}
