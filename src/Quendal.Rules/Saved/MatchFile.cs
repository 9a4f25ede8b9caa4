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
        ArgumentNullException.ThrowIfNull(match);
        var record = new Record(match);
        try
        {
            Check(record);
        }
        catch (InvalidDataException e)
        {
            throw new ArgumentException("not a match to keep: " + e.Message, nameof(match), e);
        }
        var writer = new JsonWriter(Room(record));
        Encode(writer, record);
        return writer.ToArray();
    }

    /// <summary>
    /// The match as it stands, into <paramref name="writer"/> (started afresh): the bytes
    /// <see cref="Write(SavedMatch)"/> gives for <see cref="SavedMatch.Of(Match, bool)"/>, without the
    /// record or any other memory that grows with the board, so that the file written after every
    /// move costs none once the writer has room. Throws <see cref="ArgumentException"/> for a finished
    /// match or one whose board or players could not be resumed.
    /// </summary>
    public static void Write(Match match, bool assisted, JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(writer);
        if (match.IsOver)
        {
            throw new ArgumentException("a finished match is not kept", nameof(match));
        }
        var live = new Live(match, assisted);
        try
        {
            // Its moves need no replay: the match took each of them only on a line still open.
            CheckPlayers(live);
        }
        catch (InvalidDataException e)
        {
            throw new ArgumentException("not a match to keep: " + e.Message, nameof(match), e);
        }
        writer.Reset();
        // Room for every line of the board, so that the buffer grows once a match, not move by move.
        writer.Reserve(HeadBytes + MoveBytes * (match.History.Count + match.Board.OpenLineCount));
        Encode(writer, live);
    }

    // Upper bounds of the members before the moves (with five players) and of one move (rows and
    // columns of two digits, the Windows line break); a larger board only grows the buffer.
    private const int HeadBytes = 512;
    private const int MoveBytes = 64;

    private static int Room<T>(T match)
        where T : struct, ISource => HeadBytes + MoveBytes * match.MoveCount;

    private static void Encode<T>(JsonWriter w, T match)
        where T : struct, ISource
    {
        JsonRecord.Begin(w, Kind, Version);
        w.WriteNumber("map", match.MapType);
        w.WriteNumber("size", match.MapSize);
        w.WriteString("mode", match.Mode == SavedMode.Single ? "single" : "multi");
        if (match.Mode == SavedMode.Single)
        {
            w.WriteNumber("difficulty", match.Difficulty);
        }
        w.WriteStartArray("colours");
        for (int p = 0; p < match.PlayerCount; p++)
        {
            w.WriteNumberValue(match.ColourOf(p));
        }
        w.WriteEndArray();
        w.WriteStartArray("moves");
        Span<char> name = stackalloc char[Line.MaxNameLength];
        for (int i = 0; i < match.MoveCount; i++)
        {
            SavedMove move = match.MoveAt(i);
            move.Line.TryFormat(name, out int length);
            w.WriteStartObject();
            w.WriteString("line", name[..length]);
            w.WriteNumber("by", move.Player);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("turn", match.Turn);
        w.WriteBoolean("assisted", match.Assisted);
        w.WriteEndObject();
    }

    // Everything a resumed match relies on: a board of the catalogue, players the game can show,
    // and moves that replay on that board, each on a line still open, the board not yet full.
    private static void Check(SavedMatch match) => Check(new Record(match));

    private static void Check(Record match)
    {
        CheckPlayers(match);
        var board = Board.Create(match.MapType, match.MapSize);
        for (int i = 0; i < match.MoveCount; i++)
        {
            SavedMove move = match.MoveAt(i);
            if (move.Player < 0 || move.Player >= match.PlayerCount)
            {
                throw new InvalidDataException($"move {i + 1} was played by player {move.Player}, of {match.PlayerCount}");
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

    // The board and the players, without the moves: nothing here allocates unless it throws.
    private static void CheckPlayers<T>(T match)
        where T : struct, ISource
    {
        if (match.MapType is < 1 or > 6 || match.MapSize is < 1 or > 6)
        {
            throw new InvalidDataException($"there is no map {match.MapType} of size {match.MapSize}");
        }
        int players = match.PlayerCount;
        if (match.Mode == SavedMode.Single ? players != 2 || match.Difficulty is < 1 or > Master.MasterOpponent.Level : players is < 2 or > 5 || match.Difficulty != 0)
        {
            throw new InvalidDataException(match.Mode == SavedMode.Single
                ? $"a match against the computer has 2 players and a difficulty of 1 to {Master.MasterOpponent.Level}, not {players} and {match.Difficulty}"
                : $"a match between humans has 2 to 5 players, not {players}");
        }
        Span<bool> seen = stackalloc bool[5];
        for (int p = 0; p < players; p++)
        {
            int colour = match.ColourOf(p);
            if (colour is < 0 or > 4 || seen[colour])
            {
                var colours = new int[players];
                for (int q = 0; q < players; q++)
                {
                    colours[q] = match.ColourOf(q);
                }
                throw new InvalidDataException($"the players' colours {string.Join(", ", colours)} are not distinct colours 0 to 4");
            }
            seen[colour] = true;
        }
        if (match.Turn < 0 || match.Turn >= players)
        {
            throw new InvalidDataException($"player {match.Turn} is to move, of {players}");
        }
    }

    // What the file says of a match, read from a record or from the match being played.
    private interface ISource
    {
        int MapType { get; }

        int MapSize { get; }

        SavedMode Mode { get; }

        int Difficulty { get; }

        int PlayerCount { get; }

        int MoveCount { get; }

        int Turn { get; }

        bool Assisted { get; }

        int ColourOf(int player);

        SavedMove MoveAt(int index);
    }

    private readonly struct Record(SavedMatch match) : ISource
    {
        public int MapType => match.MapType;

        public int MapSize => match.MapSize;

        public SavedMode Mode => match.Mode;

        public int Difficulty => match.Difficulty;

        public int PlayerCount => match.Colours.Count;

        public int MoveCount => match.Moves.Count;

        public int Turn => match.Turn;

        public bool Assisted => match.Assisted;

        public int ColourOf(int player) => match.Colours[player];

        public SavedMove MoveAt(int index) => match.Moves[index];
    }

    // As SavedMatch.Of(match, assisted) would record it.
    private readonly struct Live(Match match, bool assisted) : ISource
    {
        public int MapType => match.Type;

        public int MapSize => match.Size;

        public SavedMode Mode => match.IsSingle ? SavedMode.Single : SavedMode.Multi;

        public int Difficulty => match.IsSingle ? match.Difficulty : 0;

        public int PlayerCount => match.PlayerCount;

        public int MoveCount => match.History.Count;

        public int Turn => match.Current;

        public bool Assisted => assisted;

        public int ColourOf(int player) => match.ColourOf(player);

        public SavedMove MoveAt(int index)
        {
            Move move = match.History[index];
            return new SavedMove(move.Line, move.Player);
        }
    }
}
