namespace Quendal.Rules;

/// <summary>What a match earns and what opening a level costs, in points.</summary>
public static class Prices
{
    /// <summary>Points for a won single-mode match at map size s and difficulty l (1..6): s + l + s·l.</summary>
    public static int EarnedPoints(int size, int difficulty) => size + difficulty + size * difficulty;

    /// <summary>Points for any other finished match: a loss, a draw, a match of several players.</summary>
    public const int ConsolationPoints = 1;

    /// <summary>Cost of opening a level: three wins of it, less 9.</summary>
    public static int PointsToOpen(int size, int difficulty) => 3 * EarnedPoints(size, difficulty) - 9;
}
