using System.Globalization;
using Quendal.Engine;

namespace Quendal.Storage;

// The settings record and its file. Nothing here throws: a file that cannot be read or
// written costs one line on the console, and the game plays on with the record in memory.
public sealed partial class SettingsStore
{
    /// <summary>The one settings record, set by <see cref="Load"/>.</summary>
    public Settings Record { get; set; } = null!;

    private static readonly string SettingsFileName = "/Quendal_1_0_0.dat";

    // What this run may do with the file at the path; see FileHold.
    private FileHold hold;

    // Tests replace this to break a save part-way through.
    internal Func<Stream, Stream>? saveStreamFilter;

    private readonly Func<DataFolder.Resolution> where;
    private readonly Func<IRandomSource> random;

    /// <summary>The record kept in the data folder <paramref name="place"/> names, drawing its scrambled values from <paramref name="random"/>.</summary>
    public SettingsStore(DataFolder.Resolution place, Func<IRandomSource> random)
        : this(() => place, random)
    {
    }

    /// <summary>The record kept wherever <paramref name="where"/> says at each use (tools that move one process between folders).</summary>
    public SettingsStore(Func<DataFolder.Resolution> where, Func<IRandomSource> random)
    {
        this.where = where;
        this.random = random;
    }

    private DataFolder.Resolution place => where();

    /// <summary>The data folder, absolute; null when there is none (see <see cref="DataFolder.Problem"/>).</summary>
    public string? Folder => place.Folder;

    /// <summary>Where the settings file lives: the data folder followed directly by the file name; null without a data folder.</summary>
    public string? SettingsPath => place.Folder is { } folder ? folder + SettingsFileName : null;

    /// <summary>A fresh scrambled value that reads as opened.</summary>
    public int RandomOpenedValue() => Level.RandomOpened(Range);

    /// <summary>A fresh scrambled value that reads as locked.</summary>
    public int RandomLockedValue() => Level.RandomLocked(Range);

    private int Range(int min, int max) => random().Range(min, max);

    /// <summary>The first level record of that map type, map size and difficulty, or null.</summary>
    public Level? FindLevel(byte type, byte size, byte difficulty) => Record.FindLevel(type, size, difficulty);

    /// <summary>True when the record of that level exists and reads as opened.</summary>
    public bool IsLevelOpened(byte type, byte size, byte difficulty) => Record.IsLevelOpened(type, size, difficulty);

    /// <summary>Adds to the points total, stopping at the largest total there can be rather than wrapping round.</summary>
    public void AddPoints(int amount) => Record.AddPoints(amount);

    /// <summary>
    /// Makes this process the one writer of the data folder. False, with the line to show, when
    /// another copy of the game already is; true also when there is no folder to guard.
    /// </summary>
    public static bool ClaimDataFolder(DataFolder.Resolution place, out string? message)
    {
        message = null;
        if (place.Folder is not { } folder)
        {
            return true;
        }
        if (WriterLock.Take(folder, out _) != WriterLockState.HeldElsewhere)
        {
            return true;
        }
        message = $"Quendal is already running with the data folder {folder}; this copy closes without touching it.";
        return false;
    }

    /// <summary>Reads the settings file into <see cref="Record"/>, making and saving defaults when there is none.</summary>
    public void Load()
    {
        hold = FileHold.Ours;
        string? path = SettingsPath;
        try
        {
            if (path is null)
            {
                Record = MakeDefaults();
                hold = FileHold.NoFolder;
                Report($"{place.Problem}; progress is kept in memory for this run only.");
                return;
            }
            string folder = place.Folder!;
            switch (WriterLock.Take(folder, out _))
            {
                case WriterLockState.Held:
                    RemoveStrayTemporaries(folder);
                    break;
                case WriterLockState.HeldElsewhere:
                    Record = MakeDefaults();
                    hold = FileHold.Pending;
                    Report($"another copy of Quendal is using {folder}; this one keeps its progress in memory and leaves the file alone.");
                    return;
            }

            switch (Inspect(path))
            {
                case EntryKind.Missing:
                    InitSettings();
                    return;
                case EntryKind.NotRegular:
                    ReplaceDamaged(path, "it is empty or not a regular file");
                    return;
            }

            ReadOutcome read = ReadFile(path, out Settings? loaded, out string? why);
            switch (read)
            {
                case ReadOutcome.OutOfReach:
                    Record = MakeDefaults();
                    hold = FileHold.Pending;
                    Report($"could not read {path} ({why}); playing on with progress in memory, and the file is left as it is until it can be read again.");
                    return;
                case ReadOutcome.Damaged:
                    ReplaceDamaged(path, why!);
                    return;
                case ReadOutcome.Newer:
                    Record = loaded!;
                    hold = FileHold.Newer;
                    Report($"{path} comes from a newer version of Quendal ({why}); playing with its progress, but nothing is saved in this run, so that the newer version finds its file as it left it.");
                    return;
            }

            int added = AddMissingLevels(loaded!);
            Record = loaded!;
            if (added > 0)
            {
                Report($"{path} lacked {added} level records; added them as locked.");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Last line of defence: whatever went wrong, the game starts, and leaves the file alone.
            Record = MakeDefaults();
            hold = FileHold.Pending;
            Report($"could not load {path} ({e.Message}); playing with the progress in memory.");
        }
    }

    /// <summary>Makes the default record, stores it in <see cref="Record"/> and saves it.</summary>
    public void InitSettings()
    {
        Record = MakeDefaults();
        Save();
    }

    /// <summary>Writes <see cref="Record"/> to the file; on failure says so once and keeps the record in memory.</summary>
    public void Save()
    {
        try
        {
            SaveNow();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Report($"could not save progress ({e.Message}); will try again at the next save.");
        }
    }

    private void SaveNow()
    {
        Settings? current = Record;
        if (current is null || hold is FileHold.NoFolder or FileHold.Newer)
        {
            // Said once at load: there is nowhere to save, or the file is a newer version's.
            return;
        }
        current.version = Settings.CurrentVersion;
        if (!DataFolder.Ensure(place, out string folder, out string? folderError))
        {
            Report($"could not save progress: the data folder {folder} is not usable ({folderError}); will try again at the next save.");
            return;
        }
        if (WriterLock.Take(folder, out _) == WriterLockState.HeldElsewhere)
        {
            Report($"progress not saved: another copy of Quendal is using {folder}.");
            return;
        }
        string path = folder + SettingsFileName;
        if (hold == FileHold.Pending && !CatchUp(path, current))
        {
            return;
        }
        if (hold == FileHold.DamagedInPlace && Inspect(path) != EntryKind.Missing)
        {
            if (!TryKeepAside(path, out string? keptAs, out string? moveError))
            {
                Report($"could not save progress: {path} could not be read earlier and cannot be moved aside ({moveError}); will try again at the next save.");
                return;
            }
            Report($"{path} is not a settings file this version can read; kept it as {keptAs} and saved the progress in memory.");
        }
        if (TryWrite(folder, path, current, out string? error))
        {
            hold = FileHold.Ours;
        }
        else
        {
            Report(error);
        }
    }

    // The file was out of reach (unreadable, or another copy had the folder), so memory holds
    // only what this run gained. Now that the file may be back, the gains go on top of it.
    // False when nothing may be written yet; the line saying why is already out.
    private bool CatchUp(string path, Settings current)
    {
        switch (Inspect(path))
        {
            case EntryKind.Missing:
                return true;
            case EntryKind.NotRegular:
                hold = FileHold.DamagedInPlace;
                return true;
        }
        switch (ReadFile(path, out Settings? stored, out string? why))
        {
            case ReadOutcome.OutOfReach:
                Report($"progress not saved: {path} still cannot be read ({why}); it is left as it is.");
                return false;
            case ReadOutcome.Damaged:
                hold = FileHold.DamagedInPlace;
                return true;
            case ReadOutcome.Newer:
                AddGains(stored!, current);
                hold = FileHold.Newer;
                Report($"{path} can be read again but comes from a newer version of Quendal ({why}); it is left as it is.");
                return false;
            default:
                AddGains(stored!, current);
                Report($"{path} can be read again; this run's progress is added to it.");
                return true;
        }
    }

    // Puts the stored progress under what this run gained on fresh defaults.
    private void AddGains(Settings stored, Settings current) => current.AddOnto(stored, Range);

    private Settings MakeDefaults() => Settings.Defaults(Range);

    private int AddMissingLevels(Settings record) => record.AddMissingLevels(Range);

    private void ReplaceDamaged(string path, string reason)
    {
        Record = MakeDefaults();
        if (!TryKeepAside(path, out string? keptAs, out string? moveError))
        {
            hold = FileHold.DamagedInPlace;
            Report($"could not read {path} ({reason}) nor move it aside ({moveError}); playing with fresh progress in memory.");
            return;
        }
        if (TryWrite(place.Folder!, path, Record, out string? saveError))
        {
            Report($"could not read {path} ({reason}); kept it as {keptAs} and started with fresh progress.");
        }
        else
        {
            Report($"could not read {path} ({reason}); kept it as {keptAs} and started with fresh progress, not yet saved: {saveError}");
        }
    }

    /// <summary>Where the one-line messages go; the console's error stream unless replaced (tests read them).</summary>
    public TextWriter? Messages { get; set; }

    private void Report(string? message) => (Messages ?? Console.Error).WriteLine("Quendal: " + message);

    /// <summary>What this run may do with the file at the path.</summary>
    private enum FileHold
    {
        /// <summary>The file holds this run's record as of the last save, or will at the next one.</summary>
        Ours,

        /// <summary>The file was out of reach at load; memory holds what this run gained, to be added to it.</summary>
        Pending,

        /// <summary>A file that could not be read nor moved aside still sits at the path.</summary>
        DamagedInPlace,

        /// <summary>The file is a newer version's: it is never written in this run.</summary>
        Newer,

        /// <summary>There is no data folder: progress lives in memory only.</summary>
        NoFolder,
    }

    private enum EntryKind
    {
        Missing,
        NotRegular,
        File,
    }

    private enum ReadOutcome
    {
        Good,
        OutOfReach,
        Damaged,
        Newer,
    }

    private string Describe(IReadOnlyList<string> unknown, string? version) =>
        (Settings.IsNewerVersion(version) ? "version " + version : "version " + (version ?? "none"))
        + (unknown.Count > 0 ? ", with " + string.Join(", ", unknown.Take(3)) + (unknown.Count > 3 ? string.Create(CultureInfo.InvariantCulture, $" and {unknown.Count - 3} more") : "") : "");
}
