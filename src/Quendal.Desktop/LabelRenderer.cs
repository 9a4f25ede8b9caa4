using System.Numerics;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// Draws text labels as screen-aligned quads at their object's projected position: a rimmed label
/// as one quad from the label atlas, one without a rim as its glyphs. Each quad carries the
/// label's depth, so boxes in front hide a label as they would any 3D object.
/// Fonts are loaded at a few sizes, each on first use, and the nearest one at or above the drawn
/// size is used: a font shrunk a little stays crisp, one shrunk a lot does not.
/// </summary>
internal sealed unsafe class LabelRenderer : IDisposable
{
    private static readonly int[] BaseSizes = { 18, 28, 44, 68, 104 };
    private const int MaxPixelSize = 160;

    private readonly string? fontPath;
    private readonly LabelFont?[] fonts = new LabelFont?[BaseSizes.Length];
    private readonly int[] codepoints = BuildCodepoints();
    private LabelFont? fallback;

    private Item[] items = new Item[32];
    private float[] keys = new float[32];
    private int count;

    private LabelAtlas? atlas;

    private struct Item
    {
        public TextLabel Label;
        public Vector2 Screen;
        public float PixelSize;
        public float Z;

        // Filled in when drawn.
        public LabelFont Font;
        public int Slot;
        public ulong Place;
        public bool Cached;
        public LabelAtlas.Entry Entry;
    }

    public LabelRenderer(string? fontPath)
    {
        this.fontPath = fontPath;
        atlas = LabelAtlas.Create(LabelAtlas.StartWidth, LabelAtlas.StartHeight);
    }

    /// <summary>A fresh atlas of this size to start from, or none (0): every label layer by layer.</summary>
    internal void UseAtlas(int width, int height)
    {
        atlas?.Dispose();
        atlas = width > 0 && height > 0 ? LabelAtlas.Create(width, height) : null;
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
        for (int i = 0; i < count; i++)
        {
            Place(ref items[i]);
        }
        if (atlas != null)
        {
            Fill(atlas);
        }
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        bool showing = false;
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            if (it.Cached && atlas != null)
            {
                if (!showing)
                {
                    atlas.BeginShow();
                    showing = true;
                }
                atlas.Show(it.Entry, it.Z, ToBytes(it.Label.Color));
                continue;
            }
            if (showing)
            {
                atlas!.EndShow();
                showing = false;
            }
            DrawLayers(ref it);
        }
        if (showing)
        {
            atlas!.EndShow();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        items.AsSpan(0, count).Clear();
        count = 0;
    }

    // Where each line of a label starts, in whole pixels. Glyphs are placed from there as they
    // always were, rounding where they fall on the screen, so a label in the atlas is the label
    // at its place: a label that moves is drawn into the atlas again.
    private void Place(ref Item it)
    {
        it.Font = FontFor(it.PixelSize, out it.Slot);
        string text = it.Label.Text;
        float px = it.PixelSize;
        float scale = px / it.Font.Font.BaseSize;
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
            }
        }
        float top = MathF.Round(it.Screen.Y - lines * px * 0.5f);
        ulong place = (14695981039346656037UL ^ (ulong)(long)top) * 1099511628211UL;
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = LineEnd(text, start);
            float left = MathF.Round(LineLeft(it, text.AsSpan(start, end - start), scale));
            place = (place ^ (ulong)(long)left) * 1099511628211UL;
            start = end + 1;
        }
        it.Place = place;
        it.Cached = false;
    }

    private static int LineEnd(string text, int start)
    {
        int end = text.IndexOf('\n', start);
        return end < 0 ? text.Length : end;
    }

    private static float LineLeft(in Item it, ReadOnlySpan<char> line, float scale)
    {
        float width = it.Font.Measure(line, scale);
        return it.Label.Anchor switch
        {
            TextAnchor.Left => it.Screen.X,
            TextAnchor.Right => it.Screen.X - width,
            _ => it.Screen.X - width * 0.5f,
        };
    }

    // Every rimmed label into the atlas, unless it is there already. When the atlas is full it
    // starts afresh with this frame's labels, growing if they alone do not fit; a label that fits
    // nowhere is drawn layer by layer.
    private void Fill(LabelAtlas atlas)
    {
        bool filling = false;
        bool cleared = false;
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            if (!it.Label.Outline)
            {
                continue;
            }
            byte alpha = ToBytes(it.Label.Color).A;
            var key = new LabelAtlas.Key(it.Label.Text, it.Slot, (int)it.PixelSize, alpha, it.Place);
            if (atlas.TryGet(key, out it.Entry))
            {
                it.Cached = true;
                continue;
            }
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            Lay(ref it, Vector2.Zero, default, default, ref min, ref max, emit: false);
            if (!(min.X <= max.X))
            {
                continue;
            }
            int left = (int)MathF.Floor(min.X);
            int top = (int)MathF.Floor(min.Y);
            int w = (int)MathF.Ceiling(max.X) - left;
            int h = (int)MathF.Ceiling(max.Y) - top;
            if (!atlas.TryAdd(key, left, top, w, h, out it.Entry))
            {
                bool room = !cleared || atlas.Grow();
                if (!cleared)
                {
                    atlas.Clear();
                    cleared = true;
                }
                if (room)
                {
                    for (int j = 0; j < count; j++)
                    {
                        items[j].Cached = false;
                    }
                    i = -1;
                }
                continue;
            }
            if (!filling)
            {
                atlas.BeginFill();
                filling = true;
            }
            var shift = new Vector2(it.Entry.X - left, it.Entry.Y - top);
            Lay(ref it, shift, LabelAtlas.TextLayer(alpha), LabelAtlas.RimLayer((byte)(alpha * 0.5f)), ref min, ref max, emit: true);
            it.Cached = true;
        }
        if (filling)
        {
            atlas.EndFill();
        }
    }

    // Without the atlas: the rim's eight copies, then the text, each blended over the picture.
    private void DrawLayers(ref Item it)
    {
        var color = ToBytes(it.Label.Color);
        var shade = new Color(LabelAtlas.Shade.R, LabelAtlas.Shade.G, LabelAtlas.Shade.B, (byte)(color.A * 0.5f));
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        Lay(ref it, Vector2.Zero, color, shade, ref min, ref max, emit: true, it.Z);
    }

    // The glyph quads of a whole label where it stands: per line the rim's copies (when it has a
    // rim), then the text. With emit, into the open batch at shift in the given colours.
    private static void Lay(ref Item it, Vector2 shift, Color text, Color rim, ref Vector2 min, ref Vector2 max, bool emit, float z = -0.5f)
    {
        var font = it.Font;
        string s = it.Label.Text;
        float px = it.PixelSize;
        float scale = px / font.Font.BaseSize;
        int lines = 1;
        foreach (char c in s)
        {
            if (c == '\n')
            {
                lines++;
            }
        }
        float top = MathF.Round(it.Screen.Y - lines * px * 0.5f);
        float outline = it.Label.Outline ? MathF.Max(1f, MathF.Round(px / 18f)) : 0f;
        float d = MathF.Round(outline * 0.7f);
        if (emit)
        {
            Rlgl.SetTexture(font.Font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
        }
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = LineEnd(s, start);
            var span = s.AsSpan(start, end - start);
            var origin = new Vector2(MathF.Round(LineLeft(it, span, scale)), top + line * px);
            if (outline > 0)
            {
                if (emit)
                {
                    Rlgl.Color4ub(rim.R, rim.G, rim.B, rim.A);
                }
                // Eight offset copies make a soft dark rim that reads over any backdrop.
                font.Run(span, origin + new Vector2(-outline, 0), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(outline, 0), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(0, -outline), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(0, outline), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(-d, -d), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(d, -d), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(-d, d), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(d, d), shift, scale, z, ref min, ref max, emit);
            }
            if (emit)
            {
                Rlgl.Color4ub(text.R, text.G, text.B, text.A);
            }
            font.Run(span, origin, shift, scale, z, ref min, ref max, emit);
            start = end + 1;
        }
        if (emit)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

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
        atlas?.Dispose();
    }
}
