using System.Numerics;
using EngineMaterial = Quendal.Engine.Material;

namespace Quendal.Desktop;

// Comparing the shapes: the opaque batches place by place, the see-through shapes, their
// rectangles on the screen.
internal sealed partial class PictureChanges
{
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
