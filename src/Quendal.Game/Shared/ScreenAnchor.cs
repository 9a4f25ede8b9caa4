using Quendal.Engine;

namespace Quendal.Shared;

/// <summary>
/// Keeps an object at the same distance from the left or right edge of the view whatever the
/// window's shape: it is placed for a 16:9 window and slides in or out with the visible width.
/// </summary>
public sealed class ScreenAnchor : Behaviour
{
    /// <summary>-1 keeps the distance to the left edge, +1 to the right edge.</summary>
    public int Edge { get; init; } = -1;

    /// <summary>Distance from the camera along its view, where the object sits.</summary>
    public float Depth { get; init; } = 50f;

    /// <summary>The object's local x in a window of <see cref="ReferenceAspect"/>.</summary>
    public float DesignX { get; init; }

    public float ReferenceAspect { get; init; } = 16f / 9f;

    protected override void OnFirstFrame() => Place();

    protected override void OnFrame() => Place();

    private void Place()
    {
        var camera = World.MainCamera;
        if (camera == null)
        {
            return;
        }
        float halfHeight = Depth * MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f);
        float shift = Edge * halfHeight * (camera.Aspect - ReferenceAspect);
        var p = Owner.LocalPosition;
        float x = DesignX + shift;
        if (p.X != x)
        {
            Owner.LocalPosition = new System.Numerics.Vector3(x, p.Y, p.Z);
        }
    }
}
