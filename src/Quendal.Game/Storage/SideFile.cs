using Quendal.Engine;

namespace Quendal.Storage;

/// <summary>
/// A small file of its own beside the settings file (the options, the unfinished match). Reading
/// never throws: a file this version cannot use is kept aside under a new name with one console
/// line, and the caller starts afresh. Writing goes through a temporary file, so a crash or a
/// power cut leaves the old file or the new one, never a torn one.
/// </summary>
/// <typeparam name="T">The record the file holds.</typeparam>
public sealed class SideFile<T> where T : class
{
    private readonly string fileName;
    private readonly string what;
    private readonly int maxBytes;
    private readonly Func<byte[], T> read;
    private readonly Func<T, byte[]> write;
    private readonly Action<string> report;
    private Hold hold = Hold.Ours;
    private bool lastWriteFailed;

    /// <param name="folder">The data folder; null when there is none (then nothing is stored).</param>
    /// <param name="fileName">The file's name in the folder.</param>
    /// <param name="what">What the file holds, as the console line names it ("options", "match").</param>
    /// <param name="maxBytes">Larger files are not read: no file of ours is ever near this.</param>
    /// <param name="read">Reads the bytes; throws <see cref="InvalidDataException"/> saying why it cannot.</param>
    /// <param name="write">The bytes of a record.</param>
    /// <param name="report">Where the one-line messages go; the console by default.</param>
    public SideFile(string? folder, string fileName, string what, int maxBytes, Func<byte[], T> read, Func<T, byte[]> write, Action<string>? report = null)
    {
        Folder = folder;
        this.fileName = fileName;
        this.what = what;
        this.maxBytes = maxBytes;
        this.read = read;
        this.write = write;
        this.report = report ?? (line => Console.Error.WriteLine("Quendal: " + line));
    }

    public string? Folder { get; }

    /// <summary>The file's full path; null without a data folder.</summary>
    public string? FilePath => Folder is null ? null : Path.Combine(Folder, fileName);

    /// <summary>Tests replace this to break a write part-way through.</summary>
    internal Func<Stream, Stream>? WriteFilter { get; set; }

    /// <summary>The stored record; null when there is none or it could not be used (said once on the console).</summary>
    public T? Load()
    {
        if (Folder is null)
        {
            hold = Hold.Nowhere;
            return null;
        }
        string path = FilePath!;
        try
        {
            if (WriterLock.Take(Folder, out _) == WriterLockState.Held)
            {
                StoredFile.RemoveStrayTemporaries(Folder, fileName);
            }
            switch (StoredFile.Inspect(path))
            {
                case StoredEntry.Missing:
                    return null;
                case StoredEntry.NotRegular:
                    KeepAside(path, "it is empty or not a regular file");
                    return null;
            }
            byte[] bytes;
            try
            {
                bytes = StoredFile.ReadBounded(path, maxBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                hold = Hold.LeaveAlone;
                report($"could not read {path} ({e.Message}); it is left as it is and not written in this run.");
                return null;
            }
            try
            {
                if (bytes.Length > maxBytes)
                {
                    throw new InvalidDataException($"it is larger than {maxBytes} bytes");
                }
                return read(bytes);
            }
            catch (InvalidDataException e)
            {
                KeepAside(path, e.Message);
                return null;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever went wrong, the game starts, and the file stays where it is.
            hold = Hold.LeaveAlone;
            report($"could not load {path} ({e.Message}); it is left as it is.");
            return null;
        }
    }

    /// <summary>Stores the record; false (after a line on the console) when it could not be.</summary>
    public bool Save(T value)
    {
        if (!WritableFolder(out string folder))
        {
            return false;
        }
        byte[] bytes;
        try
        {
            bytes = write(value);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Refused(e.Message);
            return false;
        }
        return Store(folder, bytes);
    }

    /// <summary>Stores a record already encoded (by the caller's own reused buffer); false, after a line, when it could not be.</summary>
    public bool SaveBytes(ReadOnlySpan<byte> bytes) => WritableFolder(out string folder) && Store(folder, bytes);

    private bool Store(string folder, ReadOnlySpan<byte> bytes)
    {
        string path = FilePath!;
        if (hold == Hold.DamagedInPlace && StoredFile.Inspect(path) != StoredEntry.Missing)
        {
            if (!StoredFile.TryKeepAside(path, out string? keptAs, out string? error))
            {
                Fail($"could not store the {what}: {path} cannot be used nor moved aside ({error}).");
                return false;
            }
            report($"kept the unusable {path} as {keptAs}.");
        }
        if (!StoredFile.TryWrite(folder, path, bytes, WriteFilter, out string? why))
        {
            Fail($"could not store the {what} in {path} ({why}); will try again at the next change.");
            return false;
        }
        hold = Hold.Ours;
        lastWriteFailed = false;
        return true;
    }

    /// <summary>A record that could not be encoded: one line, as for a failed write.</summary>
    public void Refused(string why) => Fail($"could not store the {what} ({why}).");

    /// <summary>Removes the stored record (a match that ended or was left); false when it stays.</summary>
    public bool Delete()
    {
        if (!WritableFolder(out string folder))
        {
            return false;
        }
        string path = FilePath!;
        if (StoredFile.Inspect(path) == StoredEntry.Missing || hold == Hold.DamagedInPlace)
        {
            return true;
        }
        if (!File.Exists(path))
        {
            // A folder or a device under our name is not ours to remove.
            return false;
        }
        if (StoredFile.TryDelete(path))
        {
            NativeFiles.FlushFolder(folder);
            return true;
        }
        Fail($"could not remove {path}.");
        return false;
    }

    private bool WritableFolder(out string folder)
    {
        folder = "";
        if (hold is Hold.Nowhere or Hold.LeaveAlone || Folder is null)
        {
            // Said once at load.
            return false;
        }
        folder = Folder;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail($"could not store the {what}: the data folder {folder} is not usable ({e.Message}).");
            return false;
        }
        if (WriterLock.Take(folder, out _) == WriterLockState.HeldElsewhere)
        {
            Fail($"{what} not stored: another copy of Quendal is using {folder}.");
            return false;
        }
        return true;
    }

    private void KeepAside(string path, string reason)
    {
        if (StoredFile.TryKeepAside(path, out string? keptAs, out string? error))
        {
            report($"could not use {path} ({reason}); kept it as {keptAs}.");
        }
        else
        {
            hold = Hold.DamagedInPlace;
            report($"could not use {path} ({reason}) nor move it aside ({error}).");
        }
    }

    // A failing disk fails every write: one line until a write gets through again.
    private void Fail(string line)
    {
        if (!lastWriteFailed)
        {
            report(line);
        }
        lastWriteFailed = true;
    }

    private enum Hold
    {
        /// <summary>The file is ours to write.</summary>
        Ours,

        /// <summary>There is no data folder.</summary>
        Nowhere,

        /// <summary>The file could not be read: it is never written over in this run.</summary>
        LeaveAlone,

        /// <summary>An unusable file that could not be moved aside sits at the path.</summary>
        DamagedInPlace,
    }
}
