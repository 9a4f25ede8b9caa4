using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>
/// A menu that answers taps: every frame it lets Escape stand for its back control, and on a
/// release that did not end a drag of its turning body it acts on the object tapped.
/// </summary>
public abstract class TapMenu : Behaviour
{
    /// <summary>What the game shares in this world: the controller, the saved progress, the pool.</summary>
    protected Session Session => World.Session();

    /// <summary>
    /// The turning body; the release that ends a drag of it is no tap. Left unset on the help
    /// screen, where nothing turns.
    /// </summary>
    public SceneObject? TurningBody { get => turningBody; init => turningBody = value; }

    private SceneObject? turningBody;

    /// <summary>The control Escape stands for; it acts only while that control shows.</summary>
    protected virtual SceneObject? EscapeControl => null;

    /// <summary>Does what a tap on this object asks.</summary>
    protected abstract void Act(SceneObject hit);

    /// <summary>Runs first every frame, before Escape and taps are read.</summary>
    protected virtual void BeforeTaps()
    {
    }

    /// <summary>What a tap acts on: the object under the release.</summary>
    protected virtual SceneObject? TapTarget() => World.RaycastObject(Input.PointerPosition);

    /// <summary>The release ended a drag of the body, and chose nothing.</summary>
    protected virtual void DragEnded()
    {
    }

    /// <summary>A tap was acted on.</summary>
    protected virtual void Tapped()
    {
    }

    protected override void OnFrame()
    {
        BeforeTaps();
        if (Input.WasPressed(Keys.Escape) && EscapeControl is { ActiveInScene: true } control)
        {
            Act(control);
        }
        if (!Input.PointerReleased)
        {
            return;
        }
        var rotation = turningBody?.GetBehaviourInChildren<ObjectRotation>();
        if (rotation != null && rotation.TakeDrag())
        {
            DragEnded();
            return;
        }
        var hit = TapTarget();
        if (hit != null)
        {
            Act(hit);
            Tapped();
        }
    }

    protected override void OnCopied(CopyMap copies) => turningBody = copies.Of(turningBody);
}
