namespace Quendal.Scripts;

// Points earned, the cost of opening a level, and how often the computer plays greedily.
public static partial class GameData
{
    /// <summary>Points for a won single-mode match: s + l + s·l.</summary>
    public static int EarnedPoints(byte gameSize, byte gameLevel) => gameSize + gameLevel + gameSize * gameLevel;

    /// <summary>Cost of opening a level: three wins of it, less 9.</summary>
    public static int PointsToOpen(byte gameSize, byte gameLevel) => 3 * EarnedPoints(gameSize, gameLevel) - 9;

    /// <summary>The greedy share at a difficulty level; 100 for 6 and for any value outside 1..5.</summary>
    public static int GetDifficultyPercents(int level) => level is >= 1 and <= 5 ? 70 + 5 * level : 100;
}
