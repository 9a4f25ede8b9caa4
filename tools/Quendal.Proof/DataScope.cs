using Quendal.Engine;

namespace Quendal.Proof;

/// <summary>
/// Points the game at a data folder of its own and captures what it writes to the console;
/// puts both back on dispose. The folder is not created up front.
/// </summary>
public sealed class DataScope : IDisposable
{
    public const string FileName = "Quendal_1_0_0.dat";

    private readonly string? previousFolder;
    private readonly TextWriter previousError;
    private readonly StringWriter error = new();

    public DataScope(string folder)
    {
        Folder = folder;
        previousFolder = Environment.GetEnvironmentVariable(DataFolder.OverrideVariable);
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, folder);
        previousError = Console.Error;
        Console.SetError(error);
    }

    public string Folder { get; private set; }

    public string FilePath => Path.Combine(Folder, FileName);

    public string LockPath => Path.Combine(Folder, WriterLock.FileName);

    /// <summary>True for a temporary file of a save (each process has its own name).</summary>
    public bool IsTemporary(string path) =>
        Path.GetDirectoryName(path) == Folder && Path.GetFileName(path) is { } name
        && name.StartsWith(FileName + ".", StringComparison.Ordinal) && name.EndsWith(".tmp", StringComparison.Ordinal);

    /// <summary>Moves the game to another folder within the same scope.</summary>
    public void MoveTo(string folder)
    {
        Folder = folder;
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, folder);
    }

    /// <summary>The console lines written since the last call.</summary>
    public string[] TakeLines()
    {
        string[] lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        error.GetStringBuilder().Clear();
        return lines;
    }

    /// <summary>The files the game kept aside as damaged, oldest name first.</summary>
    public string[] KeptFiles() =>
        Directory.Exists(Folder) ? [.. Directory.GetFiles(Folder, FileName + ".damaged-*").Order(StringComparer.Ordinal)] : [];

    public void Dispose()
    {
        WriterLock.Release(Folder);
        Console.SetError(previousError);
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, previousFolder);
    }
}

/// <summary>A scratch folder under the system's temporary folder, removed on dispose.</summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string purpose)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"quendal-proof-{purpose}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.WriteLine($"warning: could not remove {Path}: {e.Message}");
        }
    }
}
