using System.Numerics;
using Quendal.Engine;

namespace Quendal.Shared;

/// <summary>
/// The ring round the item the keys lead on: four bright bars just outside the item's outline on
/// screen, each on a slightly wider dark bar so that it reads on light and dark alike. It stands
/// facing the camera just in front of the item, so the scene draws it at the item's size at any
/// window size.
/// </summary>
public sealed class FocusRing : Behaviour
{
    private SceneObject bars = null!;
    private SceneObject[] bright = [];
    private SceneObject[] rims = [];

    /// <summary>Holds the bars; shown only while something is focused.</summary>
    public SceneObject Bars { get => bars; init => bars = value; }

    /// <summary>Top, bottom, left, right: bright bars, then their dark rims in the same order.</summary>
    public IReadOnlyList<SceneObject> Bright { get => bright; init => bright = [.. value]; }

    public IReadOnlyList<SceneObject> Rims { get => rims; init => rims = [.. value]; }

    /// <summary>Bar width, gap to the item's outline and rim width, in pixels.</summary>
    public float Thickness { get; init; } = 4f;

    public float Gap { get; init; } = 6f;

    public float Rim { get; init; } = 2f;

    /// <summary>The item the ring is round now, or null when hidden.</summary>
    public SceneObject? Around { get; private set; }

    protected override void OnCopied(CopyMap copies)
    {
        bars = copies.Of(bars);
        bright = copies.ArrayOf(bright);
        rims = copies.ArrayOf(rims);
        Around = copies.Of(Around);
    }

    /// <summary>Puts the ring round <paramref name="item"/>, or hides it for null; <paramref name="snug"/> leaves out the gap.</summary>
    public void Show(SceneObject? item, bool snug = false)
    {
        var camera = World.MainCamera;
        Around = camera == null ? null : item;
        if (Around == null || camera == null || !Outline(Around, camera, out var min, out var max, out float depth))
        {
            Around = null;
            bars.SetActive(false);
            return;
        }
        bars.SetActive(true);
        float gap = snug ? 0f : Gap;
        min -= new Vector2(gap + Thickness);
        max += new Vector2(gap + Thickness);
        Place(bright, camera, min, max, depth, Thickness);
        // The rims stand a hair behind the bright bars, so the bright ones are drawn on top.
        Place(rims, camera, min - new Vector2(Rim), max + new Vector2(Rim), depth * 1.002f, Thickness + 2f * Rim);
    }

    private static void Place(SceneObject[] four, Camera camera, Vector2 min, Vector2 max, float depth, float width)
    {
        float upp = camera.UnitsPerPixel(depth);
        var size = max - min;
        var rotation = camera.Owner.Rotation;
        SetBar(four[0], camera, new Vector2((min.X + max.X) * 0.5f, min.Y + width * 0.5f), new Vector2(size.X, width), depth, upp, rotation);
        SetBar(four[1], camera, new Vector2((min.X + max.X) * 0.5f, max.Y - width * 0.5f), new Vector2(size.X, width), depth, upp, rotation);
        SetBar(four[2], camera, new Vector2(min.X + width * 0.5f, (min.Y + max.Y) * 0.5f), new Vector2(width, size.Y), depth, upp, rotation);
        SetBar(four[3], camera, new Vector2(max.X - width * 0.5f, (min.Y + max.Y) * 0.5f), new Vector2(width, size.Y), depth, upp, rotation);
    }

    private static void SetBar(SceneObject bar, Camera camera, Vector2 screen, Vector2 pixels, float depth, float upp, Quaternion rotation)
    {
        var ray = camera.ScreenPointToRay(screen);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float along = Vector3.Dot(ray.Direction, forward);
        bar.Position = ray.At(depth / MathF.Max(along, 1e-3f));
        bar.Rotation = rotation;
        bar.LocalScale = new Vector3(pixels.X * upp, pixels.Y * upp, MathF.Max(pixels.X, pixels.Y) * upp * 0.01f + upp);
    }

    /// <summary>The item's collider box as it shows on screen, and the depth just in front of its nearest corner.</summary>
    private static bool Outline(SceneObject item, Camera camera, out Vector2 min, out Vector2 max, out float depth)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        depth = float.MaxValue;
        if (item.Collider is not { } collider)
        {
            return false;
        }
        var half = collider.Size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var corner = collider.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = camera.WorldToScreen(item.TransformPoint(corner), out float d);
            if (d <= camera.Near)
            {
                return false;
            }
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            depth = MathF.Min(depth, d);
        }
        // In front of the item, never in front of the near plane.
        depth = MathF.Max(camera.Near * 1.5f, depth * 0.97f);
        return true;
    }
}
