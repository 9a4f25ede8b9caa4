namespace Quendal.Rules;

/// <summary>What a match earns and what opening a level costs, in points.</summary>
public static class Prices
{
    /// <summary>Points for a won single-mode match at map size s and difficulty l: s + l + s·l; at the master's level 7 that is (s + 1)·8 − 1.</summary>
    public static int EarnedPoints(int size, int difficulty) => size + difficulty + size * difficulty;

    /// <summary>Points for any other finished match: a loss, a draw, a match of several players.</summary>
    public const int ConsolationPoints = 1;

    /// <summary>Cost of opening a level: three wins of it, less 9.</summary>
    public static int PointsToOpen(int size, int difficulty) => 3 * EarnedPoints(size, difficulty) - 9;
}
