using Quendal.Scripts;

namespace Quendal.Tests.Menus;

/// <summary>Walks a launched menu world along the road, one finished switch per step.</summary>
public static class MenuRoad
{
    public static MenuWorld ToGameType(this MenuWorld w, GameMode mode)
    {
        w.Driver.Tap(mode == GameMode.single ? w.Menus.Start.singleMenuObject : w.Menus.Start.multiMenuObject);
        w.FinishSwitch();
        return w;
    }

    public static MenuWorld ToGameSize(this MenuWorld w, int type)
    {
        var menu = w.Menus.GameType;
        w.TapPreview(menu.rotatingObject, Map(menu.map1, menu.map2, menu.map3, menu.map4, menu.map5, menu.map6, type), type);
        w.FinishSwitch();
        return w;
    }

    /// <summary>Taps a size preview and finishes whatever switch it asked for.</summary>
    public static MenuWorld PickSize(this MenuWorld w, int size)
    {
        var menu = w.Menus.GameSize;
        w.TapPreview(menu.rotatingObject, SizeMap(w, size), size);
        w.FinishSwitch();
        return w;
    }

    public static Quendal.Engine.SceneObject SizeMap(this MenuWorld w, int size)
    {
        var m = w.Menus.GameSize;
        return Map(m.map1, m.map2, m.map3, m.map4, m.map5, m.map6, size);
    }

    public static Quendal.Engine.SceneObject DifficultyMap(this MenuWorld w, int level)
    {
        var m = w.Menus.GameDifficulty;
        return Map(m.map1, m.map2, m.map3, m.map4, m.map5, m.map6, level);
    }

    private static Quendal.Engine.SceneObject Map(Quendal.Engine.SceneObject a, Quendal.Engine.SceneObject b, Quendal.Engine.SceneObject c, Quendal.Engine.SceneObject d, Quendal.Engine.SceneObject e, Quendal.Engine.SceneObject f, int n) =>
        n switch { 1 => a, 2 => b, 3 => c, 4 => d, 5 => e, _ => f };
}
