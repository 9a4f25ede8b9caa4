using Quendal.Engine;

namespace Quendal.Storage;

// The settings file on disk, through the data folder's stored-file helpers: reading it, keeping
// a bad one aside, and writing a new one so that no moment of the write leaves a torn or missing file.
public sealed partial class SettingsStore
{
    private static EntryKind Inspect(string path) => StoredFile.Inspect(path) switch
    {
        StoredEntry.Missing => EntryKind.Missing,
        StoredEntry.NotRegular => EntryKind.NotRegular,
        _ => EntryKind.File,
    };

    private ReadOutcome ReadFile(string path, out Settings? loaded, out string? why)
    {
        loaded = null;
        byte[] data;
        try
        {
            data = StoredFile.ReadBounded(path, SettingsFile.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return ReadOutcome.OutOfReach;
        }
        try
        {
            loaded = SettingsFile.Read(data, out IReadOnlyList<string> unknown);
            string? stored = loaded.version;
            loaded.version = Settings.CurrentVersion;
            if (unknown.Count > 0 || Settings.IsNewerVersion(stored))
            {
                why = Describe(unknown, stored);
                return ReadOutcome.Newer;
            }
            why = null;
            return ReadOutcome.Good;
        }
        catch (InvalidDataException e)
        {
            why = e.Message;
            return ReadOutcome.Damaged;
        }
    }

    private static bool TryKeepAside(string path, out string? keptAs, out string? error) =>
        StoredFile.TryKeepAside(path, out keptAs, out error);

    private bool TryWrite(string folder, string path, Settings current, out string? error)
    {
        byte[] bytes;
        try
        {
            bytes = SettingsFile.Write(current);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"could not save progress to {path} ({e.Message}); will try again at the next save.";
            return false;
        }
        if (StoredFile.TryWrite(folder, path, bytes, saveStreamFilter, out string? why))
        {
            error = null;
            return true;
        }
        error = $"could not save progress to {path} ({why}); will try again at the next save.";
        return false;
    }

    // Temporary files left by a copy that died mid-save; only the folder's one writer calls this.
    private static void RemoveStrayTemporaries(string folder) =>
        StoredFile.RemoveStrayTemporaries(folder, SettingsFileName[1..]);
}
