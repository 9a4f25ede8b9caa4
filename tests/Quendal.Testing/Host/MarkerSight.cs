using System.Numerics;
using Quendal.Engine;

namespace Quendal.Testing;

/// <summary>
/// What the picture shows of a marker, worked out the way the renderer draws the scene: a point of
/// the marker's drawn top face is seen when it lies in the window, no label is written over it
/// and no other drawn box stands on the line from the eye to it. Ray casts see only colliders, so
/// they cannot say this; here every mesh counts, by its bounding box (a pyramid or a sphere is
/// taken as the box round it, which can only make the check stricter).
/// </summary>
public sealed class MarkerSight
{
    private const int Cell = 16;

    private readonly World world;
    private readonly Camera camera;
    private readonly int width;
    private readonly int height;
    private readonly List<(SceneObject Object, Matrix4x4 Matrix, Vector3 Size)> boxes = new();
    private readonly List<int>[] buckets;
    private readonly int columns;
    private readonly List<(Vector2 Min, Vector2 Max, string Name)> labels = new();

    public MarkerSight(World world)
    {
        this.world = world;
        camera = world.MainCamera!;
        width = world.ScreenWidth;
        height = world.ScreenHeight;
        columns = (width + Cell - 1) / Cell;
        int rows = (height + Cell - 1) / Cell;
        buckets = new List<int>[columns * rows];
        for (int i = 0; i < buckets.Length; i++)
        {
            buckets[i] = new List<int>();
        }

        foreach (var o in world.ActiveObjects())
        {
            if (o.Renderer is { } r && r.SharedMaterial.Color.W > 0.01f)
            {
                var size = Vector3.Max(r.Mesh.Size, new Vector3(1e-3f));
                boxes.Add((o, o.WorldMatrix, size));
                AddToBuckets(boxes.Count - 1);
            }
            if (o.Label is { } label && label.Text.Length > 0 && label.Color.W > 0.01f)
            {
                AddLabel(o, label);
            }
        }
    }

    /// <summary>The fraction of the samples on the marker's top face that the picture shows.</summary>
    public float SeenShare(SceneObject marker)
    {
        int seen = 0, all = 0;
        foreach (var (pixel, _) in Samples(marker))
        {
            all++;
            if (pixel != null)
            {
                seen++;
            }
        }
        return all == 0 ? 0f : seen / (float)all;
    }

    /// <summary>
    /// The seen points of the marker's top face, nearest to the middle of the face first, each
    /// with the pixel it shows at.
    /// </summary>
    public IEnumerable<Vector2> SeenPixels(SceneObject marker) =>
        Samples(marker).Where(s => s.Pixel != null).OrderBy(s => s.FromMiddle).Select(s => s.Pixel!.Value);

    /// <summary>What hides the middle of the marker's top face (for messages).</summary>
    public string WhatHides(SceneObject marker)
    {
        var point = marker.TransformPoint(new Vector3(0, marker.Renderer!.Mesh.Size.Y * 0.5f, 0));
        var pixel = camera.WorldToScreen(point, out float depth);
        if (depth <= camera.Near || pixel.X < 1f || pixel.Y < 1f || pixel.X > width - 2 || pixel.Y > height - 2)
        {
            return $"outside the window at {pixel}";
        }
        foreach (var (min, max, name) in labels)
        {
            if (pixel.X >= min.X && pixel.X <= max.X && pixel.Y >= min.Y && pixel.Y <= max.Y)
            {
                return "the label " + name;
            }
        }
        var eye = camera.Owner.Position;
        float length = Vector3.Distance(eye, point);
        var ray = new Ray(eye, (point - eye) / length);
        foreach (int i in buckets[Bucket(pixel)])
        {
            var (o, m, s) = boxes[i];
            if (o != marker && World.IntersectBox(ray, m, Vector3.Zero, s, out float d) && d < length - 1e-3f)
            {
                return o.Name;
            }
        }
        return "nothing";
    }

    /// <summary>The marker's width on screen across its line at its middle, in pixels.</summary>
    public float ScreenWidth(SceneObject marker)
    {
        var size = marker.Renderer!.Mesh.Size;
        bool alongZ = size.Z >= size.X;
        var across = alongZ ? new Vector3(size.X * 0.5f, 0, 0) : new Vector3(0, 0, size.Z * 0.5f);
        var top = new Vector3(0, size.Y * 0.5f, 0);
        var a = camera.WorldToScreen(marker.TransformPoint(top - across));
        var b = camera.WorldToScreen(marker.TransformPoint(top + across));
        return Vector2.Distance(a, b);
    }

    private IEnumerable<(Vector2? Pixel, float FromMiddle)> Samples(SceneObject marker)
    {
        var size = marker.Renderer!.Mesh.Size;
        bool alongZ = size.Z >= size.X;
        float[] across = { 0f, -0.3f, 0.3f };
        float[] along = { 0f, -0.2f, 0.2f, -0.4f, 0.4f };
        foreach (float u in across)
        {
            foreach (float v in along)
            {
                var local = alongZ
                    ? new Vector3(u * size.X, size.Y * 0.5f, v * size.Z)
                    : new Vector3(v * size.X, size.Y * 0.5f, u * size.Z);
                var point = marker.TransformPoint(local);
                yield return (Seen(marker, point), MathF.Abs(u) * 2f + MathF.Abs(v));
            }
        }
    }

    // The pixel where the point shows, or null when something hides it there.
    private Vector2? Seen(SceneObject marker, Vector3 point)
    {
        var pixel = camera.WorldToScreen(point, out float depth);
        if (depth <= camera.Near || pixel.X < 1f || pixel.Y < 1f || pixel.X > width - 2 || pixel.Y > height - 2)
        {
            return null;
        }
        foreach (var (min, max, _) in labels)
        {
            if (pixel.X >= min.X && pixel.X <= max.X && pixel.Y >= min.Y && pixel.Y <= max.Y)
            {
                return null;
            }
        }
        var eye = camera.Owner.Position;
        float length = Vector3.Distance(eye, point);
        var ray = new Ray(eye, (point - eye) / length);
        foreach (int i in buckets[Bucket(pixel)])
        {
            var (o, m, s) = boxes[i];
            if (o == marker)
            {
                continue;
            }
            if (World.IntersectBox(ray, m, Vector3.Zero, s, out float d) && d < length - 1e-3f)
            {
                return null;
            }
        }
        return pixel;
    }

    private int Bucket(Vector2 pixel) =>
        Math.Clamp((int)pixel.Y / Cell, 0, buckets.Length / columns - 1) * columns + Math.Clamp((int)pixel.X / Cell, 0, columns - 1);

    private void AddToBuckets(int index)
    {
        var (_, m, s) = boxes[index];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool behind = false;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f) * s;
            var p = camera.WorldToScreen(Vector3.Transform(corner, m), out float depth);
            if (depth <= camera.Near)
            {
                behind = true;
                break;
            }
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        if (behind)
        {
            // Reaching behind the eye: it may cover any pixel.
            min = Vector2.Zero;
            max = new Vector2(width, height);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) / Cell - 1), x1 = Math.Min(columns - 1, (int)MathF.Ceiling(max.X) / Cell + 1);
        int rows = buckets.Length / columns;
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y) / Cell - 1), y1 = Math.Min(rows - 1, (int)MathF.Ceiling(max.Y) / Cell + 1);
        if (x0 > x1 || y0 > y1 || max.X < 0 || max.Y < 0 || min.X > width || min.Y > height)
        {
            return;
        }
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                buckets[y * columns + x].Add(index);
            }
        }
    }

    // Text is drawn over the scene; its box is taken generously (glyphs are at most about 0.62
    // of a line's height wide, and the outline adds a little).
    private void AddLabel(SceneObject o, TextLabel label)
    {
        var at = camera.WorldToScreen(o.Position, out float depth);
        if (depth <= camera.Near)
        {
            return;
        }
        float px = label.Size * MathF.Abs(o.LossyScale.Y) / camera.UnitsPerPixel(depth);
        if (px < 3f)
        {
            return;
        }
        var lines = label.Text.Split('\n');
        float w = lines.Max(l => l.Length) * px * 0.62f + 4f;
        float h = lines.Length * px + 4f;
        float left = label.Anchor switch
        {
            TextAnchor.Left => at.X - 2f,
            TextAnchor.Right => at.X - w + 2f,
            _ => at.X - w * 0.5f,
        };
        labels.Add((new Vector2(left, at.Y - h * 0.5f), new Vector2(left + w, at.Y + h * 0.5f), o.Name));
    }
}
