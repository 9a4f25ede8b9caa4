using System.Numerics;

namespace Quendal.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a place in the hierarchy, a transform and the parts that
/// make it visible, hittable, audible or animated, plus its behaviours.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Behaviour> behaviours = new();
    private SceneObject? parent;
    private bool activeSelf = true;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix;
    private bool worldDirty = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>A hint that the object will not move; the renderer may keep its matrix.</summary>
    public bool IsStatic { get; set; }

    /// <summary>
    /// A render hint: an opaque box below this object (a board's base plate) that hides, from a
    /// viewer on one side of it, whatever of this object's hierarchy lies behind it on the other.
    /// The renderer checks the geometry itself and skips only what the plate truly covers.
    /// </summary>
    public SceneObject? Cover { get; set; }

    /// <summary>Survives <see cref="World.UnloadScene"/>.</summary>
    public bool KeepAlive { get; set; }

    public bool IsDestroyed { get; private set; }

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    public MeshRenderer? Renderer { get; set; }
    public BoxCollider? Collider { get; set; }
    public TextLabel? Label { get; set; }
    public ParticleBurst? Particles
    {
        get => particles;
        set
        {
            if ((particles == null) != (value == null))
            {
                AddBusy(value == null ? -1 : 1);
            }
            particles = value;
        }
    }

    private ParticleBurst? particles;

    // Behaviours, clip players and particle bursts on this object and below it. The world's
    // frame walks go only into parts of the hierarchy that hold one: a board of a thousand
    // pieces with none costs them nothing.
    private int busyBelow;

    /// <summary>Whether this object or one below it has a behaviour, clips or particles.</summary>
    internal bool HasBusyBelow => busyBelow > 0;

    private void AddBusy(int delta)
    {
        if (delta == 0)
        {
            return;
        }
        for (var o = this; o != null; o = o.parent)
        {
            o.busyBelow += delta;
        }
    }
    public AudioSource? Audio { get; set; }
    public Camera? Camera { get; set; }

    private Animator? animator;

    /// <summary>The object's clips; made on first use.</summary>
    public Animator Animator
    {
        get
        {
            if (animator == null)
            {
                animator = new Animator();
                AddBusy(1);
            }
            return animator;
        }
    }

    public bool HasAnimator => animator != null;

    /// <summary>Plays one of the object's clips from its start (again, if it is playing).</summary>
    public void PlayClip(string name) => Animator.Play(name, this);

    public void StopClip(string name) => animator?.Stop(name);

    // ---- activity ----

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every object above it active.</summary>
    public bool ActiveInScene
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
            {
                if (!o.activeSelf || o.IsDestroyed)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        if (value)
        {
            World.OnActivated(this);
        }
        else
        {
            World.NoteDeactivation();
        }
        if (Particles != null && value)
        {
            Particles.Age = 0f;
        }
    }

    // ---- transform ----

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

    /// <summary>
    /// Moves the object under another (or to the top with null). With <paramref name="keepWorld"/>
    /// the world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorld = true)
    {
        if (newParent == parent)
        {
            return;
        }
        for (var o = newParent; o != null; o = o.parent)
        {
            if (o == this)
            {
                throw new InvalidOperationException("An object cannot become its own descendant.");
            }
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (keepWorld)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        bool wasInScene = ActiveInScene;
        parent?.AddBusy(-busyBelow);
        if (parent != null)
        {
            parent.children.Remove(this);
        }
        else
        {
            World.RemoveRoot(this);
        }
        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            parent.AddBusy(busyBelow);
        }
        else
        {
            World.AddRoot(this);
        }
        MarkDirty();
        if (wasInScene && !ActiveInScene)
        {
            World.NoteDeactivation();
        }
        if (keepWorld)
        {
            PlaceInWorld(worldPos, worldRot, worldScale);
        }
        if (activeSelf)
        {
            // Also when it leaves an inactive parent for the top.
            World.OnActivated(this);
        }
    }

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

    // ---- behaviours ----

    /// <summary>Attaches a behaviour; its creation hook runs at once when the object is active in the scene.</summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.Owner != null)
        {
            throw new InvalidOperationException("A behaviour belongs to one object.");
        }
        behaviour.Owner = this;
        behaviours.Add(behaviour);
        AddBusy(1);
        if (ActiveInScene)
        {
            World.RunCreate(behaviour);
        }
        return behaviour;
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T? GetBehaviour<T>() where T : Behaviour
    {
        foreach (var b in behaviours)
        {
            if (b is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first behaviour of the type on this object or below it (depth first, inactive ones included).</summary>
    public T? GetBehaviourInChildren<T>() where T : Behaviour
    {
        var own = GetBehaviour<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var c in children)
        {
            var found = c.GetBehaviourInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>A direct child by name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Whether this object is <paramref name="other"/> or lies below it.</summary>
    public bool IsUnder(SceneObject other)
    {
        for (var o = this; o != null; o = o.parent)
        {
            if (o == other)
            {
                return true;
            }
        }
        return false;
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in children)
        {
            c.MarkDestroyed();
        }
    }

    internal void DetachForDestroy()
    {
        if (parent != null)
        {
            parent.AddBusy(-busyBelow);
            parent.children.Remove(this);
            parent = null;
        }
        else
        {
            World.RemoveRoot(this);
        }
    }

    internal void AddChildRaw(SceneObject child)
    {
        child.parent = this;
        children.Add(child);
        AddBusy(child.busyBelow);
    }

    internal void CopyStateFrom(SceneObject source)
    {
        Tag = source.Tag;
        IsStatic = source.IsStatic;
        activeSelf = source.activeSelf;
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        worldDirty = true;
        Renderer = source.Renderer?.CloneFor();
        Collider = source.Collider?.CloneFor();
        Label = source.Label?.CloneFor();
        Particles = source.Particles?.CloneFor();
        Camera = null;
        if (source.Audio != null)
        {
            Audio = new AudioSource(this) { Volume = source.Audio.Volume };
        }
        if (source.animator != null)
        {
            animator = source.animator.CloneFor();
            AddBusy(1);
        }
    }

    internal void AddBehaviourRaw(Behaviour b)
    {
        b.Owner = this;
        behaviours.Add(b);
        AddBusy(1);
    }

    public override string ToString() => Name;
}
