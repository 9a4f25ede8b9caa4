namespace Quendal.Engine;

public sealed partial class World
{
    /// <summary>The first active object with that name, in hierarchy order.</summary>
    public SceneObject? FindActive(string name)
    {
        var find = new FindFirst(name);
        Walk(ref find);
        return find.Found;
    }

    /// <summary>Appends every active object with that name, in hierarchy order.</summary>
    public void FindAllActive(string name, List<SceneObject> into)
    {
        var find = new FindAll(name, into);
        Walk(ref find);
    }

    /// <summary>Every object active in the scene, in hierarchy order: a list of its own, taken now.</summary>
    public IReadOnlyList<SceneObject> ActiveObjects()
    {
        var all = new List<SceneObject>();
        var find = new FindAll(null, all);
        Walk(ref find);
        return all;
    }

    private struct FindFirst(string name) : IHierarchyVisitor
    {
        public SceneObject? Found { get; private set; }

        public WalkStep Visit(SceneObject obj)
        {
            if (obj.Name != name)
            {
                return WalkStep.Descend;
            }
            Found = obj;
            return WalkStep.Stop;
        }

        public readonly void Leave(SceneObject obj)
        {
        }
    }

    // A null name takes every object.
    private readonly struct FindAll(string? name, List<SceneObject> into) : IHierarchyVisitor
    {
        public WalkStep Visit(SceneObject obj)
        {
            if (name == null || obj.Name == name)
            {
                into.Add(obj);
            }
            return WalkStep.Descend;
        }

        public void Leave(SceneObject obj)
        {
        }
    }
}
