using System.Numerics;

namespace Quendal.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a place in the hierarchy, a transform and the parts that
/// make it visible, hittable, audible or animated, plus its behaviours.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Behaviour> behaviours = new();
    private SceneObject? parent;
    private bool activeSelf = true;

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
    internal List<SceneObject> ChildList => children;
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

    public override string ToString() => Name;
}
