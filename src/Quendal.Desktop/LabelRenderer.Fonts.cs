using Raylib_cs;

namespace Quendal.Desktop;

// The label font at a few sizes, each loaded on first use with the common glyphs, again with
// all of them once a text needs one beyond.
internal sealed unsafe partial class LabelRenderer
{
    private static readonly int[] BaseSizes = { 18, 28, 44, 68, 104 };

    private readonly string? fontPath;
    private readonly LabelFont?[] fonts = new LabelFont?[BaseSizes.Length];
    private readonly List<LabelFont> retired = new();
    private byte[]? fontData;
    private Task<GlyphSheet?>? prepared;
    private LabelFont? fallback;

    /// <summary>The size every text is measured at, wanted by the first frame already.</summary>
    public static int MeasuringSize => BaseSizes[2];

    /// <summary>
    /// Starts rasterising the font at the measuring size on a worker: it needs no window, and the
    /// window takes longer to open. Null without a font file.
    /// </summary>
    public static Task<GlyphSheet?>? Prepare(string? fontPath) => fontPath == null ? null : Task.Run(() =>
    {
        try
        {
            return GlyphSheet.Rasterize(File.ReadAllBytes(fontPath), MeasuringSize, LabelFont.CommonCodepoints, full: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Loaded again in the window's thread, which says what is wrong.
            return null;
        }
    });

    /// <summary>Width of a one-line text in line heights, as drawn at a middle size.</summary>
    public float WidthInLines(string text)
    {
        var font = FontFor(MeasuringSize, text, out _);
        UnloadRetired();
        return font.Measure(text, 1f) / font.Font.BaseSize;
    }

    private LabelFont FontFor(float px, string text, out int slot)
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
        var font = fonts[slot] ??= Load(BaseSizes[slot], full: false);
        if (font.Lacks(text))
        {
            // Kept until the labels placed with it this frame have moved to the new one.
            retired.Add(font);
            font = fonts[slot] = Load(BaseSizes[slot], full: true);
        }
        return font;
    }

    private LabelFont Load(int size, bool full)
    {
        GlyphSheet? sheet = null;
        if (!full && size == MeasuringSize && prepared != null)
        {
            sheet = prepared.GetAwaiter().GetResult();
            prepared = null;
        }
        if (sheet == null && fontPath != null)
        {
            try
            {
                fontData ??= File.ReadAllBytes(fontPath);
                sheet = GlyphSheet.Rasterize(fontData, size, full ? LabelFont.AllCodepoints : LabelFont.CommonCodepoints, full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                sheet = null;
            }
        }
        if (sheet?.Upload() is { } font)
        {
            return font;
        }
        if (fallback == null)
        {
            Console.WriteLine(fontPath == null
                ? "The label font is missing; labels use raylib's built-in font."
                : $"The label font {fontPath} could not be loaded; labels use raylib's built-in font.");
            fallback = LabelFont.Of(Raylib.GetFontDefault(), owned: false, full: true);
        }
        return fallback;
    }

    private void UnloadRetired()
    {
        foreach (var font in retired)
        {
            if (font.Owned)
            {
                Raylib.UnloadFont(font.Font);
            }
        }
        retired.Clear();
    }

    private void DisposeFonts()
    {
        UnloadRetired();
        prepared?.GetAwaiter().GetResult()?.Dispose();
        prepared = null;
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
