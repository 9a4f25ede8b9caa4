/*
 * Run works through the six HOME settings in turn, lays out a directory tree of its own for each
 * start and passes it to RunCase, which drives one child process through a fixed series of
 * commands and then judges the answers. RunCase returns null for a pass or a sentence naming the
 * first mismatch, which Run records as a failure before going on. The tree is deleted only after
 * RunCase has returned, when the child has been disposed of and its files have been inspected.
 */
using Quendal.Engine;

namespace Quendal.Proof;

/// <summary>
/// Copies of the game started with no usable home folder (HOME unset, empty, relative, missing,
/// a file) from a scratch working directory: each says so in one line, plays and saves in
/// memory, and writes nothing anywhere: not in the working directory, not where HOME points.
/// A usable HOME, the control, gets its file under it and no line.
/// </summary>
public sealed class HomeCheck()
    : ProofCheck("home", "start without a usable home folder", "starts", 60)
{
    /// <summary>
    /// These strings are compared literally in Run and RunCase. "usable" has no arm of its own in
    /// the switch below, so a new entry without an arm would silently get the usable path, yet be
    /// judged as a start without a home.
    /// </summary>
    private static readonly string[] Cases = ["unset", "empty", "relative", "missing", "a file", "usable"];

    public override void Run(ProofRun run)
    {
        using var scratch = new ScratchFolder("home");
        for (int k = 0; k < run.Size; k++)
        {
            // Start 8 gives 8 % 6 = 2, "relative"; a run of fewer than six starts leaves some
            // cases out.
            string kind = Cases[k % Cases.Length];
            string root = Path.Combine(scratch.Path, "start-" + k);
            string cwd = Path.Combine(root, "cwd");
            Directory.CreateDirectory(cwd);
            // Null removes HOME from the child's environment, while "" leaves it set but empty.
            // The relative "home" resolves against the child's working directory, so a file saved
            // there shows up in the check of cwd.
            string? home = kind switch
            {
                "unset" => null,
                "empty" => "",
                "relative" => "home",
                "missing" => Path.Combine(root, "no-such-home"),
                "a file" => Path.Combine(root, "home-file"),
                _ => Path.Combine(root, "home"),
            };
            if (kind == "a file")
            {
                File.WriteAllText(home!, "");
            }
            if (kind == "usable")
            {
                Directory.CreateDirectory(home!);
            }
            string? problem = RunCase(run, kind, cwd, home);
            if (problem is not null)
            {
                run.Fail($"HOME {kind} (start {k}): {problem}");
            }
            Directory.Delete(root, recursive: true);
        }
    }

    private static string? RunCase(ProofRun run, string kind, string cwd, string? home)
    {
        // The child inherits this process's environment, so the other two variables are removed; a
        // value left in them could decide the folder in place of HOME.
        var environment = new Dictionary<string, string?>
        {
            [DataFolder.OverrideVariable] = null,
            ["XDG_DATA_HOME"] = null,
            ["HOME"] = home,
        };
        using ChildCopy copy = ChildCopy.Start(environment, cwd);
        // Each answer carries only the console lines written since the one before, which lets the
        // checks below tell at which command a line appeared.
        ChildCopy.Answer? claim = copy.Send("claim");
        ChildCopy.Answer? folder = copy.Send("folder");
        ChildCopy.Answer? load = copy.Send("load");
        ChildCopy.Answer? earn = copy.Send("earn " + (1 + run.Random.Next(48)));
        ChildCopy.Answer? open = copy.Send("open");
        ChildCopy.Answer? quit = copy.Send("quit");
        // The wait comes last because it makes sense only once quit was answered; a null answer
        // means that the copy ended early or timed out.
        if (claim is null || folder is null || load is null || earn is null || open is null || quit is null || copy.WaitForExit() != 0)
        {
            return "the copy did not run to its end: " + string.Join(" | ", copy.Errors);
        }
        run.Count("starts");
        // The folder answer is left out because its line is the reply itself, and load is left out
        // because its line is judged separately.
        string[] later = [.. claim.Lines, .. earn.Lines, .. open.Lines, .. quit.Lines];
        if (Directory.GetFileSystemEntries(cwd).Length != 0)
        {
            return "wrote into the working directory: " + string.Join(", ", Directory.GetFileSystemEntries(cwd, "*", SearchOption.AllDirectories));
        }
        if (kind == "usable")
        {
            string expected = Path.Combine(home!, ".local", "share", "Quendal");
            // The file is looked for after the copy has exited, so the saves of earn, open and
            // quit have all had their chance to create it.
            if (folder.Lines is not [string used] || used != expected || load.Lines.Length + later.Length != 0
                || !File.Exists(Path.Combine(expected, DataScope.FileName)))
            {
                return $"with a usable home the folder was {string.Join(" ", folder.Lines)} and it said: {string.Join(" | ", load.Lines.Concat(later))}";
            }
            run.Count("saved under a usable home");
            return null;
        }
        if (folder.Lines is not ["none"])
        {
            return "a data folder was made up: " + string.Join(" ", folder.Lines);
        }
        if (load.Lines.Length != 1 || !load.Lines[0].Contains("HOME", StringComparison.Ordinal) || later.Length != 0)
        {
            return $"expected one line naming HOME at the start and none later, got: {string.Join(" | ", load.Lines.Concat(later))}";
        }
        // The answer reports the count in memory after at least 1 point was added, so 0 would mean
        // that the points were lost.
        if (earn.Points <= 0)
        {
            return "the points were not kept in memory";
        }
        if (kind is "missing" && Directory.Exists(home))
        {
            return "the missing home was created";
        }
        run.Count("played in memory: HOME " + kind);
        return null;
    }
}
