using System.Numerics;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// Draws text labels as screen-aligned glyph quads at their object's projected position. Each
/// quad carries the label's depth, so boxes in front hide a label as they would any 3D object.
/// Fonts are loaded at a few sizes, each on first use, and the nearest one at or above the drawn
/// size is used: a font shrunk a little stays crisp, one shrunk a lot does not.
/// </summary>
internal sealed unsafe class LabelRenderer : IDisposable
{
    private static readonly int[] BaseSizes = { 18, 28, 44, 68, 104 };
    private const int MaxPixelSize = 160;

    private readonly string? fontPath;
    private readonly LoadedFont?[] fonts = new LoadedFont?[BaseSizes.Length];
    private readonly int[] codepoints = BuildCodepoints();
    private LoadedFont? fallback;

    private Item[] items = new Item[32];
    private float[] keys = new float[32];
    private int count;

    private struct Item
    {
        public TextLabel Label;
        public Vector2 Screen;
        public float PixelSize;
        public float Z;
    }

    private sealed class LoadedFont
    {
        public Font Font;
        public bool Owned;
        // Glyph index by UTF-16 code unit; -1 when the font has no such glyph.
        public short[] Index = Array.Empty<short>();
        public int Missing;
    }

    public LabelRenderer(string? fontPath)
    {
        this.fontPath = fontPath;
    }

    public void Clear() => count = 0;

    public void Collect(SceneObject o, TextLabel label, Camera camera, Matrix4x4 viewProjection)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.W <= 0.001f)
        {
            return;
        }
        var position = o.Position;
        var screen = camera.WorldToScreen(position, out float depth);
        if (depth <= camera.Near)
        {
            return;
        }
        float worldSize = label.Size * MathF.Abs(o.LossyScale.Y);
        float px = MathF.Round(worldSize / camera.UnitsPerPixel(depth));
        if (px < 3f)
        {
            return;
        }
        px = MathF.Min(px, MaxPixelSize);

        // A little in front of the anchor, so text laid on a surface is not eaten by it.
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Owner.Rotation);
        var clip = Vector4.Transform(new Vector4(position - forward * (worldSize * 0.25f), 1f), viewProjection);
        float ndcZ = clip.W > 1e-6f ? Math.Clamp(clip.Z / clip.W, -1f, 1f) : -1f;

        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        items[count] = new Item
        {
            Label = label,
            Screen = screen,
            PixelSize = px,
            // raylib's 2D projection maps eye z to NDC as -2z - 1.
            Z = -(ndcZ + 1f) * 0.5f,
        };
        // Far labels first, so nearer ones blend over them.
        keys[count] = -depth;
        count++;
    }

    /// <summary>Draws the collected labels; call in 2D mode with the 3D depth buffer still in place.</summary>
    public void Draw()
    {
        if (count == 0)
        {
            return;
        }
        Array.Sort(keys, items, 0, count);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            var font = FontFor(it.PixelSize);
            DrawLabel(font, it.Label, it.Screen, it.PixelSize, it.Z);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        items.AsSpan(0, count).Clear();
        count = 0;
    }

    private void DrawLabel(LoadedFont font, TextLabel label, Vector2 anchor, float px, float z)
    {
        string text = label.Text;
        float scale = px / font.Font.BaseSize;
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
            }
        }
        float top = MathF.Round(anchor.Y - lines * px * 0.5f);
        var color = ToBytes(label.Color);
        var shade = new Color((byte)10, (byte)12, (byte)18, (byte)(color.A * 0.5f));
        float outline = label.Outline ? MathF.Max(1f, MathF.Round(px / 18f)) : 0f;

        Rlgl.SetTexture(font.Font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }
            var span = text.AsSpan(start, end - start);
            float width = Measure(font, span, scale);
            float left = label.Anchor switch
            {
                TextAnchor.Left => anchor.X,
                TextAnchor.Right => anchor.X - width,
                _ => anchor.X - width * 0.5f,
            };
            var origin = new Vector2(MathF.Round(left), top + line * px);
            if (outline > 0)
            {
                // Eight offset copies make a soft dark rim that reads over any backdrop.
                float d = MathF.Round(outline * 0.7f);
                DrawRun(font, span, origin + new Vector2(-outline, 0), scale, z, shade);
                DrawRun(font, span, origin + new Vector2(outline, 0), scale, z, shade);
                DrawRun(font, span, origin + new Vector2(0, -outline), scale, z, shade);
                DrawRun(font, span, origin + new Vector2(0, outline), scale, z, shade);
                DrawRun(font, span, origin + new Vector2(-d, -d), scale, z, shade);
                DrawRun(font, span, origin + new Vector2(d, -d), scale, z, shade);
                DrawRun(font, span, origin + new Vector2(-d, d), scale, z, shade);
                DrawRun(font, span, origin + new Vector2(d, d), scale, z, shade);
            }
            DrawRun(font, span, origin, scale, z, color);
            start = end + 1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Width of a one-line text in line heights, as drawn at a middle size.</summary>
    public float WidthInLines(string text)
    {
        var font = FontFor(BaseSizes[2]);
        return Measure(font, text, 1f) / font.Font.BaseSize;
    }

    private static float Measure(LoadedFont font, ReadOnlySpan<char> text, float scale)
    {
        float w = 0;
        foreach (char c in text)
        {
            int g = GlyphOf(font, c);
            if (g >= 0)
            {
                w += Advance(font.Font, g) * scale;
            }
        }
        return w;
    }

    private static float Advance(Font f, int g)
    {
        int a = f.Glyphs[g].AdvanceX;
        return a != 0 ? a : f.Recs[g].Width;
    }

    private static int GlyphOf(LoadedFont font, char c)
    {
        if (c < font.Index.Length)
        {
            int g = font.Index[c];
            if (g >= 0)
            {
                return g;
            }
        }
        return c == '\r' ? -1 : font.Missing;
    }

    private static void DrawRun(LoadedFont font, ReadOnlySpan<char> text, Vector2 origin, float scale, float z, Color color)
    {
        var f = font.Font;
        float pad = f.GlyphPadding;
        float tw = f.Texture.Width;
        float th = f.Texture.Height;
        float pen = origin.X;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (char c in text)
        {
            int g = GlyphOf(font, c);
            if (g < 0)
            {
                continue;
            }
            var rec = f.Recs[g];
            var glyph = f.Glyphs[g];
            if (c != ' ' && rec.Width > 0)
            {
                float x0 = MathF.Round(pen + (glyph.OffsetX - pad) * scale);
                float y0 = MathF.Round(origin.Y + (glyph.OffsetY - pad) * scale);
                float x1 = x0 + (rec.Width + 2 * pad) * scale;
                float y1 = y0 + (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / tw;
                float v0 = (rec.Y - pad) / th;
                float u1 = (rec.X + rec.Width + pad) / tw;
                float v1 = (rec.Y + rec.Height + pad) / th;
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex3f(x0, y0, z);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex3f(x0, y1, z);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex3f(x1, y1, z);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex3f(x1, y0, z);
            }
            pen += Advance(f, g) * scale;
        }
    }

    private LoadedFont FontFor(float px)
    {
        int slot = BaseSizes.Length - 1;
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

    private LoadedFont Load(int size)
    {
        if (fontPath != null)
        {
            var font = Raylib.LoadFontEx(fontPath, size, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                DropGlyphImages(font);
                return Indexed(font, owned: true);
            }
        }
        if (fallback == null)
        {
            Console.WriteLine(fontPath == null
                ? "The label font is missing; labels use raylib's built-in font."
                : $"The label font {fontPath} could not be loaded; labels use raylib's built-in font.");
            fallback = Indexed(Raylib.GetFontDefault(), owned: false);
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

    private static LoadedFont Indexed(Font font, bool owned)
    {
        var index = new short[0x2200];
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
        return new LoadedFont { Font = font, Owned = owned, Index = index, Missing = missing };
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

    internal static Color ToBytes(Vector4 c) => new(
        (byte)MathF.Round(Math.Clamp(c.X, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.Y, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.Z, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.W, 0f, 1f) * 255f));

    public void Dispose()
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
