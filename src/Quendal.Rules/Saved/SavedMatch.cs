namespace Quendal.Rules.Saved;

/// <summary>Whether a match is one human against the computer or humans sharing the screen.</summary>
public enum SavedMode
{
    Single,
    Multi,
}

/// <summary>One played line and the player who played it.</summary>
public readonly record struct SavedMove(Line Line, int Player);

/// <summary>
/// An unfinished match as it is kept between runs: enough to play it on exactly where it was
/// left. The board, the claimed cells and the scores follow from the moves played in order.
/// </summary>
/// <param name="MapType">1..6.</param>
/// <param name="MapSize">1..6.</param>
/// <param name="Difficulty">1..7 in single mode (7 is the master); 0 in multi mode.</param>
/// <param name="Colours">Each player's colour index 0..4, by player index; in single mode player 0 is the computer.</param>
/// <param name="Moves">The lines played so far, first to last, the diamond's opening moves included.</param>
/// <param name="Turn">The index of the player to move.</param>
/// <param name="Assisted">Whether the human had help (hints or take-backs) in this match.</param>
public sealed record SavedMatch(
    int MapType,
    int MapSize,
    SavedMode Mode,
    int Difficulty,
    IReadOnlyList<int> Colours,
    IReadOnlyList<SavedMove> Moves,
    int Turn,
    bool Assisted)
{
    public int PlayerCount => Colours.Count;

    public bool Equals(SavedMatch? other) =>
        other is not null
        && (MapType, MapSize, Mode, Difficulty, Turn, Assisted) == (other.MapType, other.MapSize, other.Mode, other.Difficulty, other.Turn, other.Assisted)
        && Colours.SequenceEqual(other.Colours)
        && Moves.SequenceEqual(other.Moves);

    public override int GetHashCode() => HashCode.Combine(MapType, MapSize, Mode, Difficulty, Turn, Assisted, Colours.Count, Moves.Count);

    /// <summary>The board with every saved move played on it.</summary>
    public Board Replay()
    {
        var board = Board.Create(MapType, MapSize);
        foreach (SavedMove move in Moves)
        {
            board.Play(move.Line, move.Player);
        }
        return board;
    }

    /// <summary>An unfinished match as it stands, to keep, with whether the human had help.</summary>
    public static SavedMatch Of(Match match) => Of(match, match?.IsAssisted ?? false);

    /// <summary>An unfinished match as it stands, to keep; <paramref name="assisted"/> says whether the human had help.</summary>
    public static SavedMatch Of(Match match, bool assisted)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (match.IsOver)
        {
            throw new ArgumentException("a finished match is not kept", nameof(match));
        }
        var colours = new int[match.PlayerCount];
        for (int p = 0; p < colours.Length; p++)
        {
            colours[p] = match.ColourOf(p);
        }
        var moves = new SavedMove[match.History.Count];
        for (int i = 0; i < moves.Length; i++)
        {
            moves[i] = new SavedMove(match.History[i].Line, match.History[i].Player);
        }
        return new SavedMatch(match.Type, match.Size, match.IsSingle ? SavedMode.Single : SavedMode.Multi,
            match.IsSingle ? match.Difficulty : 0, colours, moves, match.Current, assisted);
    }

    /// <summary>
    /// The match played on from where it was kept: every move replayed by the player who made it
    /// (the turn handed on in between, as the diamond's dealt openings hand it on), so that taking
    /// moves back works as it did before.
    /// </summary>
    public Match ToMatch()
    {
        byte[] colours = [.. Colours.Select(c => (byte)c)];
        int first = Moves.Count > 0 ? Moves[0].Player : Turn;
        var match = new Match(MapType, MapSize, Mode == SavedMode.Single, Mode == SavedMode.Single ? Difficulty : 0, colours, first);
        foreach (SavedMove move in Moves)
        {
            PassTo(match, move.Player);
            match.Play(move.Line);
        }
        PassTo(match, Turn);
        if (match.Type == Match.DiamondType)
        {
            match.OpeningMoves = Math.Min(Match.DealtOpenings, Moves.Count);
        }
        if (Assisted)
        {
            match.MarkAssisted();
        }
        return match;
    }

    private static void PassTo(Match match, int player)
    {
        for (int n = 0; n < match.PlayerCount && match.Current != player; n++)
        {
            match.PassTurn();
        }
    }
}
