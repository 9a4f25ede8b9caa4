namespace Quendal.Shared;

/// <summary>The feedback sounds; each value is its clip's place in the controller's sound list.</summary>
public enum Sound
{
    /// <summary>A map size or a difficulty level was just opened with points.</summary>
    Opened = 0,

    /// <summary>A wall or a claimed cell's block is put on the match board.</summary>
    Placed = 1,

    /// <summary>A locked size or level was tapped with too few points to open it.</summary>
    TooFewPoints = 2,

    /// <summary>Points are earned at the end of a match.</summary>
    PointsEarned = 3,

    /// <summary>A start-menu choice, and the yes or no of a confirmation.</summary>
    Choice = 4,

    /// <summary>A back arrow, and the small controls: quit, the match's menu button, the speaker, privacy.</summary>
    Back = 5,

    /// <summary>A menu switch's leave and enter steps, and choosing an item of a selection menu.</summary>
    Switch = 6,
}

/// <summary>The feedback effects; each value is its template's place in the controller's effect list.</summary>
public enum Effect
{
    /// <summary>On a preview just opened with points.</summary>
    Opened = 0,

    /// <summary>On a preview the points were too few to open.</summary>
    TooFewPoints = 1,

    /// <summary>On the single-player button.</summary>
    Single = 2,

    /// <summary>On the multiplayer button.</summary>
    Multi = 3,

    /// <summary>On the yes button of a confirmation.</summary>
    Yes = 4,

    /// <summary>On the help button, and on the no button of a confirmation.</summary>
    Neutral = 5,
}
