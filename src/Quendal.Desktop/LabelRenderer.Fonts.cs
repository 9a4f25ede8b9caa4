using Raylib_cs;

namespace Quendal.Desktop;

// The label font at a few sizes, each loaded on first use.
internal sealed unsafe partial class LabelRenderer
{
    private static readonly int[] BaseSizes = { 18, 28, 44, 68, 104 };

    private readonly string? fontPath;
    private readonly LabelFont?[] fonts = new LabelFont?[BaseSizes.Length];
    private readonly int[] codepoints = BuildCodepoints();
    private LabelFont? fallback;

    /// <summary>Width of a one-line text in line heights, as drawn at a middle size.</summary>
    public float WidthInLines(string text)
    {
        var font = FontFor(BaseSizes[2], out _);
        return font.Measure(text, 1f) / font.Font.BaseSize;
    }

    private LabelFont FontFor(float px, out int slot)
    {
        slot = BaseSizes.Length - 1;
        for (int i = 0; i < BaseSizes.Length; i++)
        {
            if (BaseSizes[i] >= px * 0.95f)
            {
                slot = i;
                break;
            }
        }
        return fonts[slot] ??= Load(BaseSizes[slot]);
    }

    private LabelFont Load(int size)
    {
        if (fontPath != null)
        {
            var font = Raylib.LoadFontEx(fontPath, size, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                DropGlyphImages(font);
                return LabelFont.Of(font, owned: true);
            }
        }
        if (fallback == null)
        {
            Console.WriteLine(fontPath == null
                ? "The label font is missing; labels use raylib's built-in font."
                : $"The label font {fontPath} could not be loaded; labels use raylib's built-in font.");
            fallback = LabelFont.Of(Raylib.GetFontDefault(), owned: false);
        }
        return fallback;
    }

    // raylib keeps every glyph's bitmap beside the atlas it was packed into; drawing needs only
    // the atlas, so the copies go (UnloadFont later frees the emptied images as null).
    private static void DropGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }
        for (int c = 0xA0; c <= 0x17E; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2122, 0x2212 });
        return list.ToArray();
    }

    private void DisposeFonts()
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            if (fonts[i] is { Owned: true } f)
            {
                Raylib.UnloadFont(f.Font);
            }
            fonts[i] = null;
        }
        fallback = null;
    }
}
