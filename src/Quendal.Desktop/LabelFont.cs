using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// The label font at one loaded size: its atlas, a glyph index by character, and the glyph
/// quads of a run of text laid out the way every label is.
/// </summary>
internal sealed unsafe class LabelFont
{
    /// <summary>Every glyph a label may ask for: Latin-1, Latin Extended-A and the typographer's punctuation.</summary>
    public static readonly int[] AllCodepoints = BuildAll();

    /// <summary>What the game's own texts are written in: ASCII and the few signs beyond it they use.</summary>
    public static readonly int[] CommonCodepoints =
    [
        .. Enumerable.Range(0x20, 0x7F - 0x20), 0xA0, 0xB7, 0xD7,
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2122, 0x2212,
    ];

    private static readonly bool[] InAll = Lookup(AllCodepoints);

    private LabelFont(Font font, bool owned, bool full, short[] index, int missing)
    {
        Font = font;
        Owned = owned;
        Full = full;
        this.index = index;
        this.missing = missing;
    }

    public Font Font { get; }

    public bool Owned { get; }

    /// <summary>Whether it holds every glyph of <see cref="AllCodepoints"/>, or only the common ones.</summary>
    public bool Full { get; }

    // Glyph index by UTF-16 code unit; -1 when the font has no such glyph.
    private readonly short[] index;
    private readonly int missing;

    public static LabelFont Of(Font font, bool owned, bool full)
    {
        var index = new short[0x2300];
        index.AsSpan().Fill(-1);
        int missing = -1;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < index.Length)
            {
                index[cp] = (short)i;
            }
            if (cp == '?')
            {
                missing = i;
            }
        }
        return new LabelFont(font, owned, full, index, missing);
    }

    /// <summary>Whether the text has a glyph this font was loaded without but the full set holds.</summary>
    public bool Lacks(ReadOnlySpan<char> text)
    {
        if (Full)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (c < InAll.Length && InAll[c] && index[c] < 0)
            {
                return true;
            }
        }
        return false;
    }

    private static int[] BuildAll()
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

    private static bool[] Lookup(int[] codepoints)
    {
        var set = new bool[0x2300];
        foreach (int c in codepoints)
        {
            set[c] = true;
        }
        return set;
    }

    public float Measure(ReadOnlySpan<char> text, float scale)
    {
        float w = 0;
        foreach (char c in text)
        {
            int g = GlyphOf(c);
            if (g >= 0)
            {
                w += Advance(g) * scale;
            }
        }
        return w;
    }

    /// <summary>
    /// Emits the glyph quads of one run into the open quad batch, shifted by whole pixels after
    /// rounding (so a run looks the same wherever it is shifted to), and widens the box
    /// [<paramref name="min"/>, <paramref name="max"/>] around them.
    /// </summary>
    public void Run(ReadOnlySpan<char> text, Vector2 origin, Vector2 shift, float scale, float z, ref Vector2 min, ref Vector2 max, bool emit)
    {
        float pad = Font.GlyphPadding;
        float tw = Font.Texture.Width;
        float th = Font.Texture.Height;
        float pen = origin.X;
        foreach (char c in text)
        {
            int g = GlyphOf(c);
            if (g < 0)
            {
                continue;
            }
            var rec = Font.Recs[g];
            var glyph = Font.Glyphs[g];
            if (c != ' ' && rec.Width > 0)
            {
                float x0 = MathF.Round(pen + (glyph.OffsetX - pad) * scale);
                float y0 = MathF.Round(origin.Y + (glyph.OffsetY - pad) * scale);
                float x1 = x0 + (rec.Width + 2 * pad) * scale;
                float y1 = y0 + (rec.Height + 2 * pad) * scale;
                min = Vector2.Min(min, new Vector2(x0, y0));
                max = Vector2.Max(max, new Vector2(x1, y1));
                if (emit)
                {
                    float u0 = (rec.X - pad) / tw;
                    float v0 = (rec.Y - pad) / th;
                    float u1 = (rec.X + rec.Width + pad) / tw;
                    float v1 = (rec.Y + rec.Height + pad) / th;
                    Quad(x0 + shift.X, y0 + shift.Y, x1 + shift.X, y1 + shift.Y, u0, v0, u1, v1, z);
                }
            }
            pen += Advance(g) * scale;
        }
    }

    /// <summary>One textured quad into the open quad batch, its corners in the order raylib draws them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, float z)
    {
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(x0, y0, z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(x0, y1, z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(x1, y1, z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(x1, y0, z);
    }

    private float Advance(int g)
    {
        int a = Font.Glyphs[g].AdvanceX;
        return a != 0 ? a : Font.Recs[g].Width;
    }

    private int GlyphOf(char c)
    {
        if (c < index.Length)
        {
            int g = index[c];
            if (g >= 0)
            {
                return g;
            }
        }
        return c == '\r' ? -1 : missing;
    }
}
