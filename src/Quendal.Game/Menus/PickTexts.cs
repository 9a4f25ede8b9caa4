using System.Globalization;

namespace Quendal.Menus;

/// <summary>
/// What the selection menus say about the face under the pointer: the board's name and size,
/// and for a size or level the price, the points in hand and what a tap will do.
/// </summary>
public static class PickTexts
{
    /// <summary>The six map shapes, by map type 1 to 6 (index 0 is type 1).</summary>
    public static readonly string[] ShapeNames =
    {
        "Diamond",
        "Octagon",
        "Square",
        "Four rooms",
        "Four gates",
        "Hollow cross",
    };

    public static string ShapeName(int type) => type is >= 1 and <= 6 ? ShapeNames[type - 1] : "";

    /// <summary>"7 × 7" for size 1, up to "17 × 17" for size 6.</summary>
    public static string SizeName(int size)
    {
        string side = (2 * size + 5).ToString(CultureInfo.InvariantCulture);
        return side + " × " + side;
    }

    /// <summary>"Diamond · 7 × 7".</summary>
    public static string BoardName(int type, int size) => ShapeName(type) + " · " + SizeName(size);

    public static string DifficultyName(int difficulty) => "Difficulty " + DifficultyWord(difficulty);

    /// <summary>A level as the game names it: "1" to "6", and "Master" for the master computer.</summary>
    public static string DifficultyWord(int difficulty) =>
        difficulty == Quendal.Rules.Master.MasterOpponent.Level ? "Master" : difficulty.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// What choosing <paramref name="what"/> (a size or a level) takes: nothing more once it is
    /// open; else its price against the points in hand, and whether a tap opens it now.
    /// </summary>
    public static string Price(string what, bool isOpen, int price, int points, string openAction)
    {
        if (isOpen)
        {
            return what + " is open: " + openAction;
        }
        string line = what + " opens for " + price.ToString(CultureInfo.InvariantCulture) + " points — you have "
            + points.ToString(CultureInfo.InvariantCulture);
        return points >= price ? line + ": tap to open it" : line;
    }

    public static string SizePrice(int size, bool isOpen, int price, int points) =>
        Price(SizeName(size), isOpen, price, points, "tap to choose it");

    public static string DifficultyPrice(int difficulty, bool isOpen, int price, int points) =>
        Price(DifficultyName(difficulty), isOpen, price, points, "tap to play");
}
