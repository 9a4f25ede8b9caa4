using System.Numerics;

namespace Quendal.Engine;

/// <summary>Where an object is: its local values and the world placement they give under its parents.</summary>
public sealed partial class SceneObject
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix;
    private bool worldDirty = true;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local-to-world, for row vectors: scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.CreateScale(localScale)
                    * Matrix4x4.CreateFromQuaternion(localRotation)
                    * Matrix4x4.CreateTranslation(localPosition);
                worldMatrix = parent == null ? local : local * parent.WorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                LocalPosition = parent.ToLocal(value);
            }
        }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set
        {
            LocalRotation = parent == null
                ? value
                : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
        }
    }

    /// <summary>
    /// The world length of each local axis, signed by the product of the scales above; exact
    /// wherever the hierarchy leaves the axes square to each other.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            if (parent == null)
            {
                return localScale;
            }
            var m = WorldMatrix;
            var sign = SignedScale();
            return new Vector3(
                MathF.CopySign(new Vector3(m.M11, m.M12, m.M13).Length(), sign.X),
                MathF.CopySign(new Vector3(m.M21, m.M22, m.M23).Length(), sign.Y),
                MathF.CopySign(new Vector3(m.M31, m.M32, m.M33).Length(), sign.Z));
        }
    }

    private Vector3 SignedScale() => parent == null ? localScale : localScale * parent.SignedScale();

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => ToLocal(world);

    private Vector3 ToLocal(Vector3 world)
    {
        if (Matrix4x4.Invert(WorldMatrix, out var inv))
        {
            return Vector3.Transform(world, inv);
        }
        // A scale of zero (a piece that rises from nothing) has no inverse: undo the turn and
        // leave the flattened axes unscaled, so the point is right again once the object grows.
        var offset = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(Div(offset.X, s.X), Div(offset.Y, s.Y), Div(offset.Z, s.Z));
    }

    /// <summary>Turns the object about an axis given in world space.</summary>
    public void RotateWorld(Vector3 axis, float degrees) =>
        Rotation = Quaternion.Normalize(MathX.AxisAngle(axis, degrees) * Rotation);

    /// <summary>Turns the object by Euler degrees about the world axes (z, then x, then y).</summary>
    public void RotateWorld(Vector3 eulerDegrees) =>
        Rotation = Quaternion.Normalize(MathX.Euler(eulerDegrees) * Rotation);

    /// <summary>Sets the local values that give this world placement under the current parent.</summary>
    internal void PlaceInWorld(Vector3 worldPos, Quaternion worldRot, Vector3 worldScale)
    {
        Rotation = worldRot;
        // Each local axis, turned by the new local rotation, is stretched by the parent; dividing
        // that stretch out keeps the axis's world length, also where a turned object sits under a
        // non-uniformly scaled parent.
        var pm = parent?.WorldMatrix ?? Matrix4x4.Identity;
        localScale = new Vector3(
            Div(worldScale.X, Vector3.TransformNormal(Vector3.Transform(Vector3.UnitX, localRotation), pm).Length()),
            Div(worldScale.Y, Vector3.TransformNormal(Vector3.Transform(Vector3.UnitY, localRotation), pm).Length()),
            Div(worldScale.Z, Vector3.TransformNormal(Vector3.Transform(Vector3.UnitZ, localRotation), pm).Length()));
        MarkDirty();
        Position = worldPos;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        if (worldDirty && children.Count == 0)
        {
            return;
        }
        worldDirty = true;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }
}
