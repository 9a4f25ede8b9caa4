namespace Quendal.Engine;

/// <summary>What a walk does after visiting an object.</summary>
public enum WalkStep
{
    /// <summary>Go on into the object's children, then call <see cref="IHierarchyVisitor.Leave"/>.</summary>
    Descend,

    /// <summary>Leave the object's children out and go on with its next sibling.</summary>
    SkipChildren,

    /// <summary>End the walk here.</summary>
    Stop,
}

/// <summary>
/// Visits objects in hierarchy order: an object before its children, siblings in the order they
/// were added. Written as a struct (or a class already held), it walks without allocating: the
/// walk is compiled for each visitor type, with no delegate or enumerator in between.
/// </summary>
public interface IHierarchyVisitor
{
    WalkStep Visit(SceneObject obj);

    /// <summary>
    /// After the children of an object whose visit returned <see cref="WalkStep.Descend"/>; not
    /// called for the objects still open when a walk stops.
    /// </summary>
    void Leave(SceneObject obj);
}

/// <summary>
/// The one walk over the hierarchy that the frame, the finders, the quit notice and the renderer
/// share. It runs on the call stack, so a visitor may itself start another walk (a look-up or a
/// ray cast from inside a visit); children are taken by index with their count read afresh, so a
/// visit may add or remove objects without breaking it.
/// </summary>
public static class HierarchyWalk
{
    /// <summary>Walks each of the objects and what lies below them; false when the visitor stopped it.</summary>
    public static bool Walk<TVisitor>(IReadOnlyList<SceneObject> objects, ref TVisitor visitor, bool includeInactive = false)
        where TVisitor : IHierarchyVisitor
    {
        for (int i = 0; i < objects.Count; i++)
        {
            if (!Walk(objects[i], ref visitor, includeInactive))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Walks the object and what lies below it; an object switched off itself is left out with
    /// everything below it, unless <paramref name="includeInactive"/>. False when the visitor stopped it.
    /// </summary>
    public static bool Walk<TVisitor>(SceneObject obj, ref TVisitor visitor, bool includeInactive = false)
        where TVisitor : IHierarchyVisitor
    {
        if (!includeInactive && !obj.ActiveSelf)
        {
            return true;
        }
        switch (visitor.Visit(obj))
        {
            case WalkStep.Stop:
                return false;
            case WalkStep.SkipChildren:
                return true;
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Walk(children[i], ref visitor, includeInactive))
            {
                return false;
            }
        }
        visitor.Leave(obj);
        return true;
    }
}
