namespace Quendal.Rules.Saved;

/// <summary>
/// The unfinished match's file: a small JSON document. Read strictly: a member this version does
/// not know makes the file unusable rather than ignored, since a match resumed with part of its
/// state dropped would be another match; a newer layout says so by its version.
/// </summary>
public static class MatchFile
{
    public const string Kind = "Quendal match";

    /// <summary>The layout this build writes and the newest it reads.</summary>
    public const int Version = 1;

    /// <summary>A 17 × 17 board played to its last line stays far below this.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>The match in <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> saying why it cannot be resumed.</summary>
    public static SavedMatch Read(byte[] bytes)
    {
        JsonMembers d = JsonRecord.Read(bytes, Kind, Version, MaxFileBytes);
        int map = d.Int("map");
        int size = d.Int("size");
        string modeName = d.String("mode");
        SavedMode mode = modeName switch
        {
            "single" => SavedMode.Single,
            "multi" => SavedMode.Multi,
            _ => throw new InvalidDataException($"its mode \"{modeName}\" is neither single nor multi"),
        };
        int? difficulty = d.OptionalInt("difficulty");
        int[] colours = d.IntArray("colours");
        var items = d.Array("moves");
        var moves = new SavedMove[items.Count];
        for (int i = 0; i < moves.Length; i++)
        {
            JsonMembers m = JsonMembers.ObjectItem(items[i], $"moves[{i}]") ?? throw new InvalidDataException($"move {i + 1} is empty");
            string name = m.String("line");
            int by = m.Int("by");
            m.End();
            if (!Line.TryParse(name, out Line line))
            {
                throw new InvalidDataException($"move {i + 1} names no line (\"{name}\")");
            }
            moves[i] = new SavedMove(line, by);
        }
        int turn = d.Int("turn");
        bool assisted = d.Bool("assisted");
        d.End();
        var match = new SavedMatch(map, size, mode, difficulty ?? 0, colours, moves, turn, assisted);
        if (mode == SavedMode.Multi && difficulty is not null)
        {
            throw new InvalidDataException("a match between humans has no difficulty");
        }
        Check(match);
        return match;
    }

    /// <summary>The file's bytes; throws <see cref="ArgumentException"/> for a record that could not be resumed.</summary>
    public static byte[] Write(SavedMatch match)
    {
        try
        {
            Check(match);
        }
        catch (InvalidDataException e)
        {
            throw new ArgumentException("not a match to keep: " + e.Message, nameof(match), e);
        }
        return JsonRecord.Write(Kind, Version, w =>
        {
            w.WriteNumber("map", match.MapType);
            w.WriteNumber("size", match.MapSize);
            w.WriteString("mode", match.Mode == SavedMode.Single ? "single" : "multi");
            if (match.Mode == SavedMode.Single)
            {
                w.WriteNumber("difficulty", match.Difficulty);
            }
            w.WriteStartArray("colours");
            foreach (int colour in match.Colours)
            {
                w.WriteNumberValue(colour);
            }
            w.WriteEndArray();
            w.WriteStartArray("moves");
            foreach (SavedMove move in match.Moves)
            {
                w.WriteStartObject();
                w.WriteString("line", move.Line.ToString());
                w.WriteNumber("by", move.Player);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("turn", match.Turn);
            w.WriteBoolean("assisted", match.Assisted);
        });
    }

    // Everything a resumed match relies on: a board of the catalogue, players the game can show,
    // and moves that replay on that board, each on a line still open, the board not yet full.
    private static void Check(SavedMatch match)
    {
        if (match.MapType is < 1 or > 6 || match.MapSize is < 1 or > 6)
        {
            throw new InvalidDataException($"there is no map {match.MapType} of size {match.MapSize}");
        }
        int players = match.Colours.Count;
        if (match.Mode == SavedMode.Single ? players != 2 || match.Difficulty is < 1 or > Master.MasterOpponent.Level : players is < 2 or > 5 || match.Difficulty != 0)
        {
            throw new InvalidDataException(match.Mode == SavedMode.Single
                ? $"a match against the computer has 2 players and a difficulty of 1 to {Master.MasterOpponent.Level}, not {players} and {match.Difficulty}"
                : $"a match between humans has 2 to 5 players, not {players}");
        }
        var seen = new bool[5];
        foreach (int colour in match.Colours)
        {
            if (colour is < 0 or > 4 || seen[colour])
            {
                throw new InvalidDataException($"the players' colours {string.Join(", ", match.Colours)} are not distinct colours 0 to 4");
            }
            seen[colour] = true;
        }
        if (match.Turn < 0 || match.Turn >= players)
        {
            throw new InvalidDataException($"player {match.Turn} is to move, of {players}");
        }
        var board = Board.Create(match.MapType, match.MapSize);
        for (int i = 0; i < match.Moves.Count; i++)
        {
            SavedMove move = match.Moves[i];
            if (move.Player < 0 || move.Player >= players)
            {
                throw new InvalidDataException($"move {i + 1} was played by player {move.Player}, of {players}");
            }
            if (!board.IsOpen(move.Line))
            {
                throw new InvalidDataException($"move {i + 1} ({move.Line}) is not an open line there");
            }
            board.Play(move.Line, move.Player);
        }
        if (board.IsOver)
        {
            throw new InvalidDataException("the match in it is over");
        }
    }
}
