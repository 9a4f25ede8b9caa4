namespace Quendal.Engine;

public sealed partial class World
{
    /// <summary>
    /// A deep copy: children, behaviours (each copied by its own <see cref="Behaviour.OnCopied"/>
    /// hook), labels, colliders, clips, its own materials copied, shared materials still shared.
    /// The copy sits beside the original, under the same parent, unless <paramref name="parent"/>
    /// is given: then it keeps the original's world placement, or its local values with
    /// <paramref name="keepLocal"/>. Creation hooks run at once if it is active.
    /// </summary>
    public SceneObject Copy(SceneObject original, SceneObject? parent = null, bool keepLocal = false)
    {
        var map = new CopyMap();
        var copy = CopyTree(original, map);
        var target = parent ?? original.Parent;
        if (target == null)
        {
            roots.Add(copy);
        }
        else
        {
            target.AddChildRaw(copy);
            if (parent != null && !keepLocal)
            {
                copy.PlaceInWorld(original.Position, original.Rotation, original.LossyScale);
            }
        }
        // Once the whole hierarchy exists, so that every reference into it has its copy.
        foreach (var (src, dst) in map.Pairs)
        {
            if (dst is Behaviour b)
            {
                b.OnCopied(map);
            }
            else if (src is SceneObject { Cover: { } cover } && map.Of(cover) is var coverCopy && coverCopy != cover)
            {
                // A cover outside the copy hides nothing of it.
                ((SceneObject)dst).Cover = coverCopy;
            }
        }
        if (copy.ActiveInScene)
        {
            OnActivated(copy);
        }
        return copy;
    }

    private SceneObject CopyTree(SceneObject src, CopyMap map)
    {
        var dst = new SceneObject(this, src.Name);
        dst.CopyStateFrom(src);
        map.Add(src, dst);
        // Parts too, so that a behaviour holding a label or a source of its own gets the copy's.
        map.Add(src.Renderer, dst.Renderer);
        map.Add(src.Collider, dst.Collider);
        map.Add(src.Label, dst.Label);
        map.Add(src.Particles, dst.Particles);
        map.Add(src.Audio, dst.Audio);
        foreach (var b in src.Behaviours)
        {
            var bc = b.CopyRaw();
            dst.AddBehaviourRaw(bc);
            map.Add(b, bc);
        }
        foreach (var c in src.Children)
        {
            dst.AddChildRaw(CopyTree(c, map));
        }
        return dst;
    }
}
