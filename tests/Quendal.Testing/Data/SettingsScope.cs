using Quendal.Engine;

namespace Quendal.Testing;

/// <summary>
/// Points the game at a data folder of its own and (unless told not to) captures what it writes to
/// the error console; puts both back on dispose. The folder is not created up front. Without a
/// folder given, it lives in a scratch folder of the scope's own (<see cref="Root"/>), removed on
/// dispose. The one place that sets the game's data-folder variable in a process of ours.
/// </summary>
public sealed class SettingsScope : IDisposable
{
    public const string FileName = "Quendal_1_0_0.dat";

    private readonly ScratchFolder? scratch;
    private readonly string? previousFolder;
    private readonly TextWriter? previousError;
    private readonly StringWriter error = new();

    public SettingsScope(string? folder = null, bool captureConsole = true)
    {
        if (folder == null)
        {
            scratch = new ScratchFolder("test");
            folder = Path.Combine(scratch.Path, "data");
        }
        Folder = folder;
        previousFolder = Environment.GetEnvironmentVariable(DataFolder.OverrideVariable);
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, folder);
        if (captureConsole)
        {
            previousError = Console.Error;
            Console.SetError(error);
        }
    }

    /// <summary>The scratch folder that holds <see cref="Folder"/> when the scope made its own.</summary>
    public string Root => scratch?.Path ?? throw new InvalidOperationException("this scope was given its folder");

    /// <summary>The data folder the game is pointed at.</summary>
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

    /// <summary>The lines the game wrote to the console since the last call.</summary>
    public string[] TakeConsoleLines()
    {
        string[] lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        error.GetStringBuilder().Clear();
        return lines;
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
        WriterLock.Release(Folder);
        if (previousError != null)
        {
            Console.SetError(previousError);
        }
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, previousFolder);
        scratch?.Dispose();
    }
}
