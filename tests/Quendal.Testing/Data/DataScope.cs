using Quendal.Engine;

namespace Quendal.Testing;

/// <summary>
/// A data folder for a test or a tool, and the lines the game reported while pointed at it. Without
/// a folder given, it lives in a scratch folder of the scope's own (<see cref="Root"/>), removed on
/// dispose. The folder is not created up front.
/// </summary>
public abstract class DataScope : IDisposable
{
    public const string FileName = "Quendal_1_0_0.dat";

    private readonly ScratchFolder? scratch;

    protected DataScope(string? folder)
    {
        if (folder == null)
        {
            scratch = new ScratchFolder("test");
            folder = Path.Combine(scratch.Path, "data");
        }
        Folder = folder;
        Reported = TextWriter.Synchronized(reported);
    }

    private readonly StringWriter reported = new();

    /// <summary>
    /// Where the game's report lines go while the scope watches them: one writer at a time, since
    /// the match file is written (and its failures said) on the file thread.
    /// </summary>
    protected TextWriter Reported { get; }

    /// <summary>The scratch folder that holds <see cref="Folder"/> when the scope made its own.</summary>
    public string Root => scratch?.Path ?? throw new InvalidOperationException("this scope was given its folder");

    /// <summary>The data folder the game is pointed at.</summary>
    public string Folder { get; protected set; }

    public string FilePath => Path.Combine(Folder, FileName);

    public string LockPath => Path.Combine(Folder, WriterLock.FileName);

    /// <summary>True for a temporary file of a save (each process has its own name).</summary>
    public bool IsTemporary(string path) =>
        Path.GetDirectoryName(path) == Folder && Path.GetFileName(path) is { } name
        && name.StartsWith(FileName + ".", StringComparison.Ordinal) && name.EndsWith(".tmp", StringComparison.Ordinal);

    /// <summary>The lines the game reported since the last call, the file thread's included.</summary>
    public string[] TakeConsoleLines()
    {
        OffFrameFile.WaitAll();
        lock (Reported)
        {
            string[] lines = reported.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            reported.GetStringBuilder().Clear();
            return lines;
        }
    }

    /// <summary>The files the game kept aside as damaged, oldest name first.</summary>
    public string[] KeptFiles() =>
        Directory.Exists(Folder) ? [.. Directory.GetFiles(Folder, FileName + ".damaged-*").Order(StringComparer.Ordinal)] : [];

    /// <summary>Puts a settings file of these bytes into the folder.</summary>
    public void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(FilePath, bytes);
    }

    public void Dispose()
    {
        // A write still on its way would land in a folder being removed, and take its lock again.
        OffFrameFile.WaitAll();
        WriterLock.Release(Folder);
        Restore();
        scratch?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Puts back whatever the scope changed outside itself.</summary>
    protected virtual void Restore()
    {
    }
}
