using System.Globalization;
using Quendal.Engine;

namespace Quendal.Scripts;

// The settings file on disk: what sits at the path, reading it, keeping a bad one aside, and
// writing a new one so that no moment of the write leaves a torn or missing file.
public static partial class GameData
{
    /// <summary>How many kept-aside files stay beside the settings file; older ones go.</summary>
    internal const int KeptAsideLimit = 5;

    private const string KeptInfix = ".damaged-";
    private const string TemporarySuffix = ".tmp";

    // Only a regular file with something in it is ever opened: a named pipe would block the
    // open for good, and a device or socket holds no progress. Those all stat as empty, which
    // a real settings file never is, so neither is opened.
    private static EntryKind Inspect(string path)
    {
        if (Directory.Exists(path))
        {
            return EntryKind.NotRegular;
        }
        if (!File.Exists(path))
        {
            return EntryKind.Missing;
        }
        try
        {
            var info = new FileInfo(path);
            var target = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
            return target is { Exists: true, Length: > 0 } ? EntryKind.File : EntryKind.NotRegular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading will tell what is wrong.
            return EntryKind.File;
        }
    }

    private static ReadOutcome ReadFile(string path, out Settings? loaded, out string? why)
    {
        loaded = null;
        byte[] data;
        try
        {
            data = ReadBounded(path);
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
            loaded.version = currentVersion;
            if (unknown.Count > 0 || IsNewerVersion(stored))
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

    // Moves the entry to a name of its own beside it, never over an earlier kept one, then lets
    // only the newest few kept files stay.
    private static bool TryKeepAside(string path, out string? keptAs, out string? error)
    {
        string stem = path + KeptInfix + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        error = null;
        // After the newest name of this second: a name freed by the cleanup below must not make
        // a newer file look older than the ones kept before it.
        for (int attempt = NextAttempt(stem); attempt <= 1000; attempt++)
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
                if (Directory.Exists(path))
                {
                    Directory.Move(path, candidate);
                }
                else
                {
                    File.Move(path, candidate, overwrite: false);
                }
                keptAs = candidate;
                PruneKeptAside(path);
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

    private static int NextAttempt(string stem)
    {
        int highest = 0;
        try
        {
            string prefix = Path.GetFileName(stem);
            foreach (string entry in Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(stem)!, prefix + "*"))
            {
                string tail = Path.GetFileName(entry)[prefix.Length..];
                if (tail.Length == 0)
                {
                    highest = Math.Max(highest, 1);
                }
                else if (tail[0] == '-' && int.TryParse(tail.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    highest = Math.Max(highest, Math.Min(n, 999));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return highest + 1;
    }

    // Kept files are for a person to look at; a damaged file every start must not fill the disk.
    // Kept folders are left alone: what a folder holds is not ours to delete.
    private static void PruneKeptAside(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        string prefix = Path.GetFileName(path) + KeptInfix;
        try
        {
            var kept = new List<(string Stamp, long Attempt, string Tail, string File)>();
            foreach (string file in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                string rest = Path.GetFileName(file)[prefix.Length..];
                // "yyyyMMdd-HHmmss", then "-N" for a second kept file in the same second.
                string stamp = rest.Length >= 15 ? rest[..15] : rest;
                string tail = rest.Length > 16 ? rest[16..] : "";
                long attempt = tail.Length == 0 ? 1 : long.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : long.MaxValue;
                kept.Add((stamp, attempt, tail, file));
            }
            kept.Sort((a, b) => (string.CompareOrdinal(b.Stamp, a.Stamp), b.Attempt.CompareTo(a.Attempt), string.CompareOrdinal(b.Tail, a.Tail)) switch
            {
                (not 0 and var c, _, _) => c,
                (_, not 0 and var c, _) => c,
                (_, _, var c) => c,
            });
            foreach (var old in kept.Skip(KeptAsideLimit))
            {
                File.Delete(old.File);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next keeping tries again.
        }
    }

    // Writes a temporary file of this process's own beside the real one, flushes it to disk,
    // puts it in place and flushes the folder, so that a save cut short, a power cut or a second
    // writer never leaves a torn file behind.
    private static bool TryWrite(string folder, string path, Settings current, out string? error)
    {
        error = null;
        string temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + TemporarySuffix;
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
            NativeFiles.FlushFolder(folder);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TryDelete(temp);
            error = $"could not save progress to {path} ({e.Message}); will try again at the next save.";
            return false;
        }
    }

    // Temporary files left by a copy that died mid-save. Only the folder's one writer may
    // call this: another live writer's temporary file would otherwise vanish under it.
    private static void RemoveStrayTemporaries(string folder)
    {
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, settingsFileName[1..] + "*" + TemporarySuffix))
            {
                TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
            // A stray temporary file is harmless: the folder's next writer removes it.
        }
    }
}
