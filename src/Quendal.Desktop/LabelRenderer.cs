using System.Numerics;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// Draws text labels as screen-aligned quads at their object's projected position: a rimmed label
/// as one quad from the label atlas, one without a rim as its glyphs. Each quad carries the
/// label's depth, so boxes in front hide a label as they would any 3D object.
/// Fonts are loaded at a few sizes, each on first use, and the nearest one at or above the drawn
/// size is used: a font shrunk a little stays crisp, one shrunk a lot does not. Each size holds
/// the glyphs of the game's own texts until a label asks for one beyond them (a name in a path),
/// and is then loaded again with all of them.
/// </summary>
internal sealed partial class LabelRenderer : IDisposable
{
    private const int MaxPixelSize = 160;

    private Item[] items = new Item[32];
    private float[] keys = new float[32];
    private int count;

    private LabelAtlas? atlas;
    private bool arranged;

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
        public Vector2 Min;
        public Vector2 Max;
    }

    /// <param name="fontPath">The label font; null for raylib's built-in one.</param>
    /// <param name="prepared">The font at <see cref="MeasuringSize"/>, being made meanwhile (see <see cref="Prepare"/>).</param>
    public LabelRenderer(string? fontPath, Task<GlyphSheet?>? prepared = null)
    {
        this.fontPath = fontPath;
        this.prepared = prepared;
        atlas = LabelAtlas.Create(LabelAtlas.StartWidth, LabelAtlas.StartHeight);
    }

    /// <summary>A fresh atlas of this size to start from, or none (0): every label layer by layer.</summary>
    internal void UseAtlas(int width, int height)
    {
        atlas?.Dispose();
        atlas = width > 0 && height > 0 ? LabelAtlas.Create(width, height) : null;
    }

    public void Clear()
    {
        count = 0;
        arranged = false;
    }

    /// <summary>The labels gathered, once arranged: in drawing order.</summary>
    public int Count => count;

    /// <summary>An arranged label: what it shows, its depth and the pixels its quads cover (from the top left).</summary>
    public void Get(int i, out TextLabel label, out float z, out Vector2 min, out Vector2 max)
    {
        ref var it = ref items[i];
        label = it.Label;
        z = it.Z;
        min = it.Min;
        max = it.Max;
    }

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

    /// <summary>
    /// Sorts the collected labels, places and measures them and brings the atlas up to date, so
    /// that drawing only shows them. Filling the atlas draws into it: call this before the
    /// frame's own drawing begins.
    /// </summary>
    public void Arrange()
    {
        if (arranged)
        {
            return;
        }
        arranged = true;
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
        if (retired.Count > 0)
        {
            // A size was loaded again with every glyph for a later label: all take the new one.
            for (int i = 0; i < count; i++)
            {
                items[i].Font = fonts[items[i].Slot]!;
            }
            UnloadRetired();
        }
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            it.Min = new Vector2(float.PositiveInfinity);
            it.Max = new Vector2(float.NegativeInfinity);
            Lay(ref it, Vector2.Zero, default, default, ref it.Min, ref it.Max, emit: false);
        }
        if (atlas != null)
        {
            Fill(atlas);
        }
    }

    /// <summary>Draws the collected labels; call in 2D mode with the 3D depth buffer still in place.</summary>
    public void Draw()
    {
        Arrange();
        if (count == 0)
        {
            return;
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
        arranged = false;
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
            var min = it.Min;
            var max = it.Max;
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

    internal static Color ToBytes(Vector4 c) => new(
        (byte)MathF.Round(Math.Clamp(c.X, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.Y, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.Z, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.W, 0f, 1f) * 255f));

    public void Dispose()
    {
        DisposeFonts();
        atlas?.Dispose();
    }
}
