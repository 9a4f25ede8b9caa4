using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Quendal.Engine;

/// <summary>The nearest collider a ray met.</summary>
public readonly record struct RaycastHit(SceneObject Object, float Distance, Vector3 Point);

/// <summary>
/// The scene and the services around it: time, input, camera, ray casts, audio, the platform.
/// <see cref="Step"/> runs one frame; the desktop host and the tests call the same method.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> frameList = new();
    private readonly List<(SceneObject Obj, double Due)> timedDestroys = new();

    // Frame times add up with float rounding; a due time this close counts as reached.
    private const double DueTolerance = 1e-5;
    private readonly Stack<SceneObject> walk = new();
    private readonly List<SceneObject> animated = new();
    private bool quitNoticeSent;

    public World()
    {
        Input = new InputState();
    }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>This frame's input snapshot (owned by the world; <see cref="Step"/> copies into it).</summary>
    public InputState Input { get; }

    public float DeltaTime { get; private set; }

    /// <summary>Seconds of frame time since the world began.</summary>
    public double Time { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>
    /// Whether the last step advanced a clip or a particle burst: quick motion a host that saves
    /// power must keep drawing at its full rate.
    /// </summary>
    public bool Animating => animated.Count > 0;

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Scale of the movement axes: axis units per pixel the pointer moved.</summary>
    public float AxisPerPixel { get; set; } = 0.1f;

    public Camera? MainCamera { get; set; }

    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();

    public IPlatform Platform { get; set; } = new HeadlessPlatform();

    /// <summary>
    /// Counts every change that can take an object out of the scene: switching one off, moving
    /// one to another parent, destroying one. While it stands still, whatever was active in the
    /// scene still is, so a search for inactive objects may go on where it stopped.
    /// </summary>
    public long Deactivations { get; private set; }

    internal void NoteDeactivation() => Deactivations++;

    /// <summary>Set once the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    // ---- objects ----

    /// <summary>A new active object at the top of the hierarchy, or under <paramref name="parent"/> at its origin.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent == null)
        {
            roots.Add(o);
        }
        else
        {
            parent.AddChildRaw(o);
        }
        return o;
    }

    /// <summary>
    /// A deep copy: children, behaviours (fields copied; references to objects, behaviours and
    /// parts of the copied hierarchy point at the copies; arrays and <see cref="List{T}"/> fields
    /// are copies of their own), labels, colliders, clips, its own materials copied, shared
    /// materials still shared. The copy sits beside the original, under the same parent, unless
    /// <paramref name="parent"/> is given: then it keeps the original's world placement, or its
    /// local values with <paramref name="keepLocal"/>. Creation hooks run at once if it is active.
    /// </summary>
    public SceneObject Copy(SceneObject original, SceneObject? parent = null, bool keepLocal = false)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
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
        foreach (var (src, dst) in map)
        {
            if (dst is Behaviour b)
            {
                RemapReferences(b, map);
            }
            else if (src is SceneObject { Cover: { } cover } && map.TryGetValue(cover, out var coverCopy))
            {
                ((SceneObject)dst).Cover = (SceneObject)coverCopy;
            }
        }
        if (copy.ActiveInScene)
        {
            OnActivated(copy);
        }
        return copy;
    }

    private SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(this, src.Name);
        dst.CopyStateFrom(src);
        map[src] = dst;
        // Parts too, so that a behaviour holding a label or a source of its own gets the copy's.
        AddPart(map, src.Renderer, dst.Renderer);
        AddPart(map, src.Collider, dst.Collider);
        AddPart(map, src.Label, dst.Label);
        AddPart(map, src.Particles, dst.Particles);
        AddPart(map, src.Audio, dst.Audio);
        foreach (var b in src.Behaviours)
        {
            var bc = b.CloneRaw();
            dst.AddBehaviourRaw(bc);
            map[b] = bc;
        }
        foreach (var c in src.Children)
        {
            var cc = CopyTree(c, map);
            dst.AddChildRaw(cc);
        }
        return dst;
    }

    private static void AddPart(Dictionary<object, object> map, object? src, object? dst)
    {
        if (src != null && dst != null)
        {
            map[src] = dst;
        }
    }

    /// <summary>
    /// Points the copied behaviour's references into the copied hierarchy at the copies, and gives
    /// it arrays and lists of its own so that changing one never changes the other.
    /// </summary>
    private static void RemapReferences(Behaviour b, Dictionary<object, object> map)
    {
        for (var t = b.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = f.GetValue(b);
                if (value == null || value is string)
                {
                    continue;
                }
                if (map.TryGetValue(value, out var mapped))
                {
                    f.SetValue(b, mapped);
                }
                else if (value is Array array)
                {
                    var own = (Array)array.Clone();
                    if (!own.GetType().GetElementType()!.IsValueType)
                    {
                        for (int i = 0; i < own.Length; i++)
                        {
                            if (own.GetValue(i) is { } e && map.TryGetValue(e, out var m))
                            {
                                own.SetValue(m, i);
                            }
                        }
                    }
                    f.SetValue(b, own);
                }
                else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
                {
                    var own = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var e in list)
                    {
                        own.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                    }
                    f.SetValue(b, own);
                }
            }
        }
    }

    /// <summary>Destroys an object and everything below it, at once or after <paramref name="delay"/> seconds of frame time.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            // Due by the clock, not by counting down from here: a request made during a frame's
            // hooks must not lose that frame, whose time has already been added.
            timedDestroys.Add((obj, Time + delay));
            return;
        }
        Deactivations++;
        obj.DetachForDestroy();
        obj.MarkDestroyed();
    }

    /// <summary>Destroys every top-level object not kept alive.</summary>
    public void UnloadScene()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (!roots[i].KeepAlive)
            {
                Destroy(roots[i]);
            }
        }
    }

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>The first active object with that name, in hierarchy order.</summary>
    public SceneObject? FindActive(string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindActiveBelow(roots[i], name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    // Walked on the call stack rather than a shared one, so that a look-up made while another
    // walk is under way (a ray cast from inside ForEachActive) leaves that walk intact.
    private static SceneObject? FindActiveBelow(SceneObject o, string name)
    {
        if (!o.ActiveSelf)
        {
            return null;
        }
        if (o.Name == name)
        {
            return o;
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var found = FindActiveBelow(ch[i], name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Appends every active object with that name, in hierarchy order.</summary>
    public void FindAllActive(string name, List<SceneObject> into)
    {
        foreach (var o in ActiveObjects())
        {
            if (o.Name == name)
            {
                into.Add(o);
            }
        }
    }

    /// <summary>Every object active in the scene, in hierarchy order.</summary>
    public IEnumerable<SceneObject> ActiveObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            stack.Push(roots[i]);
        }
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.ActiveSelf)
            {
                continue;
            }
            yield return o;
            var ch = o.Children;
            for (int i = ch.Count - 1; i >= 0; i--)
            {
                stack.Push(ch[i]);
            }
        }
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for every active object, in hierarchy order, without
    /// allocating; the visitor may itself find, list or cast rays.
    /// </summary>
    public void ForEachActive<TState>(ref TState state, ActiveVisitor<TState> visit)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            VisitActive(roots[i], ref state, visit);
        }
    }

    private static void VisitActive<TState>(SceneObject o, ref TState state, ActiveVisitor<TState> visit)
    {
        if (!o.ActiveSelf)
        {
            return;
        }
        visit(o, ref state);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            VisitActive(ch[i], ref state, visit);
        }
    }

    public delegate void ActiveVisitor<TState>(SceneObject obj, ref TState state);

    // ---- ray casts ----

    /// <summary>The nearest enabled box collider of an active object on the ray from the main camera through a pixel.</summary>
    public bool Raycast(Vector2 screenPoint, out RaycastHit hit)
    {
        hit = default;
        return MainCamera != null && Raycast(MainCamera.ScreenPointToRay(screenPoint), out hit);
    }

    /// <summary>The object hit first by a ray from the main camera through a pixel, or null.</summary>
    public SceneObject? RaycastObject(Vector2 screenPoint) => Raycast(screenPoint, out var h) ? h.Object : null;

    /// <summary>
    /// Which of a few objects a ray from the main camera through a pixel meets first (only their
    /// own colliders, the rest of the scene unseen), or null: for asking the same question every
    /// frame without walking the whole scene.
    /// </summary>
    public SceneObject? RaycastAmong(Vector2 screenPoint, ReadOnlySpan<SceneObject> candidates)
    {
        if (MainCamera == null)
        {
            return null;
        }
        var ray = MainCamera.ScreenPointToRay(screenPoint);
        SceneObject? best = null;
        float nearest = float.PositiveInfinity;
        foreach (var o in candidates)
        {
            if (o.Collider is { Enabled: true } c && o.ActiveInScene
                && IntersectBox(ray, o.WorldMatrix, c.Center, c.Size, out float d) && d < nearest)
            {
                nearest = d;
                best = o;
            }
        }
        return best;
    }

    public bool Raycast(Ray ray, out RaycastHit hit)
    {
        var state = new RayState { Ray = ray, Best = float.PositiveInfinity };
        ForEachActive(ref state, static (SceneObject o, ref RayState s) =>
        {
            var c = o.Collider;
            if (c == null || !c.Enabled)
            {
                return;
            }
            var m = o.WorldMatrix;
            if (!MayHitNearer(s.Ray, m, c.Center, c.Size, s.Best))
            {
                return;
            }
            if (IntersectBox(s.Ray, m, c.Center, c.Size, out float d) && d < s.Best)
            {
                s.Best = d;
                s.Hit = o;
            }
        });
        if (state.Hit == null)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(state.Hit, state.Best, ray.At(state.Best));
        return true;
    }

    private struct RayState
    {
        public Ray Ray;
        public float Best;
        public SceneObject? Hit;
    }

    /// <summary>
    /// False only where the box surely is not hit nearer than <paramref name="best"/>: a sphere
    /// round it misses the ray, lies behind its origin, or begins beyond the best hit so far. Most
    /// colliders fail here and never need the inverse of their matrix.
    /// </summary>
    private static bool MayHitNearer(in Ray ray, in Matrix4x4 m, Vector3 center, Vector3 size, float best)
    {
        var c = Vector3.Transform(center, m);
        float r = 0.5f * (new Vector3(m.M11, m.M12, m.M13).Length() * MathF.Abs(size.X)
            + new Vector3(m.M21, m.M22, m.M23).Length() * MathF.Abs(size.Y)
            + new Vector3(m.M31, m.M32, m.M33).Length() * MathF.Abs(size.Z));
        float len = ray.Direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(r))
        {
            return true;
        }
        var oc = c - ray.Origin;
        float along = Vector3.Dot(oc, ray.Direction) / len;
        if (along < -r || along - r >= best)
        {
            return false;
        }
        // Squared distance from the centre to the ray's line.
        return oc.LengthSquared() - along * along <= r * r * 1.0001f + 1e-6f;
    }

    /// <summary>Slab test in the box's local space; the distance is measured in world units. A box around the ray's origin is not hit.</summary>
    public static bool IntersectBox(Ray ray, Matrix4x4 world, Vector3 center, Vector3 size, out float distance)
    {
        distance = 0;
        if (!Matrix4x4.Invert(world, out var inv))
        {
            return false;
        }
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        float tMin = float.NegativeInfinity;
        float tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi)
                {
                    return false;
                }
                continue;
            }
            float t1 = (lo - oa) / da;
            float t2 = (hi - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        // Behind the origin, or around it: a box the ray starts inside (a room around the
        // camera) would otherwise catch every ray at distance zero.
        if (tMin < 0)
        {
            return false;
        }
        var pWorld = Vector3.Transform(o + d * tMin, world);
        distance = Vector3.Distance(ray.Origin, pWorld);
        return true;
    }

    // ---- application ----

    /// <summary>Asks the host to end the program; the quit notice goes out at once.</summary>
    public void Quit()
    {
        QuitRequested = true;
        NotifyQuit();
    }

    /// <summary>Tells every behaviour of an active object that the application quits; sent once.</summary>
    public void NotifyQuit()
    {
        if (quitNoticeSent)
        {
            return;
        }
        quitNoticeSent = true;
        foreach (var o in ActiveObjects().ToList())
        {
            foreach (var b in o.Behaviours.ToArray())
            {
                if (b.Created)
                {
                    b.OnQuit();
                }
            }
        }
    }

    // ---- the frame ----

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
        walk.Clear();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            walk.Push(roots[i]);
        }
        while (walk.Count > 0)
        {
            var o = walk.Pop();
            if (!o.ActiveSelf || !o.HasBusyBelow)
            {
                continue;
            }
            var bs = o.Behaviours;
            for (int i = 0; i < bs.Count; i++)
            {
                if (bs[i].Created)
                {
                    frameList.Add(bs[i]);
                }
            }
            var ch = o.Children;
            for (int i = ch.Count - 1; i >= 0; i--)
            {
                walk.Push(ch[i]);
            }
        }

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
        walk.Clear();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            walk.Push(roots[i]);
        }
        while (walk.Count > 0)
        {
            var o = walk.Pop();
            if (!o.ActiveSelf || !o.HasBusyBelow)
            {
                continue;
            }
            if ((o.HasAnimator && o.Animator.IsPlayingAny) || o.Particles != null)
            {
                animated.Add(o);
            }
            var ch = o.Children;
            for (int i = ch.Count - 1; i >= 0; i--)
            {
                walk.Push(ch[i]);
            }
        }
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

    internal void RunCreate(Behaviour b)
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
    internal void OnActivated(SceneObject o)
    {
        if (o.ActiveInScene)
        {
            CreateBelow(o);
        }
    }

    private void CreateBelow(SceneObject o)
    {
        // By index and re-checked: a creation hook may add, move or switch off objects.
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            if (!bs[i].Created && o.ActiveInScene)
            {
                RunCreate(bs[i]);
            }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (ch[i].ActiveInScene)
            {
                CreateBelow(ch[i]);
            }
        }
    }

    /// <summary>Plays a clip on an object (a shortcut for its animator).</summary>
    public static void Play(SceneObject obj, string clip) => obj.Animator.Play(clip, obj);
}
