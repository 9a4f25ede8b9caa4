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
    /// Finishes the copy of this behaviour for a copied object; runs on the copy once the whole
    /// hierarchy has been copied. The copy starts as this behaviour field for field: numbers,
    /// texts and settings as they stand, references pointing where the original's do. That is
    /// right for value state and for what copies share (materials, clips, objects outside the
    /// copy), so most behaviours need nothing here. One that holds objects, parts or behaviours
    /// of its own hierarchy points them at the copy's with <see cref="CopyMap.Of{T}"/>; one that
    /// holds a list or an array it changes takes one of its own with
    /// <see cref="CopyMap.ListOf{T}"/> or <see cref="CopyMap.ArrayOf{T}"/>.
    /// </summary>
    protected internal virtual void OnCopied(CopyMap copies)
    {
    }

    // Field for field, as a fresh behaviour that has run no hook.
    internal Behaviour CopyRaw()
    {
        var copy = (Behaviour)MemberwiseClone();
        copy.Owner = null!;
        copy.Created = false;
        copy.Started = false;
        return copy;
    }
}
