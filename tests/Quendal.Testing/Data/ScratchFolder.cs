/*
 * Creates the folder at construction, with a fresh GUID in its name so that parallel runs do not
 * collide.
 */
namespace Quendal.Testing;

/// <summary>A folder of its own under the system's temporary folder, removed on dispose.</summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string purpose)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"quendal-{purpose}-{Guid.NewGuid():N}");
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
            // A failed removal is only reported, since throwing from Dispose would hide a test's
            // own exception.
            Console.WriteLine($"warning: could not remove {Path}: {e.Message}");
        }
    }
}
