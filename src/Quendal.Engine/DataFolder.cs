namespace Quendal.Engine;

/// <summary>Where the game keeps what it remembers between runs.</summary>
public static class DataFolder
{
    /// <summary>Environment variable that moves the folder (tests, portable use).</summary>
    public const string OverrideVariable = "QUENDAL_DATA_DIR";

    private static readonly Lock Gate = new();
    private static Resolution? resolved;

    /// <summary>
    /// The persistent data folder, always absolute and never ending in a separator:
    /// QUENDAL_DATA_DIR when set, else $XDG_DATA_HOME/Quendal or $HOME/.local/share/Quendal on
    /// Linux, $HOME/Library/Application Support/Quendal on macOS and the local application data
    /// folder on Windows. Null when there is no usable home folder: then progress lives in memory
    /// only, and <see cref="Problem"/> says why.
    /// </summary>
    /// <remarks>
    /// Worked out once, so that every read and write of a run goes to the same place whatever
    /// the working directory does later. Only a change of the variables it comes from works it
    /// out again: the game never changes them, tests and tools point one process at many folders.
    /// </remarks>
    public static string? Path => Current.Folder;

    /// <summary>Why there is no data folder, or null when there is one.</summary>
    public static string? Problem => Current.Problem;

    /// <summary>The folder (or why there is none) as the environment gives it now.</summary>
    public static Resolution Current
    {
        get
        {
            string key = string.Join('\0', Environment.GetEnvironmentVariable(OverrideVariable),
                Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"));
            lock (Gate)
            {
                if (resolved is null || resolved.Key != key)
                {
                    resolved = Resolve(Environment.GetEnvironmentVariable(OverrideVariable), Environment.GetEnvironmentVariable) with { Key = key };
                }
                return resolved;
            }
        }
    }

    /// <summary>Creates the folder when it is missing; false (and no throw) when that fails or there is none.</summary>
    public static bool Ensure(out string path, out string? error) => Ensure(Current, out path, out error);

    /// <summary>Creates the folder <paramref name="current"/> names when it is missing; false (and no throw) when that fails or there is none.</summary>
    public static bool Ensure(Resolution current, out string path, out string? error)
    {
        if (current.Folder is null)
        {
            path = "";
            error = current.Problem;
            return false;
        }
        path = current.Folder;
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

    /// <summary>Where the folder is (or why there is none) for an override and an environment.</summary>
    public sealed record Resolution(string? Folder, string? Problem)
    {
        internal string Key { get; init; } = "";
    }

    /// <summary>Works the folder out from <paramref name="overridden"/> and the variables <paramref name="environment"/> gives.</summary>
    public static Resolution Resolve(string? overridden, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            try
            {
                // A relative override is taken against the working directory once, here.
                return new Resolution(Trim(System.IO.Path.GetFullPath(overridden)), null);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return new Resolution(null, $"{OverrideVariable} is not a usable folder ({e.Message})");
            }
        }
        if (OperatingSystem.IsWindows())
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return System.IO.Path.IsPathFullyQualified(appData)
                ? new Resolution(Trim(System.IO.Path.Combine(appData, "Quendal")), null)
                : new Resolution(null, "there is no local application data folder");
        }
        if (OperatingSystem.IsLinux())
        {
            string? xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathFullyQualified(xdg))
            {
                return new Resolution(Trim(System.IO.Path.Combine(System.IO.Path.GetFullPath(xdg), "Quendal")), null);
            }
        }
        // HOME itself, never a guess: a missing or relative one would put the player's
        // progress under whatever folder the game happened to be started in.
        string? home = environment("HOME");
        string? problem = string.IsNullOrWhiteSpace(home) ? "HOME is not set"
            : !System.IO.Path.IsPathFullyQualified(home) ? $"HOME ({home}) is not an absolute path"
            : !Directory.Exists(home) ? $"HOME ({home}) does not exist"
            : null;
        if (problem is not null)
        {
            return new Resolution(null, "there is no usable home folder: " + problem);
        }
        string under = OperatingSystem.IsMacOS()
            ? System.IO.Path.Combine("Library", "Application Support", "Quendal")
            : System.IO.Path.Combine(".local", "share", "Quendal");
        return new Resolution(Trim(System.IO.Path.Combine(System.IO.Path.GetFullPath(home!), under)), null);
    }

    private static string Trim(string p) => p.Length > 1 ? p.TrimEnd('/', '\\') : p;
}
