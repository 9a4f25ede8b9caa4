using System.Numerics;
using Quendal.Engine;

namespace Quendal.Shared;

/// <summary>
/// A mouse habit: the tappable item under the resting pointer grows a little, and a preview board
/// rises a little off its cube, so that the player sees what a click would choose. Nothing is
/// highlighted while the pointer is held (a drag turns a body, it does not point at anything).
/// </summary>
/// <remarks>
/// Previews are lifted rather than grown: pieces taken from the pool keep their world size when
/// they are put under a preview, so a grown preview would hand out shrunken pieces later.
/// </remarks>
public sealed class HoverHighlight : Behaviour
{
    private List<SceneObject> items = [];
    private List<SceneObject> liftedItems = [];

    /// <summary>Items that grow under the pointer.</summary>
    public IReadOnlyList<SceneObject> Items { get => items; init => items = [.. value]; }

    /// <summary>Items that rise along their own up axis under the pointer.</summary>
    public IReadOnlyList<SceneObject> LiftedItems { get => liftedItems; init => liftedItems = [.. value]; }

    /// <summary>How much an item grows, and how far a preview rises.</summary>
    public float Scale { get; init; } = 1.05f;

    public float Lift { get; init; } = 0.5f;

    private SceneObject? current;
    private bool currentLifted;
    private Vector3 restScale;
    private Vector3 restPosition;

    protected override void OnCopied(CopyMap copies)
    {
        current = copies.Of(current);
        items = copies.ListOf(items);
        liftedItems = copies.ListOf(liftedItems);
    }

    protected override void OnFrame()
    {
        SceneObject? target = null;
        bool lifted = false;
        if (!Input.PointerHeld)
        {
            var hit = World.RaycastObject(Input.PointerPosition);
            if (hit != null)
            {
                if (items.Contains(hit))
                {
                    target = hit;
                }
                else if (liftedItems.Contains(hit))
                {
                    target = hit;
                    lifted = true;
                }
            }
        }
        if (target == current)
        {
            return;
        }
        Restore();
        current = target;
        currentLifted = lifted;
        if (target == null)
        {
            return;
        }
        if (lifted)
        {
            restPosition = target.LocalPosition;
            target.LocalPosition = restPosition + Vector3.Transform(new Vector3(0f, Lift, 0f), target.LocalRotation);
        }
        else
        {
            restScale = target.LocalScale;
            target.LocalScale = restScale * Scale;
        }
    }

    private void Restore()
    {
        if (current == null)
        {
            return;
        }
        if (currentLifted)
        {
            current.LocalPosition = restPosition;
        }
        else
        {
            current.LocalScale = restScale;
        }
        current = null;
    }
}
