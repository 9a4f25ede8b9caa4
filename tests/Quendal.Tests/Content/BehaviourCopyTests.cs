/*
 * Copies each root of a scene with a match under way and compares every behaviour with its copy,
 * field by field, through reflection. Pair walks original and copy in step and fills a
 * reference-keyed map from each object, part and behaviour to its counterpart; Check then lists
 * the fields and Compare judges each pair of values against that map. The map has to be complete
 * for a root before Check runs, or a reference deeper into the hierarchy would look like an
 * outside object. Faults are gathered rather than thrown, so one run names them all. The second
 * test gives the audit a behaviour that misses state, to prove that it can fail.
 */
using System.Collections;
using System.Reflection;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Shared;
using Quendal.Tests.Menus;

namespace Quendal.Tests.Content;

/// <summary>
/// A copy of any part of the game's scene must stand on its own: every behaviour's copy holds the
/// same values, points at the copy's own objects, parts and behaviours where the original points
/// into itself, and has collections of its own. A behaviour that holds one of these and does not
/// say so in its copy hook fails here by name and field.
/// </summary>
public class BehaviourCopyTests
{
    [Fact]
    public void Every_behaviour_of_the_scene_copies_what_it_holds()
    {
        using var w = new MenuWorld().Launched();
        // A match under way too, so that boards, risen blocks and the players are there to copy.
        w.Manager.ChooseMode(GameMode.single);
        w.Manager.ChoosePlayerCount(2);
        w.Manager.ChooseDifficulty(1);
        w.Manager.ChooseMapType(2);
        w.Manager.ChooseMapSize(1);
        w.Manager.MatchScene!.SetActive(true);
        w.Game.Init();
        // Plays turns until some active object carries a RiseObject, since the audit must meet
        // one. The limit of 400 ends the loop if none ever rises, and the assertion on the audited
        // names then fails.
        for (int i = 0; i < 400 && !w.World.ActiveObjects().Any(o => o.GetBehaviour<RiseObject>() != null); i++)
        {
            w.Game.TriggerAction(new Opponent(w.World.Random.Range).WiseTurn(w.Game.Match.Board));
        }
        w.Driver.Seconds(0.2f);

        var faults = new List<string>();
        var audited = new SortedSet<string>();
        // Walks a snapshot of the roots, because copying and destroying inside the loop can change
        // the collection itself.
        foreach (var root in w.World.Roots.ToList())
        {
            // Switched off, so that the copy runs no hook and nothing of the game notices it.
            bool active = root.ActiveSelf;
            root.SetActive(false);
            var copy = w.World.Copy(root);
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            Pair(root, copy, map);
            // The map also holds scene objects and their parts, but only behaviours have their
            // fields checked. The others are there to be recognised when a field points at them.
            foreach (var (original, copied) in map)
            {
                if (original is Behaviour b)
                {
                    audited.Add(b.GetType().Name);
                    Check(b, (Behaviour)copied, map, faults);
                }
            }
            w.World.Destroy(copy);
            root.SetActive(active);
        }

        // Without these two names an empty or half-built scene would yield no faults and pass
        // without having checked anything of worth.
        Assert.Contains(nameof(RiseObject), audited);
        Assert.Contains(nameof(Game), audited);
        Assert.True(faults.Count == 0, "A copy must stand on its own; the behaviour's OnCopied should take these from its CopyMap:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_audit_sees_a_copy_that_misses_state()
    {
        var world = new World();
        var holder = world.Create("holder");
        var inner = world.Create("inner", holder);
        holder.AddBehaviour(new Forgetful { Inner = inner, Items = [inner] });
        var copy = world.Copy(holder);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Pair(holder, copy, map);
        var faults = new List<string>();
        Check(holder.GetBehaviour<Forgetful>()!, copy.GetBehaviour<Forgetful>()!, map, faults);
        // Compare returns at the first fault it meets, so each field adds at most one: two for the
        // two fields.
        Assert.Equal(2, faults.Count);
        Assert.Contains(faults, f => f.Contains("Forgetful.Inner", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.Contains("Forgetful.Items", StringComparison.Ordinal));
    }

    /// <summary>
    /// Points into its own hierarchy in both ways the audit must tell apart, by a direct reference
    /// and through a collection, and overrides no hook to put either right.
    /// </summary>
    private sealed class Forgetful : Behaviour
    {
        public SceneObject? Inner;
        public List<SceneObject> Items = new();
    }

    // Original against copy, by place in the two hierarchies.
    private static void Pair(SceneObject a, SceneObject b, Dictionary<object, object> map)
    {
        map[a] = b;
        Part(a.Renderer, b.Renderer, map);
        Part(a.Collider, b.Collider, map);
        Part(a.Label, b.Label, map);
        Part(a.Particles, b.Particles, map);
        Part(a.Audio, b.Audio, map);
        // Behaviours and children are paired by index, so the counts must agree first; a missing
        // one would otherwise pair wrong partners or run past the end.
        Assert.Equal(a.Behaviours.Count, b.Behaviours.Count);
        for (int i = 0; i < a.Behaviours.Count; i++)
        {
            map[a.Behaviours[i]] = b.Behaviours[i];
        }
        Assert.Equal(a.Children.Count, b.Children.Count);
        for (int i = 0; i < a.Children.Count; i++)
        {
            Pair(a.Children[i], b.Children[i], map);
        }
    }

    /// <summary>
    /// Maps a part only when both sides have it; an absent part has nothing to point at.
    /// </summary>
    private static void Part(object? a, object? b, Dictionary<object, object> map)
    {
        if (a != null && b != null)
        {
            map[a] = b;
        }
    }

    private static void Check(Behaviour original, Behaviour copy, Dictionary<object, object> map, List<string> faults)
    {
        // Climbs from the concrete type to just below Behaviour, taking only the fields declared
        // at each level. Private fields of a base class are not returned when asking the derived
        // type, and without DeclaredOnly the inherited ones would be reported twice.
        for (var t = original.GetType(); t != typeof(Behaviour); t = t.BaseType!)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                string where = $"{t.Name}.{f.Name} in the copy of {original.Owner.Name}";
                var o = f.GetValue(original);
                var c = f.GetValue(copy);
                string? fault = Compare(o, c, map, deep: true);
                if (fault != null)
                {
                    faults.Add($"{where}: {fault}");
                }
            }
        }
    }

    /// <summary>
    /// Returns null when the copy's value is right, otherwise the reason it is not. The order of
    /// the cases matters: the map is asked before any general rule, and strings are settled before
    /// collections because a string is enumerable too.
    /// </summary>
    private static string? Compare(object? o, object? c, Dictionary<object, object> map, bool deep)
    {
        if (o == null)
        {
            return c == null ? null : "set where the original holds nothing";
        }
        // Anything inside the original's hierarchy must have become its exact counterpart. If the
        // original's field holds its child "inner" and the copy's field holds that same child, the
        // map expects the copied "inner" and this is a fault.
        if (map.TryGetValue(o, out var own))
        {
            return ReferenceEquals(c, own) ? null : "points at the original's " + Describe(o) + ", not at the copy's";
        }
        if (o is string || o.GetType().IsValueType)
        {
            return Equals(o, c) ? null : $"holds {c}, the original {o}";
        }
        // Judged by the original's delegate alone: a target inside the hierarchy is a fault, while
        // a delegate with no target, or one outside, passes.
        if (o is Delegate d)
        {
            return d.Target != null && map.ContainsKey(d.Target) ? "a delegate bound to the original" : null;
        }
        if (o is IEnumerable items)
        {
            if (ReferenceEquals(o, c))
            {
                // An empty array has no element to change, so sharing one does no harm.
                return o is Array { Length: 0 } ? null : "a collection shared with the original";
            }
            // Lists and arrays are compared item by item. Sets and dictionaries have no index to
            // pair by and need only be separate objects.
            if (o is IList list && c is IList copies)
            {
                if (list.Count != copies.Count)
                {
                    return "a collection of another length";
                }
                for (int i = 0; i < list.Count; i++)
                {
                    // Items are compared with deep off, so the fields of a shared helper inside a
                    // list are not searched.
                    if (Compare(list[i], copies[i], map, deep: false) is { } inner)
                    {
                        return $"item {i}: {inner}";
                    }
                }
            }
            return null;
        }
        // What is left is an ordinary object outside the hierarchy, such as a helper or a
        // resource, which original and copy are expected to share.
        if (!ReferenceEquals(o, c))
        {
            return "another object than the original's";
        }
        // A helper of the game's own, shared, must not hold the original's hierarchy.
        if (deep && o.GetType().Assembly == typeof(Game).Assembly)
        {
            // Searches one level only: a helper's field that holds a mapped object is a fault, but
            // what its other fields hold in turn is not followed.
            foreach (var f in o.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.GetValue(o) is { } v && map.ContainsKey(v))
                {
                    return $"a {o.GetType().Name} shared with the original, which holds its {Describe(v)}";
                }
            }
        }
        return null;
    }

    private static string Describe(object o) => o switch
    {
        SceneObject s => $"object \"{s.Name}\"",
        Behaviour b => $"{b.GetType().Name} of \"{b.Owner.Name}\"",
        _ => o.GetType().Name,
    };
}
