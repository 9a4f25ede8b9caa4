using System.Numerics;
using Quendal.Engine;
using EngineMaterial = Quendal.Engine.Material;

namespace Quendal.Desktop;

/// <summary>A rectangle of the window in pixels, from the bottom left (as OpenGL counts); empty when X1 ≤ X0.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    public PixelRect Union(PixelRect other) =>
        IsEmpty ? other : other.IsEmpty ? this
        : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

    public PixelRect Within(int width, int height) =>
        new(Math.Clamp(X0, 0, width), Math.Clamp(Y0, 0, height), Math.Clamp(X1, 0, width), Math.Clamp(Y1, 0, height));
}

/// <summary>
/// Where this frame's picture differs from the last one, found by comparing what the two frames
/// draw: the opaque shapes batch by batch and place by place, the see-through shapes, the labels.
/// A shape that moved, turned, changed colour, came or went changes the rectangle it covered and
/// the one it covers now; the camera, the window's size and a particle burst change everything.
/// What it compares is what the renderer draws, so no way of changing the scene can slip past it.
/// </summary>
internal sealed class PictureChanges
{
    // Around every rectangle: the rasteriser's edge rules and rounding never reach further.
    private const int Margin = 2;

    // Pixels a corner must move by for a shape to count as moved: the grain the rasteriser
    // snaps corners to (8 bits below the pixel). A smaller move can only turn the few pixels
    // whose centres lie that close to an edge.
    private const float LeastMove = 1f / 256f;

    private readonly Dictionary<DrawList.Batch, KeptBatch> batches = new();
    private readonly List<DrawList.Batch> gone = new();
    private KeptShape[] transparent = new KeptShape[16];
    private int transparentCount;
    private KeptLabel[] labels = new KeptLabel[32];
    private int labelCount;
    private KeptLabel[] newLabels = new KeptLabel[32];
    private bool[] matched = new bool[32];

    private bool valid;
    private Camera? camera;
    private Matrix4x4 view;
    private Matrix4x4 projection;
    private Vector4 top;
    private Vector4 bottom;
    private int width;
    private int height;
    private Matrix4x4 viewProjection;
    private long visit;
    private PixelRect pending;
    private bool pendingEverything;
    private float frameMotion;

    private sealed class KeptBatch
    {
        public Matrix4x4[] Seen = new Matrix4x4[16];
        public int Count;
        public Vector4 Color;
        public float Gloss;
        public float Emission;
        public long Visit;
    }

    private struct KeptShape
    {
        public ShapeMesh Shape;
        public EngineMaterial Material;
        public Vector4 Color;
        public float Gloss;
        public float Emission;
        public Matrix4x4 Transform;
    }

    private struct KeptLabel
    {
        public TextLabel Label;
        public string Text;
        public Vector4 Color;
        public float Z;
        public Vector2 Min;
        public Vector2 Max;
    }

    /// <summary>The whole picture changed (or there is no earlier one to compare with).</summary>
    public bool Everything { get; private set; }

    /// <summary>What changed, within the window; empty when the picture is the same as the last.</summary>
    public PixelRect Region { get; private set; }

    /// <summary>
    /// Pixels the fastest corner of a moving shape has gone since the picture was last drawn;
    /// infinite for a change that is no slow motion (something came, went or changed its look,
    /// a label, the camera).
    /// </summary>
    public float Motion { get; private set; }

    /// <summary>Every frame counts as changed all over: the picture a frame cut to its changes must match.</summary>
    public bool WholeEveryFrame { get; set; }

    /// <summary>The next comparison reports everything: the kept picture was lost or never made.</summary>
    public void Forget() => valid = false;

    /// <summary>
    /// The picture was drawn: what changed is in it. Until then changes add up, so a frame not
    /// drawn loses nothing: the next one drawn covers both.
    /// </summary>
    public void Drawn()
    {
        pending = default;
        pendingEverything = false;
        Motion = 0f;
    }

    /// <summary>Compares the frame just gathered with the last one and keeps it for the next.</summary>
    public void Compare(Camera? viewer, int screenWidth, int screenHeight, DrawList list, LabelRenderer shown)
    {
        visit++;
        var region = default(PixelRect);
        bool everything = WholeEveryFrame || !valid || viewer == null || viewer != camera || screenWidth != width || screenHeight != height
            || list.Particles.Length > 0;
        if (viewer != null)
        {
            var v = viewer.ViewMatrix;
            var p = viewer.ProjectionMatrix;
            everything |= v != view || p != projection || viewer.BackgroundTop != top || viewer.BackgroundBottom != bottom;
            view = v;
            projection = p;
            viewProjection = v * p;
            top = viewer.BackgroundTop;
            bottom = viewer.BackgroundBottom;
        }
        camera = viewer;
        width = screenWidth;
        height = screenHeight;

        frameMotion = 0f;
        everything |= !CompareBatches(list, ref region);
        everything |= !CompareTransparent(list, ref region);
        CompareLabels(shown, ref region);

        valid = viewer != null;
        pendingEverything |= everything;
        pending = pending.Union(region.Within(width, height));
        Everything = pendingEverything;
        Region = Everything ? new PixelRect(0, 0, width, height) : pending.Within(width, height);
        Motion = everything ? float.PositiveInfinity : Motion + frameMotion;
    }

    // False when a changed shape reaches behind the eye, where its rectangle cannot be told.
    private bool CompareBatches(DrawList list, ref PixelRect region)
    {
        bool known = true;
        var all = list.Batches;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (!batches.TryGetValue(b, out var kept))
            {
                if (b.SeenCount == 0)
                {
                    continue;
                }
                kept = new KeptBatch();
                batches.Add(b, kept);
            }
            kept.Visit = visit;
            var m = b.Material;
            bool looks = m.Color == kept.Color && m.Gloss == kept.Gloss && m.Emission == kept.Emission;
            if (kept.Seen.Length < b.SeenCount)
            {
                Array.Resize(ref kept.Seen, b.Seen.Length);
            }
            known &= CompareShapes(b.Shape, kept.Seen, kept.Count, b.Seen.AsSpan(0, b.SeenCount), looks, ref region);
            kept.Count = b.SeenCount;
            kept.Color = m.Color;
            kept.Gloss = m.Gloss;
            kept.Emission = m.Emission;
        }
        // Batches the draw list let go of: what they showed is gone.
        gone.Clear();
        foreach (var (b, kept) in batches)
        {
            if (kept.Visit != visit)
            {
                known &= CompareShapes(b.Shape, kept.Seen, kept.Count, default, true, ref region);
                gone.Add(b);
            }
        }
        foreach (var b in gone)
        {
            batches.Remove(b);
        }
        return known;
    }

    // One batch's places, the last frame's (kept, overwritten with this frame's) against this
    // one's. With as many as before, place by place; otherwise what lies between the common
    // start and the common end changed. A place kept because it moved by less than can be seen
    // stays as it was drawn, so that a slow drift adds up until it shows.
    private bool CompareShapes(ShapeMesh shape, Matrix4x4[] kept, int keptCount, ReadOnlySpan<Matrix4x4> now, bool sameLook, ref PixelRect region)
    {
        bool known = true;
        var before = kept.AsSpan(0, keptCount);
        if (!sameLook)
        {
            frameMotion = float.PositiveInfinity;
            foreach (var t in before)
            {
                known &= Add(shape, t, ref region);
            }
            foreach (var t in now)
            {
                known &= Add(shape, t, ref region);
            }
            now.CopyTo(kept);
            return known;
        }
        if (before.Length == now.Length)
        {
            for (int i = 0; i < now.Length; i++)
            {
                float moved = before[i] == now[i] ? 0f : Displacement(shape, before[i], now[i]);
                if (moved >= LeastMove)
                {
                    frameMotion = MathF.Max(frameMotion, moved);
                    known &= Add(shape, before[i], ref region);
                    known &= Add(shape, now[i], ref region);
                    before[i] = now[i];
                }
            }
            return known;
        }
        int start = 0;
        int shorter = Math.Min(before.Length, now.Length);
        while (start < shorter && !Moved(shape, before[start], now[start]))
        {
            start++;
        }
        int end = 0;
        while (end < shorter - start && !Moved(shape, before[^(end + 1)], now[^(end + 1)]))
        {
            end++;
        }
        frameMotion = float.PositiveInfinity;
        for (int i = start; i < before.Length - end; i++)
        {
            known &= Add(shape, before[i], ref region);
        }
        for (int i = start; i < now.Length - end; i++)
        {
            known &= Add(shape, now[i], ref region);
        }
        now.CopyTo(kept);
        return known;
    }

    // Whether a shape's place changed by as much as can show: a corner on the screen moved by
    // a hundredth of a pixel or more. Scene code that eases towards a rest leaves the last bits
    // of a place trembling from frame to frame; that moves no pixel.
    private bool Moved(ShapeMesh shape, in Matrix4x4 a, in Matrix4x4 b) => a != b && Displacement(shape, a, b) >= LeastMove;

    // The farthest any corner of the shape's bounds moved on the screen, in pixels; infinite
    // when the shape reaches behind the eye.
    private float Displacement(ShapeMesh shape, in Matrix4x4 a, in Matrix4x4 b)
    {
        float most = 0f;
        var ma = shape.FromUnit * Matrix4x4.Transpose(a) * viewProjection;
        var mb = shape.FromUnit * Matrix4x4.Transpose(b) * viewProjection;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector4((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f, 1f);
            var ca = Vector4.Transform(corner, ma);
            var cb = Vector4.Transform(corner, mb);
            if (ca.W <= 1e-4f || cb.W <= 1e-4f)
            {
                return float.PositiveInfinity;
            }
            float dx = (ca.X / ca.W - cb.X / cb.W) * 0.5f * width;
            float dy = (ca.Y / ca.W - cb.Y / cb.W) * 0.5f * height;
            most = MathF.Max(most, MathF.Max(MathF.Abs(dx), MathF.Abs(dy)));
        }
        return most;
    }

    // The see-through shapes, place by place while there are as many as before (their order
    // of drawing is sorted from their places); otherwise every one, then and now.
    private bool CompareTransparent(DrawList list, ref PixelRect region)
    {
        bool known = true;
        int count = list.TransparentCount;
        if (count == transparentCount)
        {
            for (int i = 0; i < count; i++)
            {
                list.GetTransparent(i, out var shape, out var material, out var transform);
                ref var k = ref transparent[i];
                if (k.Shape != shape || k.Material != material || k.Color != material.Color || k.Gloss != material.Gloss
                    || k.Emission != material.Emission || Moved(shape, k.Transform, transform))
                {
                    frameMotion = float.PositiveInfinity;
                    known &= Add(k.Shape, k.Transform, ref region);
                    known &= Add(shape, transform, ref region);
                    k = Keep(shape, material, transform);
                }
            }
            return known;
        }
        frameMotion = float.PositiveInfinity;
        for (int i = 0; i < transparentCount; i++)
        {
            known &= Add(transparent[i].Shape, transparent[i].Transform, ref region);
        }
        if (transparent.Length < count)
        {
            transparent = new KeptShape[Math.Max(count, transparent.Length * 2)];
        }
        transparent.AsSpan().Clear();
        for (int i = 0; i < count; i++)
        {
            list.GetTransparent(i, out var shape, out var material, out var transform);
            known &= Add(shape, transform, ref region);
            transparent[i] = Keep(shape, material, transform);
        }
        transparentCount = count;
        return known;
    }

    private static KeptShape Keep(ShapeMesh shape, EngineMaterial material, in Matrix4x4 transform) => new()
    {
        Shape = shape,
        Material = material,
        Color = material.Color,
        Gloss = material.Gloss,
        Emission = material.Emission,
        Transform = transform,
    };

    // Labels are matched by the label they show: one that came, went or changed in any way
    // changes where it was and where it is.
    private void CompareLabels(LabelRenderer shown, ref PixelRect region)
    {
        int count = shown.Count;
        if (newLabels.Length < count)
        {
            newLabels = new KeptLabel[Math.Max(count, newLabels.Length * 2)];
        }
        if (matched.Length < Math.Max(count, labelCount))
        {
            matched = new bool[Math.Max(Math.Max(count, labelCount), matched.Length * 2)];
        }
        Array.Clear(matched, 0, labelCount);
        for (int i = 0; i < count; i++)
        {
            shown.Get(i, out var label, out var z, out var min, out var max);
            var now = new KeptLabel { Label = label, Text = label.Text, Color = label.Color, Z = z, Min = min, Max = max };
            newLabels[i] = now;
            int j = Find(label, i);
            if (j < 0)
            {
                AddLabel(now, ref region);
                continue;
            }
            matched[j] = true;
            ref var was = ref labels[j];
            if (!ReferenceEquals(was.Text, now.Text) && was.Text != now.Text || was.Color != now.Color || was.Z != now.Z
                || was.Min != now.Min || was.Max != now.Max)
            {
                AddLabel(was, ref region);
                AddLabel(now, ref region);
            }
        }
        for (int j = 0; j < labelCount; j++)
        {
            if (!matched[j])
            {
                AddLabel(labels[j], ref region);
            }
        }
        labels.AsSpan(0, labelCount).Clear();
        (labels, newLabels) = (newLabels, labels);
        labelCount = count;
    }

    // The last frame's entry for this label, looked for first where it stood in order.
    private int Find(TextLabel label, int near)
    {
        for (int d = 0; d < labelCount; d++)
        {
            int a = near + d;
            if (a < labelCount && !matched[a] && labels[a].Label == label)
            {
                return a;
            }
            int b = near - d - 1;
            if (b >= 0 && b < labelCount && !matched[b] && labels[b].Label == label)
            {
                return b;
            }
        }
        return -1;
    }

    // Label bounds are in screen pixels from the top left.
    private void AddLabel(in KeptLabel l, ref PixelRect region)
    {
        frameMotion = float.PositiveInfinity;
        if (!(l.Min.X <= l.Max.X))
        {
            return;
        }
        region = region.Union(new PixelRect(
            (int)MathF.Floor(l.Min.X) - Margin, height - (int)MathF.Ceiling(l.Max.Y) - Margin,
            (int)MathF.Ceiling(l.Max.X) + Margin, height - (int)MathF.Floor(l.Min.Y) + Margin));
    }

    /// <summary>
    /// Whether the shape under this (transposed, as drawn) transform may show inside <see cref="Region"/>:
    /// one that cannot has nothing to draw there, and is left out of a frame cut to it.
    /// </summary>
    public bool Touches(ShapeMesh shape, in Matrix4x4 transposed)
    {
        if (Everything)
        {
            return true;
        }
        if (!Bounds(shape, transposed, out var r))
        {
            return true;
        }
        var region = Region;
        return r.X0 < region.X1 && region.X0 < r.X1 && r.Y0 < region.Y1 && region.Y0 < r.Y1;
    }

    private bool Add(ShapeMesh shape, in Matrix4x4 transposed, ref PixelRect region)
    {
        if (!Bounds(shape, transposed, out var r))
        {
            return false;
        }
        region = region.Union(r);
        return true;
    }

    // The rectangle the shape's bounds under this (transposed) transform cover on the screen, with a
    // margin; empty when wholly outside the window, false when part of it lies behind the eye.
    private bool Bounds(ShapeMesh shape, in Matrix4x4 transposed, out PixelRect rect)
    {
        rect = default;
        var m = shape.FromUnit * Matrix4x4.Transpose(transposed) * viewProjection;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity;
        float x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector4((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f, 1f);
            var clip = Vector4.Transform(corner, m);
            if (clip.W <= 1e-4f)
            {
                return false;
            }
            float x = (clip.X / clip.W * 0.5f + 0.5f) * width;
            float y = (clip.Y / clip.W * 0.5f + 0.5f) * height;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }
        if (x1 < 0 || y1 < 0 || x0 > width || y0 > height)
        {
            return true;
        }
        rect = new PixelRect(
            (int)MathF.Floor(MathF.Max(x0, -1f)) - Margin, (int)MathF.Floor(MathF.Max(y0, -1f)) - Margin,
            (int)MathF.Ceiling(MathF.Min(x1, width + 1f)) + Margin, (int)MathF.Ceiling(MathF.Min(y1, height + 1f)) + Margin);
        return true;
    }
}
