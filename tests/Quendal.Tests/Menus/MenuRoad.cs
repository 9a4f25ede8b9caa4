using Quendal.Engine;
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

    /// <summary>From the size menu into a match on the first board, multi for two players or single at level 1.</summary>
    public static MenuWorld ToMatch(this MenuWorld w, GameMode mode)
    {
        w.ToGameType(mode).ToGameSize(1).PickSize(1);
        w.Driver.Tap(mode == GameMode.single ? w.DifficultyMap(1) : w.Menus.PlayerNumber.Panels[0]);
        w.FinishSwitch();
        return w;
    }

    private static readonly Keys[] Ways = [Keys.Right, Keys.Down, Keys.Left, Keys.Up];

    /// <summary>
    /// Plays the match to its end by keys alone: the arrows light the open marker nearest the
    /// middle, Enter (or Space) plays it. Gives the number of lines the keys played.
    /// </summary>
    public static int PlayOutByKeys(this MenuWorld w)
    {
        int played = 0;
        for (int i = 0; i < 600 && !w.Game.IsOver; i++)
        {
            if (w.Focus.Focused is not { } lit || !w.Game.IsOpenMarker(lit))
            {
                // Round all four ways: the open markers left may lie in any one direction only.
                w.Driver.Key(Ways[i % Ways.Length]);
            }
            if (w.Focus.Focused is { } marker && w.Game.IsOpenMarker(marker))
            {
                int before = w.Game.Match.Board.OpenLineCount;
                w.Driver.Key(i % 3 == 0 ? Keys.Space : Keys.Enter);
                w.Driver.Step();
                if (w.Game.Match.Board.OpenLineCount < before)
                {
                    played++;
                }
            }
            w.Driver.Seconds(0.3f);
        }
        Assert.True(w.Game.IsOver, "the match never ended");
        return played;
    }

    public static SceneObject SizeMap(this MenuWorld w, int size)
    {
        return w.Menus.GameSize.Previews[size - 1];
    }

    public static SceneObject DifficultyMap(this MenuWorld w, int level)
    {
        return w.Menus.GameDifficulty.Previews[level - 1];
    }
}
