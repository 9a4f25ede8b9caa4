using System.Numerics;

namespace Quendal.Engine;

/// <summary>A ray in world space; <see cref="Direction"/> has unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's local +z. Screen points are pixels with the
/// origin at the top left. The renderer draws with exactly these matrices, so what is seen at a
/// pixel is what a ray through that pixel hits.
/// </summary>
public sealed class Camera
{
    public Camera(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; init; } = 40f;

    public float Near { get; init; } = 0.5f;
    public float Far { get; init; } = 600f;

    /// <summary>Colour behind everything: top and bottom of the backdrop gradient.</summary>
    public Vector4 BackgroundTop { get; init; } = new(0.10f, 0.12f, 0.18f, 1f);
    public Vector4 BackgroundBottom { get; init; } = new(0.03f, 0.04f, 0.07f, 1f);

    private int Width => Math.Max(1, Owner.World.ScreenWidth);
    private int Height => Math.Max(1, Owner.World.ScreenHeight);

    public float Aspect => Width / (float)Height;

    /// <summary>World to view: the inverse of the camera's rotation and position (scale ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Owner.Rotation) * Matrix4x4.CreateTranslation(Owner.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>
    /// View to clip space for row vectors: left-handed (view z grows away from the eye), mapping
    /// z from Near..Far to -1..1 as OpenGL expects.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
            float n = Near;
            float fa = Far;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>Pixel position of a world point; <paramref name="depth"/> is its distance along the view axis (negative behind the camera).</summary>
    public Vector2 WorldToScreen(Vector3 world, out float depth)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        depth = v.Z;
        float f = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float ndcX = v.X * f / Aspect / z;
        float ndcY = v.Y * f / z;
        return new Vector2((ndcX + 1f) * 0.5f * Width, (1f - ndcY) * 0.5f * Height);
    }

    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(world, out _);

    /// <summary>The ray from the eye through a pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        float ndcX = screen.X / Width * 2f - 1f;
        float ndcY = 1f - screen.Y / Height * 2f;
        var dirView = new Vector3(ndcX * Aspect / f, ndcY / f, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(dirView, Owner.Rotation));
        return new Ray(Owner.Position, dir);
    }

    /// <summary>World units per pixel at a given view depth (for sizing labels and drags).</summary>
    public float UnitsPerPixel(float depth)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        return 2f * depth / (f * Height);
    }
}
