using Quendal.Engine;

namespace Quendal.Testing;

/// <summary>
/// Points the whole process at a data folder (the game's data-folder variable) and, unless told
/// not to, captures what it writes to the error console; puts both back on dispose. For the proof
/// checks, the tools and the benchmark, which run the game as the program does; a test class that
/// uses it runs alone. The one place that sets the data-folder variable in a process of ours.
/// </summary>
public sealed class ProcessDataScope : DataScope
{
    private readonly string? previousFolder;
    private readonly TextWriter? previousError;

    public ProcessDataScope(string? folder = null, bool captureConsole = true)
        : base(folder)
    {
        previousFolder = Environment.GetEnvironmentVariable(DataFolder.OverrideVariable);
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, Folder);
        if (captureConsole)
        {
            previousError = Console.Error;
            Console.SetError(Reported);
        }
    }

    /// <summary>Moves the game to another folder within the same scope.</summary>
    public void MoveTo(string folder)
    {
        Folder = folder;
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, folder);
    }

    protected override void Restore()
    {
        if (previousError != null)
        {
            Console.SetError(previousError);
        }
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, previousFolder);
    }
}
