using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// The last picture, kept in a texture of the window's size with its depth, so that a frame in
/// which little changed draws only the rectangle around it (every pass, cut to that rectangle)
/// and shows the rest as it was. Copied to the window every time it is shown.
/// </summary>
internal sealed partial class KeptPicture : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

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

    /// <summary>Ends drawing into the kept picture.</summary>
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
    }

    /// <summary>Copies the kept picture to the window's back buffer, to be shown.</summary>
    public void CopyToWindow()
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // Raylib-cs declares rlgl's blit without its arguments.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void Release()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }
        target = default;
    }

    public void Dispose() => Release();
}
