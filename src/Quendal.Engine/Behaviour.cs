namespace Quendal.Engine;

/// <summary>
/// Game code attached to a scene object. The world calls three hooks, and only while the object
/// is active in the scene:
/// <list type="number">
/// <item><see cref="OnCreate"/> — at once when attached to (or copied with) an active object,
/// else at the moment the object first becomes active in the scene;</item>
/// <item><see cref="OnFirstFrame"/> — once, at the start of the first frame after creation,
/// before any frame hook of that frame;</item>
/// <item><see cref="OnFrame"/> — every frame, in hierarchy order (parent before children,
/// siblings in the order they were added, behaviours of one object in the order attached).</item>
/// </list>
/// A frame runs: input snapshot; pending first-frame hooks (creation hooks have already run);
/// frame hooks; animation clips and particles; timed destroys. An object made or switched on
/// during a frame gets its first-frame and frame hooks in the next frame. <see cref="OnQuit"/> is
/// the quit notice, sent once.
/// </summary>
public abstract class Behaviour
{
    internal bool Created;
    internal bool Started;

    /// <summary>The object this behaviour sits on.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public World World => Owner.World;

    /// <summary>This frame's input snapshot; empty while an object outside this one holds the input.</summary>
    protected InputState Input => Owner.World.InputFor(Owner);

    /// <summary>Seconds since the previous frame.</summary>
    protected float DeltaTime => Owner.World.DeltaTime;

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnFirstFrame() { }

    protected internal virtual void OnFrame() { }

    /// <summary>The application is about to quit.</summary>
    protected internal virtual void OnQuit() { }

    /// <summary>
    /// A copy for a copied object: fields are copied as they stand, and references to objects of the
    /// copied hierarchy are pointed at their copies by the world.
    /// </summary>
    internal Behaviour CloneRaw()
    {
        var copy = (Behaviour)MemberwiseClone();
        copy.Owner = null!;
        copy.Created = false;
        copy.Started = false;
        return copy;
    }
}
