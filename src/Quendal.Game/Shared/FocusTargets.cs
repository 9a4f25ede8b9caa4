using Quendal.Engine;
using Quendal.Match;

namespace Quendal.Shared;

/// <summary>What the keyboard focus moves over, gathered once the screens stand.</summary>
public sealed record FocusTargets
{
    /// <summary>The buttons and other controls the focus moves over.</summary>
    public List<SceneObject> Items { get; init; } = [];

    /// <summary>Faces of turning bodies: a focused face turns to the front.</summary>
    public List<SceneObject> Faces { get; init; } = [];

    /// <summary>
    /// Each dialog or panel over the field, its controls with the one the focus lands on first.
    /// While that one can be reached the dialog shows: the focus stays among its controls, and
    /// the arrows leave the markers alone.
    /// </summary>
    public List<List<SceneObject>> Dialogs { get; init; } = [];

    /// <summary>The match's field: the open markers under it are what the arrows move over in a match.</summary>
    public SceneObject? Field { get; init; }

    /// <summary>The match: it says which markers are open and keeps the lit one in view.</summary>
    public Game? Game { get; init; }
}
