using Quendal.Engine;
using Quendal.Menus;

namespace Quendal.Match;

/// <summary>
/// The colour indices of a match's players: pairwise distinct, drawn at random, 3 kept for the
/// computer in single mode.
/// </summary>
public sealed class PlayerColours
{
    /// <summary>The computer's colour in single mode.</summary>
    public const byte Computer = 3;

    private readonly List<byte> available = new();

    /// <summary>Refills the indices for a new match: 0, 1, 2, 4 in single mode, 0..4 in multi mode.</summary>
    public void Refill(GameMode mode)
    {
        available.Clear();
        available.AddRange(mode == GameMode.single ? [0, 1, 2, 4] : [0, 1, 2, 3, 4]);
    }

    /// <summary>Takes one random index out of those still available.</summary>
    public byte Deal(IRandomSource random)
    {
        int k = random.Range(0, available.Count);
        byte color = available[k];
        available.RemoveAt(k);
        return color;
    }
}
