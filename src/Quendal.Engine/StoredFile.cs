using System.Globalization;

namespace Quendal.Engine;

/// <summary>What sits at a stored file's path.</summary>
public enum StoredEntry
{
    Missing,

    /// <summary>A folder, a device, a pipe or an empty file: nothing to open.</summary>
    NotRegular,

    File,
}

/// <summary>
/// The files the game keeps in its data folder: what sits at a path, reading it with a bound,
/// keeping a bad one aside under a name of its own, and writing a new one so that no moment of
/// the write leaves a torn or missing file. Nothing here decides what a file means.
/// </summary>
public static class StoredFile
{
    /// <summary>How many kept-aside files of one name stay beside it; older ones go.</summary>
    public const int KeptAsideLimit = 5;

    /// <summary>Between a file's name and the time it was kept aside.</summary>
    public const string KeptInfix = ".damaged-";

    /// <summary>Ends the name of a file being written.</summary>
    public const string TemporarySuffix = ".tmp";

    // Only a regular file with something in it is ever opened: a named pipe would block the
    // open for good, and a device or socket holds nothing of ours. Those all stat as empty,
    // which a file we wrote never is, so neither is opened.
    public static StoredEntry Inspect(string path)
    {
        if (Directory.Exists(path))
        {
            return StoredEntry.NotRegular;
        }
        if (!File.Exists(path))
        {
            return StoredEntry.Missing;
        }
        try
        {
            var info = new FileInfo(path);
            var target = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
            return target is { Exists: true, Length: > 0 } ? StoredEntry.File : StoredEntry.NotRegular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading will tell what is wrong.
            return StoredEntry.File;
        }
    }

    /// <summary>
    /// The file's bytes, at most <paramref name="maxBytes"/> and one more, so that a caller can
    /// tell an oversized file without reading all of it. Throws what the system throws.
    /// </summary>
    public static byte[] ReadBounded(string path, int maxBytes)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[(int)Math.Min(file.Length, maxBytes) + 1];
        int total = 0;
        int read;
        while (total < buffer.Length && (read = file.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>
    /// Moves the entry to a name of its own beside it, never over an earlier kept one, then lets
    /// only the newest few kept files stay.
    /// </summary>
    public static bool TryKeepAside(string path, out string? keptAs, out string? error)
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

    /// <summary>
    /// Writes a temporary file of this process's own beside the real one, flushes it to disk,
    /// puts it in place and flushes the folder, so that a write cut short, a power cut or a second
    /// writer never leaves a torn file behind. On failure the error is the system's reason.
    /// </summary>
    /// <param name="filter">Wraps the file's stream (tests break a write part-way through).</param>
    public static bool TryWrite(string folder, string path, ReadOnlySpan<byte> bytes, Func<Stream, Stream>? filter, out string? error)
    {
        error = null;
        string temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + TemporarySuffix;
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Stream target = filter?.Invoke(file) ?? file;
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
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Temporary files of <paramref name="fileName"/> left by a copy that died mid-write. Only the
    /// folder's one writer may call this: another live writer's temporary file would otherwise
    /// vanish under it.
    /// </summary>
    public static void RemoveStrayTemporaries(string folder, string fileName)
    {
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, fileName + ".*" + TemporarySuffix))
            {
                TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Removes a file; false (and no throw) when it stays.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: the folder's next writer removes it.
            return false;
        }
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
}
