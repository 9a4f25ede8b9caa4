namespace Quendal.Engine;

/// <summary>Where the game keeps what it remembers between runs.</summary>
public static class DataFolder
{
    /// <summary>Environment variable that moves the folder (tests, portable use).</summary>
    public const string OverrideVariable = "QUENDAL_DATA_DIR";

    /// <summary>
    /// The persistent data folder: QUENDAL_DATA_DIR when set, else $XDG_DATA_HOME/Quendal
    /// (or ~/.local/share/Quendal) on Linux and the local application data folder elsewhere.
    /// Read afresh at each call so that a test can point it elsewhere. Never ends in a separator.
    /// </summary>
    public static string Path
    {
        get
        {
            string? overridden = Environment.GetEnvironmentVariable(OverrideVariable);
            if (!string.IsNullOrWhiteSpace(overridden))
            {
                return Trim(overridden);
            }
            if (OperatingSystem.IsLinux())
            {
                string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                string baseDir = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)
                    ? xdg
                    : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                return Trim(System.IO.Path.Combine(baseDir, "Quendal"));
            }
            return Trim(System.IO.Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quendal"));
        }
    }

    /// <summary>Creates the folder when it is missing; false (and no throw) when that fails.</summary>
    public static bool Ensure(out string path, out string? error)
    {
        path = Path;
        try
        {
            Directory.CreateDirectory(path);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    private static string Trim(string p) => p.Length > 1 ? p.TrimEnd('/', '\\') : p;
}
