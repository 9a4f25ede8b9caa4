namespace Quendal.Engine;

public sealed partial class World
{
    private readonly List<Behaviour> frameList = new();
    private readonly List<(SceneObject Obj, double Due)> timedDestroys = new();
    private readonly List<SceneObject> animated = new();

    // Frame times add up with float rounding; a due time this close counts as reached.
    private const double DueTolerance = 1e-5;

    /// <summary>
    /// Whether the last step advanced a clip or a particle burst: quick motion a host that saves
    /// power must keep drawing at its full rate.
    /// </summary>
    public bool Animating => animated.Count > 0;

    /// <summary>
    /// Runs one frame: takes the input snapshot, runs pending first-frame hooks, the frame hooks in
    /// hierarchy order, advances clips and particles, then carries out timed destroys.
    /// </summary>
    public void Step(float deltaTime, InputState? input = null)
    {
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;
        if (input != null && !ReferenceEquals(input, Input))
        {
            Input.CopyFrom(input);
        }
        if (input != null)
        {
            Input.AxisX = Input.PointerDelta.X * AxisPerPixel;
            Input.AxisY = -Input.PointerDelta.Y * AxisPerPixel;
        }
        BeginCapture();

        // Creation hooks ran when their objects became active; what is active now, in hierarchy
        // order, gets its first-frame and frame hooks. Later additions wait for the next frame.
        frameList.Clear();
        var busy = new BehavioursOf(frameList, createdOnly: true);
        Walk(ref busy);

        for (int i = 0; i < frameList.Count; i++)
        {
            var b = frameList[i];
            if (!b.Started && b.Owner.ActiveInScene)
            {
                b.Started = true;
                b.OnFirstFrame();
            }
        }

        for (int i = 0; i < frameList.Count; i++)
        {
            var b = frameList[i];
            if (b.Started && b.Owner.ActiveInScene)
            {
                b.OnFrame();
            }
        }

        AdvanceAnimation(deltaTime);

        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = timedDestroys[i];
            if (Time + DueTolerance >= due || obj.IsDestroyed)
            {
                timedDestroys.RemoveAt(i);
                Destroy(obj);
            }
        }
    }

    private void AdvanceAnimation(float dt)
    {
        animated.Clear();
        var moving = new Moving(animated);
        Walk(ref moving);
        foreach (var o in animated)
        {
            if (o.HasAnimator)
            {
                o.Animator.Advance(o, dt);
            }
            if (o.Particles != null)
            {
                o.Particles.Age += dt;
            }
        }
    }

    internal static void RunCreate(Behaviour b)
    {
        if (b.Created)
        {
            return;
        }
        b.Created = true;
        b.OnCreate();
    }

    /// <summary>
    /// An object became active: behaviours below it that never ran their creation hook run it now,
    /// parent before children, so that whoever switched it on finds it set up.
    /// </summary>
    internal static void OnActivated(SceneObject o)
    {
        if (o.ActiveInScene)
        {
            var create = new CreateHooks();
            HierarchyWalk.Walk(o, ref create);
        }
    }

    // The behaviours of active objects, in hierarchy order; parts of the hierarchy with no
    // behaviour, clip or particles below them are not entered (a board of a thousand pieces).
    private readonly struct BehavioursOf(List<Behaviour> into, bool createdOnly) : IHierarchyVisitor
    {
        public WalkStep Visit(SceneObject obj)
        {
            if (!obj.HasBusyBelow)
            {
                return WalkStep.SkipChildren;
            }
            var bs = obj.BehaviourList;
            for (int i = 0; i < bs.Count; i++)
            {
                if (!createdOnly || bs[i].Created)
                {
                    into.Add(bs[i]);
                }
            }
            return WalkStep.Descend;
        }

        public void Leave(SceneObject obj)
        {
        }
    }

    private readonly struct Moving(List<SceneObject> into) : IHierarchyVisitor
    {
        public WalkStep Visit(SceneObject obj)
        {
            if (!obj.HasBusyBelow)
            {
                return WalkStep.SkipChildren;
            }
            if ((obj.HasAnimator && obj.Animator.IsPlayingAny) || obj.Particles != null)
            {
                into.Add(obj);
            }
            return WalkStep.Descend;
        }

        public void Leave(SceneObject obj)
        {
        }
    }

    // Re-checked at every step: a creation hook may add, move or switch off objects.
    private readonly struct CreateHooks : IHierarchyVisitor
    {
        public WalkStep Visit(SceneObject obj)
        {
            if (!obj.ActiveInScene)
            {
                return WalkStep.SkipChildren;
            }
            var bs = obj.BehaviourList;
            for (int i = 0; i < bs.Count; i++)
            {
                if (!bs[i].Created && obj.ActiveInScene)
                {
                    RunCreate(bs[i]);
                }
            }
            return WalkStep.Descend;
        }

        public void Leave(SceneObject obj)
        {
        }
    }
}
