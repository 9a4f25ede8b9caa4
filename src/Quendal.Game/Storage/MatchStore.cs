using Quendal.Engine;
using Quendal.Rules.Saved;

namespace Quendal.Storage;

/// <summary>
/// The unfinished match, kept in its own file beside the settings file so that a closed window,
/// a crash or a power cut loses at most the move being played. The settings file never changes for it.
/// </summary>
public sealed class MatchStore
{
    public const string FileName = "Quendal_match.json";

    private readonly SideFile<SavedMatch> file;

    /// <param name="folder">The data folder; the one of this run when not given.</param>
    /// <param name="report">Where the one-line messages go; the console by default.</param>
    public MatchStore(string? folder = null, Action<string>? report = null) =>
        file = new SideFile<SavedMatch>(folder ?? DataFolder.Path, FileName, "match", MatchFile.MaxFileBytes, MatchFile.Read, MatchFile.Write, report);

    public string? FilePath => file.FilePath;

    /// <summary>Tests replace this to break a write part-way through.</summary>
    internal Func<Stream, Stream>? WriteFilter
    {
        get => file.WriteFilter;
        set => file.WriteFilter = value;
    }

    /// <summary>The match left unfinished, or null; a file that cannot be resumed is kept aside with one line.</summary>
    public SavedMatch? Load() => file.Load();

    /// <summary>Keeps the match as it stands now (after every move).</summary>
    public bool Save(SavedMatch match) => file.Save(match);

    /// <summary>Keeps the match already encoded (<see cref="MatchFile.Write(Rules.Match, bool, JsonWriter)"/>); false, after a line, when it could not be.</summary>
    public bool SaveBytes(ReadOnlySpan<byte> bytes) => file.SaveBytes(bytes);

    /// <summary>A match that could not be encoded: one line, as a failed write says it.</summary>
    public void Refused(string why) => file.Refused(why);

    /// <summary>Forgets the match: it ended, or the player left it or began another.</summary>
    public bool Discard() => file.Delete();
}
