using Quendal.Engine;

namespace Quendal.Scripts;

// The players' colour indices: pairwise distinct within a match, 3 kept for the computer.
public static partial class GameData
{
    // The indices not yet handed out in the match being set up.
    private static List<byte> availableColors = new();

    /// <summary>Refills the colour indices for a new match: 0, 1, 2, 4 in single mode, 0..4 in multi mode.</summary>
    public static void InitColors()
    {
        var colors = new List<byte> { 0, 1, 2 };
        if (GameManager.manager!.gameMode != GameMode.single)
        {
            colors.Add(3);
        }
        colors.Add(4);
        availableColors = colors;
    }

    /// <summary>Takes one random index out of those still available.</summary>
    public static byte GetPlayerColor()
    {
        int k = Chance.Range(0, availableColors.Count);
        byte color = availableColors[k];
        availableColors.RemoveAt(k);
        return color;
    }
}
