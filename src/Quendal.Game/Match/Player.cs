namespace Quendal.Match;

/// <summary>One player of a match; the player index is the position in the match's player list.</summary>
public sealed class Player
{
    /// <summary>Colour index 0..4: picks the player's walls, blocks, avatar and label colour.</summary>
    public byte ColorId { get; init; }

    /// <summary>Cells the player owns on the board, as the match last counted them.</summary>
    public int Points { get; internal set; }
}
