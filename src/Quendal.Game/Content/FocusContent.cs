using System.Numerics;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Shared;

namespace Quendal.Content;

/// <summary>The keyboard focus and its ring. Built first, so that it runs before everything it leads.</summary>
public static class FocusContent
{
    /// <summary>The ring's colour: the palette's highlight, brighter, and a dark rim under it.</summary>
    public static readonly Vector4 RingColor = Material.Rgb(255, 214, 92);
    public static readonly Vector4 RimColor = Material.Rgb(10, 12, 20);

    public static KeyFocus Build(World world)
    {
        var root = world.Create("KeyFocus");
        // The focus first: it runs before its ring, which it places, on the same object.
        var focus = root.AddBehaviour(new KeyFocus());
        var bars = world.Create("FocusRing", root);
        var bright = new Material("focus ring", RingColor) { Gloss = 0f, Emission = 1f };
        var dark = new Material("focus rim", RimColor) { Gloss = 0f };
        var mesh = Mesh.Box("focusBar", Vector3.One);
        string[] sides = ["Top", "Bottom", "Left", "Right"];
        var brightBars = new SceneObject[4];
        var rims = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            brightBars[i] = Bar(world, bars, "FocusBar" + sides[i], mesh, bright);
            rims[i] = Bar(world, bars, "FocusRim" + sides[i], mesh, dark);
        }
        bars.SetActive(false);
        root.AddBehaviour(new FocusRing { Bars = bars, Bright = brightBars, Rims = rims });
        return focus;
    }

    /// <summary>Once the screens are built: every control their hover lists name, the faces, the match's dialogs and field.</summary>
    public static void Collect(World world, KeyFocus focus)
    {
        var found = new FocusTargets();
        Game? game = null;
        foreach (var root in world.Roots)
        {
            Visit(root, found, ref game);
        }
        foreach (var name in new[] { "ButtonMenu", "ButtonHint", "ButtonUndo" })
        {
            AddMatchButtons(world, found, name);
        }
        // The questions: the answer that loses nothing takes the focus, so a second Enter is harmless.
        found.Dialogs.Add(AddMatchButtons(world, found, "ButtonNo", "ButtonYes"));
        found.Dialogs.Add(AddMatchButtons(world, found, "ButtonHelpNo", "ButtonHelpYes"));
        found.Dialogs.RemoveAll(d => d.Count == 0);
        focus.Watch(found with { Field = Find(world, "GameField", under: null), Game = game });
    }

    private static List<SceneObject> AddMatchButtons(World world, FocusTargets found, params string[] names)
    {
        var buttons = new List<SceneObject>();
        foreach (var name in names)
        {
            if (Find(world, name, under: "GameScene") is { } button && !found.Items.Contains(button))
            {
                found.Items.Add(button);
                buttons.Add(button);
            }
        }
        return buttons;
    }

    private static void Visit(SceneObject o, FocusTargets found, ref Game? game)
    {
        foreach (var b in o.Behaviours)
        {
            if (b is Game g)
            {
                game = g;
            }
            if (b is HoverHighlight hover)
            {
                found.Items.AddRange(hover.Items);
                found.Faces.AddRange(hover.LiftedItems);
                if (o.Name != "Menus" && hover.Items.Count > 0)
                {
                    // A hover list of its own is a panel's over the field, its first control first.
                    found.Dialogs.Add([.. hover.Items]);
                }
            }
        }
        foreach (var child in o.Children)
        {
            Visit(child, found, ref game);
        }
    }

    private static SceneObject? Find(World world, string name, string? under)
    {
        foreach (var root in world.Roots)
        {
            if (under != null && root.Name != under)
            {
                continue;
            }
            if (FindBelow(root, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindBelow(SceneObject o, string name)
    {
        if (o.Name == name)
        {
            return o;
        }
        foreach (var child in o.Children)
        {
            if (FindBelow(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject Bar(World world, SceneObject parent, string name, Mesh mesh, Material material)
    {
        var bar = world.Create(name, parent);
        bar.Renderer = new MeshRenderer(mesh, material) { CastsShadow = false };
        return bar;
    }
}
