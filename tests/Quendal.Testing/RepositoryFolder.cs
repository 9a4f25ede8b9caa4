namespace Quendal.Testing;

/// <summary>Where the tools write what belongs in the repository.</summary>
public static class RepositoryFolder
{
    /// <summary>The folder holding Quendal.slnx, from where a tool is run or from where it was built.</summary>
    public static string Root()
    {
        foreach (var from in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quendal.slnx")))
                {
                    return dir.FullName;
                }
            }
        }
        return Environment.CurrentDirectory;
    }
}
