
/*
 * Compares the point and price formulas and the opponent's greedy percentage with literal expected
 * values, so a changed formula shows up as one wrong cell.
 */
namespace Quendal.Tests;

public class RulesPointsTests
{
    /// <summary>
    /// Rows are s and columns l, both from 1. Each cell equals (s + 1) * (l + 1) - 1, so s = 2, l =
    /// 3 gives 11.
    /// </summary>
    private static readonly int[,] Earned =
    {
        { 3, 5, 7, 9, 11, 13 },
        { 5, 8, 11, 14, 17, 20 },
        { 7, 11, 15, 19, 23, 27 },
        { 9, 14, 19, 24, 29, 34 },
        { 11, 17, 23, 29, 35, 41 },
        { 13, 20, 27, 34, 41, 48 },
    };

    /// <summary>
    /// Each cell is three times the one in Earned, less 9: for s = 2, l = 3 that is 33 - 9 = 24.
    /// </summary>
    private static readonly int[,] Cost =
    {
        { 0, 6, 12, 18, 24, 30 },
        { 6, 15, 24, 33, 42, 51 },
        { 12, 24, 36, 48, 60, 72 },
        { 18, 33, 48, 63, 78, 93 },
        { 24, 42, 60, 78, 96, 114 },
        { 30, 51, 72, 93, 114, 135 },
    };

    [Fact]
    public void Earned_points_and_opening_costs_match_the_tables()
    {
        for (byte s = 1; s <= 6; s++)
        {
            for (byte l = 1; l <= 6; l++)
            {
                Assert.Equal(Earned[s - 1, l - 1], Prices.EarnedPoints(s, l));
                Assert.Equal(Cost[s - 1, l - 1], Prices.PointsToOpen(s, l));
            }
        }
    }

    /// <summary>
    /// Levels 1 to 6 climb in steps of five; a level outside that range gives 100, the same as
    /// level 6.
    /// </summary>
    [Theory]
    [InlineData(1, 75)]
    [InlineData(2, 80)]
    [InlineData(3, 85)]
    [InlineData(4, 90)]
    [InlineData(5, 95)]
    [InlineData(6, 100)]
    [InlineData(0, 100)]
    [InlineData(7, 100)]
    [InlineData(-1, 100)]
    [InlineData(int.MaxValue, 100)]
    public void Difficulty_percents(int level, int expected) =>
        Assert.Equal(expected, Opponent.GreedyPercent(level));
}
