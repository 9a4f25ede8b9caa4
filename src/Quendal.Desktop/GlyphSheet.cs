using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// One size of the label font rasterised and packed into a single coverage image: made on any
/// thread (the first one while the window opens), turned into a texture on the window's thread.
/// </summary>
/// <remarks>
/// raylib's own atlas is a power-of-two square of grey-and-alpha texels with a row as tall as the
/// font for every glyph; packed by height into as little room as it takes, one coverage byte a
/// texel shown as alpha, the four sizes a menu shows hold about a sixth of the memory.
/// Each glyph keeps raylib's padding of empty texels around it, so it samples as before.
/// </remarks>
internal sealed unsafe class GlyphSheet : IDisposable
{
    /// <summary>Empty texels around each glyph, as raylib leaves them.</summary>
    public const int Padding = 4;

    private GlyphInfo* glyphs;

    private GlyphSheet(int size, GlyphInfo* glyphs, int count, Rectangle[] recs, byte[] coverage, int width, int height, bool full)
    {
        Size = size;
        this.glyphs = glyphs;
        Count = count;
        Recs = recs;
        Coverage = coverage;
        Width = width;
        Height = height;
        Full = full;
    }

    public int Size { get; }

    public int Count { get; }

    public Rectangle[] Recs { get; }

    /// <summary>One byte a texel, row by row.</summary>
    public byte[] Coverage { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether it holds every glyph the labels may ask for, or only the common ones.</summary>
    public bool Full { get; }

    /// <summary>The glyphs of <paramref name="codepoints"/> at <paramref name="size"/> pixels; null when the font data cannot be read.</summary>
    public static GlyphSheet? Rasterize(byte[] ttf, int size, int[] codepoints, bool full)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, ttf.Length, size, wanted, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        int count = codepoints.Length;
        // Tallest first, so that each row is about as tall as its glyphs; alike heights keep their order.
        var order = new int[count];
        var keys = new long[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            keys[i] = -(long)glyphs[i].Image.Height * count + i;
        }
        Array.Sort(keys, order);
        int width = 0;
        long area = long.MaxValue;
        foreach (int w in new[] { 128, 256, 512, 1024, 2048 })
        {
            long a = (long)w * Pack(glyphs, order, w, null);
            if (a < area)
            {
                (width, area) = (w, a);
            }
        }
        if (width == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            return null;
        }
        int height = (int)(area / width);
        var recs = new Rectangle[count];
        Pack(glyphs, order, width, recs);
        var coverage = new byte[width * height];
        for (int i = 0; i < count; i++)
        {
            ref var image = ref glyphs[i].Image;
            var rec = recs[i];
            byte* source = (byte*)image.Data;
            if (source != null && image.Format == PixelFormat.UncompressedGrayscale)
            {
                for (int y = 0; y < image.Height; y++)
                {
                    new ReadOnlySpan<byte>(source + y * image.Width, image.Width)
                        .CopyTo(coverage.AsSpan(((int)rec.Y + y) * width + (int)rec.X));
                }
            }
            // Drawing needs only the packed image.
            Raylib.UnloadImage(image);
            image = default;
        }
        return new GlyphSheet(size, glyphs, count, recs, coverage, width, height, full);
    }

    // Rows of glyphs in the given order, each glyph with its padding all round; the height they
    // take, and with recs given where each glyph lies.
    private static int Pack(GlyphInfo* glyphs, int[] order, int width, Rectangle[]? recs)
    {
        int x = Padding;
        int y = Padding;
        int row = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width;
            int h = glyphs[i].Image.Height;
            if (w + 2 * Padding > width)
            {
                return int.MaxValue;
            }
            if (x > Padding && x + w + Padding > width)
            {
                x = Padding;
                y += row + 2 * Padding;
                row = 0;
            }
            if (recs != null)
            {
                recs[i] = new Rectangle(x, y, w, h);
            }
            row = Math.Max(row, h);
            x += w + 2 * Padding;
        }
        return y + row + Padding;
    }

    /// <summary>The font made from the sheet, its texture on the GPU; null where the texture cannot be made. The sheet is spent either way.</summary>
    public LabelFont? Upload()
    {
        var texture = new Texture2D { Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        fixed (byte* data = Coverage)
        {
            texture.Id = Rlgl.LoadTexture(data, Width, Height, PixelFormat.UncompressedGrayscale, 1);
        }
        if (texture.Id != 0 && !CoverageTexture.ShowAsAlpha(texture.Id))
        {
            // Without a say over the channels the coverage goes in a grey-and-alpha texture, as raylib's.
            Rlgl.UnloadTexture(texture.Id);
            var pairs = new byte[Coverage.Length * 2];
            for (int i = 0; i < Coverage.Length; i++)
            {
                pairs[2 * i] = 255;
                pairs[2 * i + 1] = Coverage[i];
            }
            texture.Format = PixelFormat.UncompressedGrayAlpha;
            fixed (byte* data = pairs)
            {
                texture.Id = Rlgl.LoadTexture(data, Width, Height, PixelFormat.UncompressedGrayAlpha, 1);
            }
        }
        if (texture.Id == 0)
        {
            Dispose();
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // raylib frees the rectangles with the font: they live in its memory.
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(Count * sizeof(Rectangle)));
        Recs.AsSpan().CopyTo(new Span<Rectangle>(recs, Count));
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        glyphs = null;
        return LabelFont.Of(font, owned: true, full: Full);
    }

    /// <summary>Frees the glyphs of a sheet that was never uploaded.</summary>
    public void Dispose()
    {
        if (glyphs != null)
        {
            Raylib.UnloadFontData(glyphs, Count);
            glyphs = null;
        }
    }
}

/// <summary>A one-channel texture shown as white with the channel as its alpha, as glyphs are drawn.</summary>
internal static class CoverageTexture
{
    private const int SwizzleR = 0x8E42;
    private const int SwizzleG = 0x8E43;
    private const int SwizzleB = 0x8E44;
    private const int SwizzleA = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    /// <summary>Sets the channels of the texture; false when OpenGL could not be asked or did not take it.</summary>
    public static bool ShowAsAlpha(uint texture) =>
        GlFunctions.TextureParameters(texture, [(SwizzleR, One), (SwizzleG, One), (SwizzleB, One), (SwizzleA, Red)], SwizzleA, out int shown)
        && shown == Red;
}
