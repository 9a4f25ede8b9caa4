/*
 * Checks the glyph sheet and the glyph index behind the label font without opening a window. The
 * packing test rasterizes the real font file at several sizes and paints each glyph's rectangle
 * into a map of texel owners, which shows overlaps and stray ink. The other test builds fonts that
 * only list their characters and asks which texts the common set lacks.
 */
using Raylib_cs;

namespace Quendal.Desktop.Tests;

/// <summary>The label font's packed glyphs, made without a window as they are while it opens.</summary>
public sealed unsafe class GlyphSheetTests
{
    private static byte[] FontData => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", DesktopHost.FontFile));

    [Theory]
    [InlineData(18, false)]
    [InlineData(44, false)]
    [InlineData(104, false)]
    [InlineData(28, true)]
    public void Every_glyph_lies_inside_the_sheet_apart_from_the_others_with_empty_texels_around_it(int size, bool full)
    {
        int[] codepoints = full ? LabelFont.AllCodepoints : LabelFont.CommonCodepoints;
        using var sheet = GlyphSheet.Rasterize(FontData, size, codepoints, full);
        Assert.NotNull(sheet);
        Assert.Equal(codepoints.Length, sheet.Count);
        Assert.Equal(sheet.Width * sheet.Height, sheet.Coverage.Length);
        int p = GlyphSheet.Padding;
        var owner = new int[sheet.Coverage.Length];
        for (int i = 0; i < sheet.Count; i++)
        {
            var r = sheet.Recs[i];
            // Checked before the loops, which also keeps every index into owner within the array.
            Assert.True(r.X >= p && r.Y >= p && r.X + r.Width + p <= sheet.Width && r.Y + r.Height + p <= sheet.Height,
                $"glyph {codepoints[i]:X} at {r.X},{r.Y} {r.Width}x{r.Height} in a {sheet.Width}x{sheet.Height} sheet");
            // Each glyph with its padding claims texels no other glyph claims.
            for (int y = (int)r.Y - p; y < r.Y + r.Height + p; y++)
            {
                for (int x = (int)r.X - p; x < r.X + r.Width + p; x++)
                {
                    bool inside = x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
                    ref int o = ref owner[y * sheet.Width + x];
                    // An owner of 0 is free, -1 is padding and i + 1 is glyph i. Padding may lie
                    // on padding, but neither padding nor a glyph may touch another glyph's
                    // rectangle, so two glyphs are at least one padding apart.
                    Assert.True(o == 0 || (o < 0 && !inside), $"glyphs {codepoints[i]:X} and another overlap at {x},{y}");
                    o = inside ? i + 1 : (o == 0 ? -1 : o);
                }
            }
        }
        for (int t = 0; t < owner.Length; t++)
        {
            // Padding counts as outside too: ink that spills over a glyph's rectangle fails here.
            Assert.True(owner[t] > 0 || sheet.Coverage[t] == 0, $"ink outside every glyph at {t % sheet.Width},{t / sheet.Width}");
        }
        int a = Array.IndexOf(codepoints, 'A');
        // A packing of blank glyphs would pass everything above, so one letter must have real ink:
        // at size 18, more than 20 texels over half coverage.
        Assert.True(InkOf(sheet, a) > size * size / 16, $"the A is there: {InkOf(sheet, a)}");
        // Packed by height, the sheet is far below raylib's power-of-two square of two bytes a texel.
        Assert.True(sheet.Width * sheet.Height < size * size * codepoints.Length, $"{sheet.Width}x{sheet.Height}");
    }

    private static int InkOf(GlyphSheet sheet, int glyph)
    {
        var r = sheet.Recs[glyph];
        int ink = 0;
        for (int y = (int)r.Y; y < r.Y + r.Height; y++)
        {
            for (int x = (int)r.X; x < r.X + r.Width; x++)
            {
                ink += sheet.Coverage[y * sheet.Width + x] > 127 ? 1 : 0;
            }
        }
        return ink;
    }

    [Theory]
    [InlineData("Square · 9 × 9 — You 12", false)]
    [InlineData("“Quendal” … 3 − 1", false)]
    [InlineData("/home/José/.local", true)]
    [InlineData("Łódź", true)]
    [InlineData("日本", false)]
    public void A_text_beyond_the_common_glyphs_asks_for_all_of_them(string text, bool lacks)
    {
        var common = Described(LabelFont.CommonCodepoints, full: false);
        var all = Described(LabelFont.AllCodepoints, full: true);
        // The accented é and Ł must make the common set ask for more, while dashes, curly quotes
        // and 日本 must not. The full set answers false to each row, so loading it ends the asking.
        Assert.Equal(lacks, common.Lacks(text));
        Assert.False(all.Lacks(text));
    }

    // A font that names its glyphs and has no pictures: what the glyph index needs.
    private static LabelFont Described(int[] codepoints, bool full)
    {
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(GlyphInfo)));
        for (int i = 0; i < codepoints.Length; i++)
        {
            // Writes the whole entry: the fields not named become zero, so no stray image pointer
            // is left in the native memory.
            glyphs[i] = new GlyphInfo { Value = codepoints[i] };
        }
        return LabelFont.Of(new Font { GlyphCount = codepoints.Length, Glyphs = glyphs }, owned: false, full);
    }
}
