using System.Runtime.InteropServices;
using Quendal.Engine;

namespace Quendal;

/// <summary>
/// The few arguments the program answers before any window is opened, so that they work on a
/// machine without a display (a terminal over SSH, a packaging script).
/// </summary>
public static partial class CommandLine
{
    /// <summary>Exit status for an argument we do not know, as command-line tools use it.</summary>
    public const int UsageError = 2;

    /// <summary>Null when the game should start; otherwise the exit status, the answer already written.</summary>
    public static int? Answer(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            return null;
        }
        AttachParentConsole();
        foreach (string a in args)
        {
            if (a is not ("--version" or "-h" or "--help"))
            {
                error.WriteLine($"Quendal: unknown argument \"{Printable(a)}\" (Quendal --help lists what it takes).");
                return UsageError;
            }
        }
        output.Write(args.Contains("--version") && !args.Contains("--help") && !args.Contains("-h")
            ? "Quendal " + AppVersion.Text + Environment.NewLine
            : HelpText());
        return 0;
    }

    public static string HelpText() => string.Join(Environment.NewLine,
        $"Quendal {AppVersion.Text} - dots and boxes in 3D.",
        "",
        "Usage: Quendal [--help | --version]",
        "",
        "With no arguments it opens the game's window.",
        "  -h, --help   show this and exit",
        "  --version    show the version and exit",
        "",
        "In the game: click to choose and to place a wall, drag to move the board, the mouse",
        "wheel zooms, Escape goes back, F11 switches full screen, F12 saves a screenshot.",
        "",
        $"Progress is kept in {DataFolder.Path}",
        $"(set {DataFolder.OverrideVariable} to keep it elsewhere).",
        "");

    // An argument is outside input: control characters are not echoed to the terminal as they are.
    private static string Printable(string s)
    {
        const int max = 80;
        var chars = s.Take(max).Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return new string(chars) + (s.Length > max ? "..." : "");
    }

    // The Windows build has no console of its own (a player starts it from the desktop); when it
    // is started from a terminal, answer in that terminal.
    private static void AttachParentConsole()
    {
        if (OperatingSystem.IsWindows())
        {
            AttachConsole(-1);
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
