namespace Quendal.Engine;

/// <summary>
/// The scene and the services around it: time, input, camera, ray casts, audio, the platform.
/// <see cref="Step"/> runs one frame; the desktop host and the tests call the same method.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> roots = new();

    public World()
    {
        Input = new InputState();
    }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>This frame's input snapshot (owned by the world; <see cref="Step"/> copies into it).</summary>
    public InputState Input { get; }

    public float DeltaTime { get; private set; }

    /// <summary>Seconds of frame time since the world began.</summary>
    public double Time { get; private set; }

    public long FrameCount { get; private set; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Scale of the movement axes: axis units per pixel the pointer moved.</summary>
    public float AxisPerPixel { get; set; } = 0.1f;

    public Camera? MainCamera { get; set; }

    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();

    public IPlatform Platform { get; set; } = new HeadlessPlatform();

    /// <summary>
    /// Counts every change that can take an object out of the scene: switching one off, moving
    /// one to another parent, destroying one. While it stands still, whatever was active in the
    /// scene still is, so a search for inactive objects may go on where it stopped.
    /// </summary>
    public long Deactivations { get; private set; }

    internal void NoteDeactivation() => Deactivations++;

    /// <summary>A new active object at the top of the hierarchy, or under <paramref name="parent"/> at its origin.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent == null)
        {
            roots.Add(o);
        }
        else
        {
            parent.AddChildRaw(o);
        }
        return o;
    }

    /// <summary>Walks every object active in the scene in hierarchy order (see <see cref="HierarchyWalk"/>).</summary>
    public void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : IHierarchyVisitor =>
        HierarchyWalk.Walk(roots, ref visitor);

    /// <summary>Destroys an object and everything below it, at once or after <paramref name="delay"/> seconds of frame time.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            // Due by the clock, not by counting down from here: a request made during a frame's
            // hooks must not lose that frame, whose time has already been added.
            timedDestroys.Add((obj, Time + delay));
            return;
        }
        Deactivations++;
        obj.DetachForDestroy();
        obj.MarkDestroyed();
    }

    /// <summary>Destroys every top-level object not kept alive.</summary>
    public void UnloadScene()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (!roots[i].KeepAlive)
            {
                Destroy(roots[i]);
            }
        }
    }

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>Plays a clip on an object (a shortcut for its animator).</summary>
    public static void Play(SceneObject obj, string clip) => obj.Animator.Play(clip, obj);
}
