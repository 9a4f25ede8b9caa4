namespace Quendal.Engine;

/// <summary>The behaviours on an object: attaching them and finding them.</summary>
public sealed partial class SceneObject
{
    internal List<Behaviour> BehaviourList => behaviours;

    /// <summary>Attaches a behaviour; its creation hook runs at once when the object is active in the scene.</summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.Owner != null)
        {
            throw new InvalidOperationException("A behaviour belongs to one object.");
        }
        behaviour.Owner = this;
        behaviours.Add(behaviour);
        AddBusy(1);
        if (ActiveInScene)
        {
            World.RunCreate(behaviour);
        }
        return behaviour;
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T? GetBehaviour<T>() where T : Behaviour
    {
        foreach (var b in behaviours)
        {
            if (b is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first behaviour of the type on this object or below it (depth first, inactive ones included).</summary>
    public T? GetBehaviourInChildren<T>() where T : Behaviour
    {
        var find = new FindBehaviour<T>();
        HierarchyWalk.Walk(this, ref find, includeInactive: true);
        return find.Found;
    }

    private struct FindBehaviour<T> : IHierarchyVisitor where T : Behaviour
    {
        public T? Found { get; private set; }

        public WalkStep Visit(SceneObject obj)
        {
            Found = obj.GetBehaviour<T>();
            return Found == null ? WalkStep.Descend : WalkStep.Stop;
        }

        public readonly void Leave(SceneObject obj)
        {
        }
    }

    internal void AddBehaviourRaw(Behaviour b)
    {
        b.Owner = this;
        behaviours.Add(b);
        AddBusy(1);
    }
}
