using System.Globalization;
using Quendal.Engine;

namespace Quendal.Scripts;

// The settings record and its file. Nothing here throws: a file that cannot be read or
// written costs one line on the console, and the game plays on with the record in memory.
public static partial class GameData
{
    /// <summary>The one settings record, set by <see cref="Load"/>.</summary>
    public static Settings settings = null!;

    private static readonly string currentVersion = "1.0.1";
    private static readonly string settingsFileName = "/Quendal_1_0_0.dat";

    // Set while a file we could neither read nor move aside sits at the path: saving over it
    // could destroy progress that is only out of reach for now.
    private static bool isFileUnreadable;

    // Tests replace this to break a save part-way through.
    internal static Func<Stream, Stream>? saveStreamFilter;

    /// <summary>Where the settings file lives: the data folder followed directly by the file name.</summary>
    public static string SettingsPath => DataFolder.Path + settingsFileName;

    /// <summary>A fresh scrambled value that reads as opened.</summary>
    public static int RandomOpenedValue() => Chance.Range(Level.OpenedThreshold + 1, Level.OpenedMax + 1);

    /// <summary>A fresh scrambled value that reads as locked.</summary>
    public static int RandomLockedValue() => Chance.Range(Level.LockedMin, Level.OpenedThreshold + 1);

    /// <summary>The first level record of that map type, map size and difficulty, or null.</summary>
    public static Level? FindLevel(byte type, byte size, byte difficulty)
    {
        foreach (Level level in settings.levels)
        {
            if (level.type == type && level.size == size && level.difficulty == difficulty)
            {
                return level;
            }
        }
        return null;
    }

    /// <summary>True when the record of that level exists and reads as opened.</summary>
    public static bool IsLevelOpened(byte type, byte size, byte difficulty) =>
        FindLevel(type, size, difficulty) is { } level && Level.IsOpen(level.isOpened);

    /// <summary>Reads the settings file into <see cref="settings"/>, making and saving defaults when there is none.</summary>
    public static void Load()
    {
        isFileUnreadable = false;
        string path = SettingsPath;
        try
        {
            if (!File.Exists(path))
            {
                InitSettings();
                return;
            }

            byte[] data;
            try
            {
                data = ReadBounded(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                settings = MakeDefaults();
                isFileUnreadable = true;
                Report($"could not read {path} ({e.Message}); playing with fresh progress, and the file will be moved aside, not overwritten, at the next save.");
                return;
            }

            Settings loaded;
            try
            {
                loaded = SettingsFile.Read(data);
            }
            catch (InvalidDataException e)
            {
                ReplaceDamaged(path, e.Message);
                return;
            }

            loaded.version = currentVersion;
            int added = AddMissingLevels(loaded.levels);
            settings = loaded;
            if (added > 0)
            {
                Report($"{path} lacked {added} level records; added them as locked.");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Last line of defence: whatever went wrong, the game starts.
            settings ??= MakeDefaults();
            Report($"could not load {path} ({e.Message}); playing with the progress in memory.");
        }
    }

    /// <summary>Makes the default record, stores it in <see cref="settings"/> and saves it.</summary>
    public static void InitSettings()
    {
        settings = MakeDefaults();
        Save();
    }

    /// <summary>Writes <see cref="settings"/> to the file; on failure says so once and keeps the record in memory.</summary>
    public static void Save()
    {
        if (!TrySave(out string? error))
        {
            Report(error);
        }
    }

    private static Settings MakeDefaults()
    {
        var levels = new List<Level>();
        for (byte t = 1; t <= 6; t++)
        {
            for (byte s = 1; s <= 6; s++)
            {
                for (byte l = 1; l <= 6; l++)
                {
                    var level = new Level { type = t, size = s, difficulty = l, isOpened = RandomLockedValue() };
                    if (s == 1 && l == 1)
                    {
                        level.isOpened = RandomOpenedValue();
                    }
                    levels.Add(level);
                }
            }
        }
        return new Settings { isSoundOn = true, points = 0, version = currentVersion, levels = levels };
    }

    // Every (type, size, difficulty) of 1..6 gets a record, so every lookup of the menus finds
    // one; added records are locked, so a repair never opens anything.
    private static int AddMissingLevels(List<Level> levels)
    {
        var present = new HashSet<int>();
        foreach (Level level in levels)
        {
            present.Add(level.type << 16 | level.size << 8 | level.difficulty);
        }
        int added = 0;
        for (byte t = 1; t <= 6; t++)
        {
            for (byte s = 1; s <= 6; s++)
            {
                for (byte l = 1; l <= 6; l++)
                {
                    if (!present.Contains(t << 16 | s << 8 | l))
                    {
                        levels.Add(new Level { type = t, size = s, difficulty = l, isOpened = RandomLockedValue() });
                        added++;
                    }
                }
            }
        }
        return added;
    }

    private static byte[] ReadBounded(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // One byte past the limit is enough to tell an oversized file.
        var buffer = new byte[(int)Math.Min(file.Length, SettingsFile.MaxFileBytes) + 1];
        int total = 0;
        int read;
        while (total < buffer.Length && (read = file.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    private static void ReplaceDamaged(string path, string reason)
    {
        settings = MakeDefaults();
        if (!TryKeepAside(path, out string? keptAs, out string? moveError))
        {
            isFileUnreadable = true;
            Report($"could not read {path} ({reason}) nor move it aside ({moveError}); playing with fresh progress in memory.");
            return;
        }
        if (TrySave(out string? saveError))
        {
            Report($"could not read {path} ({reason}); kept it as {keptAs} and started with fresh progress.");
        }
        else
        {
            Report($"could not read {path} ({reason}); kept it as {keptAs} and started with fresh progress, not yet saved: {saveError}");
        }
    }

    // Moves the file to a name of its own beside it, never over an earlier kept file.
    private static bool TryKeepAside(string path, out string? keptAs, out string? error)
    {
        string stem = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        error = null;
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            string candidate = attempt switch
            {
                1 => stem,
                < 1000 => stem + "-" + attempt.ToString(CultureInfo.InvariantCulture),
                _ => stem + "-" + Guid.NewGuid().ToString("N"),
            };
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }
            try
            {
                // Without overwrite the move fails rather than replace a file that appeared meanwhile.
                File.Move(path, candidate, overwrite: false);
                keptAs = candidate;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                if (!File.Exists(candidate))
                {
                    // Not a lost race for the name: the folder or the file refuses.
                    break;
                }
            }
        }
        keptAs = null;
        error ??= "no free name beside it";
        return false;
    }

    // Writes a temporary file beside the real one, flushes it to disk and only then puts it in
    // place, so that a save cut short never leaves a torn file behind.
    private static bool TrySave(out string? error)
    {
        error = null;
        Settings? current = settings;
        if (current is null)
        {
            return true;
        }
        current.version = currentVersion;
        if (!DataFolder.Ensure(out string folder, out string? folderError))
        {
            error = $"could not save progress: the data folder {folder} is not usable ({folderError}); will try again at the next save.";
            return false;
        }
        string path = folder + settingsFileName;
        if (isFileUnreadable && File.Exists(path))
        {
            if (!TryKeepAside(path, out _, out string? moveError))
            {
                error = $"could not save progress: {path} could not be read earlier and cannot be moved aside ({moveError}); will try again at the next save.";
                return false;
            }
        }
        string temp = path + ".tmp";
        try
        {
            byte[] bytes = SettingsFile.Write(current);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Stream target = saveStreamFilter?.Invoke(file) ?? file;
                target.Write(bytes);
                target.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            isFileUnreadable = false;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TryDelete(temp);
            error = $"could not save progress to {path} ({e.Message}); will try again at the next save.";
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: the next save overwrites it.
        }
    }

    private static void Report(string? message) => Console.Error.WriteLine("Quendal: " + message);
}
