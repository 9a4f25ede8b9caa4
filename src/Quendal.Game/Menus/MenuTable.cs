using Quendal.Engine;
using Quendal.Match;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>
/// One menu as the switch knows it: the object shown for it, what its enter and leave steps do,
/// and where its back control leads.
/// </summary>
public sealed record MenuEntry
{
    /// <summary>The object shown for the menu.</summary>
    public SceneObject? Object { get; init; }

    /// <summary>Menus put back to full size and switched off as this one comes in.</summary>
    public SceneObject?[] Resets { get; init; } = [];

    /// <summary>Switched off as this one comes in (the start menu, where it is not reset).</summary>
    public SceneObject? Hides { get; init; }

    /// <summary>Builds the menu's content afresh each time it comes in.</summary>
    public Action? Init { get; init; }

    /// <summary>Its enter step, and its leave step, play the switch sound.</summary>
    public bool SoundOnEnter { get; init; }
    public bool SoundOnLeave { get; init; }

    public (SceneObject? On, string Clip)[] EnterClips { get; init; } = [];
    public (SceneObject? On, string Clip)[] LeaveClips { get; init; } = [];

    /// <summary>The control that shows with the menu: a back arrow, or the quit button.</summary>
    public SceneObject? Control { get; init; }

    /// <summary>Its leave step switches it off; the others are switched off by the next menu's enter step.</summary>
    public bool HidesOnLeave { get; init; }

    /// <summary>The summary line as the menu comes in and as it is left; unset keeps the line as it is.</summary>
    public Func<string>? EnterSummary { get; init; }
    public Func<string>? LeaveSummary { get; init; }

    /// <summary>Where its back control leads, and whether that way turns the scene right.</summary>
    public Menu? Back { get; init; }
    public bool BackTurnsRight { get; init; }

    internal void Enter(GameManager gm)
    {
        foreach (var menu in Resets)
        {
            GameManager.ResetMenu(menu);
        }
        Hides?.SetActive(false);
        Object?.SetActive(true);
        Init?.Invoke();
        if (SoundOnEnter)
        {
            gm.PlaySound(Sound.Switch);
        }
        foreach (var (on, clip) in EnterClips)
        {
            on?.PlayClip(clip);
        }
        Control?.SetActive(true);
        if (EnterSummary != null)
        {
            gm.SetSummary(EnterSummary());
        }
    }

    internal void Leave(GameManager gm)
    {
        Control?.SetActive(false);
        if (SoundOnLeave)
        {
            gm.PlaySound(Sound.Switch);
        }
        foreach (var (on, clip) in LeaveClips)
        {
            on?.PlayClip(clip);
        }
        if (HidesOnLeave)
        {
            Object?.SetActive(false);
        }
        if (LeaveSummary != null)
        {
            gm.SetSummary(LeaveSummary());
        }
    }
}

/// <summary>The menus and the match as the switch goes through them, indexed by <see cref="Menu"/>.</summary>
internal static class MenuTable
{
    public static MenuEntry[] Build(GameManager gm)
    {
        // The summary line: a leave step writes the value just chosen, an enter step ends the line
        // at the label whose value is still to be chosen.
        string Map() => "Map:" + gm.MapType;
        string Size() => Map() + "   Size:" + gm.MapSize;
        var m = gm.Menus;

        var table = new MenuEntry[7];
        table[(int)Menu.start] = new MenuEntry
        {
            Object = m.Start,
            Resets = [m.MapType],
            SoundOnEnter = true,
            SoundOnLeave = true,
            EnterClips = [(m.TopPyramid, "TopPyramidGoesDown"), (m.BottomPyramid, "BottomPyramidGoesUp"), (m.Ring, "MenuRingIncreaseSize")],
            LeaveClips = [(m.TopPyramid, "TopPyramidGoesUp"), (m.BottomPyramid, "BottomPyramidGoesDown"), (m.Ring, "MenuRingDecreaseSize")],
            Control = m.QuitButton,
            EnterSummary = () => "",
        };
        table[(int)Menu.gameType] = Selection(gm, m.MapType, "MenuGameType", [m.MapSize],
            () => m.MapType?.GetBehaviour<GameTypeMenu>()?.Init(), () => "Map:", Map, Menu.start) with
        {
            Hides = m.Start,
        };
        table[(int)Menu.gameSize] = Selection(gm, m.MapSize, "MenuGameSize", [m.Difficulty, m.PlayerCount, m.MapType],
            () => m.MapSize?.GetBehaviour<GameSizeMenu>()?.Init(), () => Map() + "   Size:", Size, Menu.gameType);
        table[(int)Menu.gameDifficulty] = Selection(gm, m.Difficulty, "MenuGameDifficulty", [m.MapSize],
            () => m.Difficulty?.GetBehaviour<GameDifficultyMenu>()?.Init(),
            () => Size() + "   Difficulty:", () => Size() + "   Difficulty:" + PickTexts.DifficultyWord(gm.Difficulty), Menu.gameSize);
        table[(int)Menu.playerNumber] = Selection(gm, m.PlayerCount, "MenuPlayerNumber", [m.MapSize], null,
            () => Size() + "   Players:", () => Size() + "   Players:" + gm.PlayerCount, Menu.gameSize);
        // The match keeps the summary line written when the last menu was left; leaving it is silent.
        table[(int)Menu.game] = new MenuEntry
        {
            Object = gm.MatchScene,
            // "Continue" comes here straight from the start menu.
            Hides = m.Start,
            Resets = [m.Difficulty, m.PlayerCount],
            Init = () => gm.MatchScene?.GetBehaviour<Game>()?.Init(),
            SoundOnEnter = true,
            HidesOnLeave = true,
            Back = Menu.start,
            BackTurnsRight = true,
        };
        // In and out of the help screen without a sound; back from it turns the scene right.
        table[(int)Menu.help] = new MenuEntry
        {
            Object = m.Help,
            Hides = m.Start,
            Control = m.ArrowRight,
            HidesOnLeave = true,
            Back = Menu.start,
            BackTurnsRight = true,
        };
        return table;
    }

    // A menu of the road: it grows in and shrinks away with its clips, shows the back arrow, and
    // its way back turns the scene left.
    private static MenuEntry Selection(GameManager gm, SceneObject? menu, string clipPrefix, SceneObject?[] resets, Action? init,
        Func<string> enterSummary, Func<string> leaveSummary, Menu back) => new()
    {
        Object = menu,
        Resets = resets,
        Init = init,
        SoundOnEnter = true,
        SoundOnLeave = true,
        EnterClips = [(menu, clipPrefix + "IncreaseSize")],
        LeaveClips = [(menu, clipPrefix + "DecreaseSize")],
        Control = gm.Menus.ArrowLeft,
        EnterSummary = enterSummary,
        LeaveSummary = leaveSummary,
        Back = back,
    };
}
