/*
 * Run builds random settings files, has NewerFile.From put in a version text and extra members,
 * and passes the bytes to RunCase, which loads them through Saved.Store in this process and plays
 * a short session. The newer flag decides the verdict: the bytes must be unchanged, or the file
 * must be saved again as version 1.0.1 with the earned points. The scope and the store are shared
 * by all rounds, so RunCase clears the record and drains the console lines before each load.
 */
using System.Globalization;

namespace Quendal.Proof;

/// <summary>
/// Files from newer versions (a higher version text, members this version does not know, or
/// both) are played with their progress and never rewritten: a whole session of earning,
/// opening, switching the sound and saving leaves them byte for byte as they were. Files of
/// older versions with nothing unknown, the control, are rewritten as this version's.
/// </summary>
public sealed class NewerFilesCheck()
    : ProofCheck("newer", "settings files of newer versions are never rewritten", "files", 2000)
{
    private static readonly string[] NewerVersions = ["2.3.0", "1.0.2", "1.1", "10.0.0.1", "1.0.1.1"];
    private static readonly string[] OlderVersions = ["1.0.0", "0.9", "1.0.1", "", "not a version", "1.0.0.9"];

    public override void Run(ProofRun run)
    {
        using var scope = new ProcessDataScope();
        Random r = run.Random;
        for (int k = 0; k < run.Size; k++)
        {
            // One file in five is the control: an older version text and nothing unknown.
            bool newer = r.Next(5) != 0;
            int extraCount = newer ? r.Next(0, 5) : 0;
            // A newer file without extra members must get a higher version, or nothing would mark
            // it as newer. With extra members, about half keep "1.0.1", so that unknown members
            // alone have to protect the file.
            string version = newer
                ? (extraCount == 0 || r.Next(2) == 0 ? NewerVersions[r.Next(NewerVersions.Length)] : "1.0.1")
                : OlderVersions[r.Next(OlderVersions.Length)];
            var extras = new List<NewerFile.Extra>();
            for (int e = 0; e < extraCount; e++)
            {
                // The index keeps names distinct within a file even when the random parts
                // coincide, as in member0_17 and member1_17.
                string name = "member" + e.ToString(CultureInfo.InvariantCulture) + "_" + r.Next(1000).ToString(CultureInfo.InvariantCulture);
                // The values vary in type: a number, a boolean or a string of 0 to 39 characters.
                extras.Add(new NewerFile.Extra(name, r.Next(3) switch { 0 => r.Next(), 1 => r.Next(2) == 0, _ => new string('x', r.Next(0, 40)) }));
            }
            int points = r.Next(0, 100_000);
            Settings source = Source(points, r);
            byte[] stored = NewerFile.From(SettingsFile.Write(source), version, extras);
            string? problem = RunCase(run, scope, stored, points, newer, r);
            if (problem is not null)
            {
                run.Fail($"file {k} (version \"{version}\", {extras.Count} added members): {problem}");
            }
            run.Count(newer ? "newer files" : "older files (control)");
            run.Count("added members", extras.Count);
        }
    }

    /// <summary>
    /// About one level in four starts opened, so the files hold a mix of both states.
    /// </summary>
    private static Settings Source(int points, Random r) => new()
    {
        isSoundOn = r.Next(2) == 0,
        points = points,
        version = "1.0.1",
        levels = LevelRecords.Every(k => r.Next(4) == 0 ? Saved.Store.RandomOpenedValue() : Saved.Store.RandomLockedValue()),
    };

    private static string? RunCase(ProofRun run, ProcessDataScope scope, byte[] stored, int points, bool newer, Random r)
    {
        Directory.CreateDirectory(scope.Folder);
        File.WriteAllBytes(scope.FilePath, stored);
        // The store outlives each round; without this reset, a load that did nothing could pass on
        // the previous file's record.
        Saved.Store.Record = null!;
        scope.TakeConsoleLines();
        Saved.Store.Load();
        string[] atLoad = scope.TakeConsoleLines();
        if (Saved.Store.Record.points != points)
        {
            return $"loaded {Saved.Store.Record.points} points, the file holds {points}";
        }

        // A session: matches won, levels opened, the sound switched, a save after each, and the quit.
        int earned = 0;
        // One to five rounds of 1 to 48 points each; the sum is kept to check the control file at
        // the end.
        for (int s = r.Next(1, 6); s > 0; s--)
        {
            int amount = r.Next(1, 49);
            Saved.Store.AddPoints(amount);
            earned += amount;
            if (r.Next(3) == 0)
            {
                Saved.Store.Record.isSoundOn = !Saved.Store.Record.isSoundOn;
            }
            if (r.Next(3) == 0)
            {
                Saved.Store.Record.levels[r.Next(Saved.Store.Record.levels.Count)].isOpened = Saved.Store.RandomOpenedValue();
            }
            Saved.Store.Save();
        }
        Saved.Store.Save();
        string[] later = scope.TakeConsoleLines();
        byte[] now = File.ReadAllBytes(scope.FilePath);
        // This holds for newer and older files alike: the notice may come at the load only, not
        // again at each save.
        if (scope.KeptFiles().Length != 0 || later.Length != 0)
        {
            return $"{scope.KeptFiles().Length} files kept aside and {later.Length} lines after the load";
        }
        if (newer)
        {
            if (atLoad.Length != 1 || !atLoad[0].Contains("newer version", StringComparison.Ordinal))
            {
                return "the load did not say in one line that the file is a newer version's: " + string.Join(" | ", atLoad);
            }
            // Comparing bytes also catches a rewrite that keeps the points but drops an added
            // member or changes the layout.
            if (!now.AsSpan().SequenceEqual(stored))
            {
                return "the newer file was rewritten";
            }
            run.Count("newer files left byte for byte");
            return null;
        }
        // The control shows that saving works at all: a file of 500 points with 30 earned must
        // read back as 530, under version 1.0.1 and without a line at the load.
        Settings saved = SettingsFile.Read(now);
        if (atLoad.Length != 0 || saved.version != "1.0.1" || saved.points != points + earned)
        {
            return $"the older file was saved as version {saved.version} with {saved.points} points (expected {points + earned}): {string.Join(" | ", atLoad)}";
        }
        return null;
    }
}
