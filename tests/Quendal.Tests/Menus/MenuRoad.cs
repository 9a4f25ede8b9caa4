using Quendal.Menus;

namespace Quendal.Tests.Menus;

/// <summary>Walks a launched menu world along the road, one finished switch per step.</summary>
public static class MenuRoad
{
    public static MenuWorld ToGameType(this MenuWorld w, GameMode mode)
    {
        w.Driver.Tap(mode == GameMode.single ? w.Menus.Start.SingleButton : w.Menus.Start.MultiButton);
        w.FinishSwitch();
        return w;
    }

    public static MenuWorld ToGameSize(this MenuWorld w, int type)
    {
        var menu = w.Menus.GameType;
        w.TapPreview(menu.TurningBody!, menu.Previews[type - 1], type);
        w.FinishSwitch();
        return w;
    }

    /// <summary>Taps a size preview and finishes whatever switch it asked for.</summary>
    public static MenuWorld PickSize(this MenuWorld w, int size)
    {
        var menu = w.Menus.GameSize;
        w.TapPreview(menu.TurningBody!, SizeMap(w, size), size);
        w.FinishSwitch();
        return w;
    }

    public static Quendal.Engine.SceneObject SizeMap(this MenuWorld w, int size)
    {
        return w.Menus.GameSize.Previews[size - 1];
    }

    public static Quendal.Engine.SceneObject DifficultyMap(this MenuWorld w, int level)
    {
        return w.Menus.GameDifficulty.Previews[level - 1];
    }
}
