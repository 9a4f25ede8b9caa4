using System.Diagnostics;

namespace Quendal.Desktop.Tests.Support;

/// <summary>
/// The Linux release build, made once per test run into a temporary folder of its own, with
/// the same command a release uses. Nothing it builds is shared with the suite's own build.
/// </summary>
public sealed class PublishedBuild : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("quendal-release-").FullName;

    public PublishedBuild()
    {
        Folder = Path.Combine(root, "Quendal");
        var clock = Stopwatch.StartNew();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot(),
        };
        foreach (var a in new[] { "publish", "src/Quendal", "-c", "Release", "-r", "linux-x64", "--artifacts-path", Path.Combine(root, "build"), "-o", Folder, "-nologo",
            // No build servers left running after the tests.
            "-nodeReuse:false", "-p:UseSharedCompilation=false" })
        {
            start.ArgumentList.Add(a);
        }
        using var publish = Process.Start(start)!;
        var output = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            publish.Kill(entireProcessTree: true);
            throw new HarnessException("dotnet publish did not finish in 10 minutes");
        }
        if (publish.ExitCode != 0)
        {
            throw new HarnessException($"dotnet publish failed ({publish.ExitCode}):\n{output.Result}\n{errors.Result}");
        }
        Took = clock.Elapsed;
    }

    public string Folder { get; }

    public string Program => Path.Combine(Folder, "Quendal");

    /// <summary>How long the publish took: what this fixture adds to a test run.</summary>
    public TimeSpan Took { get; }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quendal.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new HarnessException("the repository root (Quendal.slnx) was not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
