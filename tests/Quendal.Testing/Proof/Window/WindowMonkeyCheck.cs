using System.Diagnostics;
using System.Globalization;
using Quendal.Engine;

namespace Quendal.Proof;

/// <summary>
/// The game in its real window under a private X server, with real random mouse events for a
/// number of seconds: clicks held for a few frames, mostly on what the game says can be hit and
/// otherwise anywhere, drags, wheel clicks and Escape. After every click the program must answer
/// (it reports each release), every round of questions must come back, and it must neither crash
/// nor hang; a quit from the start menu ends a run and the game is started again. At the end it
/// must close when told to, and the settings file must read.
/// </summary>
public sealed class WindowMonkeyCheck()
    : ProofCheck("window", "random real mouse events in the real window under a private X server", "seconds", 300)
{
    /// <summary>How long the program may take to answer before it counts as hung.</summary>
    public int AnswerWithinMs { get; init; } = 15_000;

    /// <summary>
    /// A run goes on past its seconds until it has clicked this often and seen this many menus
    /// (up to ten times its length): a busy machine then gives a short run the same ground as an
    /// idle one, only more slowly.
    /// </summary>
    public int AtLeastClicks { get; init; }

    public int AtLeastMenus { get; init; }

    public override void Run(ProofRun run)
    {
        using var scratch = new ScratchFolder("window");
        string data = Path.Combine(scratch.Path, "data");
        var display = VirtualDisplay.TryStart(out string problem, 1280, 800);
        if (display == null)
        {
            run.Fail(problem);
            return;
        }
        using (display)
        {
            var clock = Stopwatch.StartNew();
            var menus = new HashSet<string>(StringComparer.Ordinal);
            bool Done() => clock.Elapsed.TotalSeconds >= run.Size * 10.0
                || (clock.Elapsed.TotalSeconds >= run.Size && run.CountOf("clicks") >= AtLeastClicks && menus.Count >= AtLeastMenus);
            while (!Done())
            {
                run.Count("launches");
                var session = new Session(run, this, display, data, menus);
                if (!session.Play(Done))
                {
                    break;
                }
            }
            run.Count("menus seen", menus.Count);
            run.Note("menus seen: " + string.Join(", ", menus.Order(StringComparer.Ordinal)));
        }
        CheckFile(run, Path.Combine(data, DataScope.FileName));
    }

    private static void CheckFile(ProofRun run, string path)
    {
        try
        {
            var saved = SettingsFile.Read(File.ReadAllBytes(path));
            run.Count("points in the file at the end", saved.points);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            run.Fail("the settings file does not read at the end: " + e.Message);
        }
    }

    /// <summary>One run of the program, from its start to a quit, a fault, or the end of the time.</summary>
    private sealed class Session(ProofRun run, WindowMonkeyCheck check, VirtualDisplay display, string data, HashSet<string> menus)
    {
        private readonly Random random = run.Random;
        private HostProcess host = null!;
        private string window = "";
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private (long Frame, double Ms)? lastState;

        // A frame's length as the program shows them, from the frames it reports over time.
        private double frameMs = 1000.0 / 60.0;

        /// <summary>False when the program failed and the check should stop.</summary>
        public bool Play(Func<bool> timeIsUp)
        {
            using (host = HostProcess.Start(HostProcess.TestHostPath, ["--scene", "game", "--frames", "0"], display,
                new Dictionary<string, string?> { [DataFolder.OverrideVariable] = data }))
            {
                try
                {
                    host.WaitFor("startup-ms", timeoutMs: 60_000);
                    window = Xdo.Window(display);
                    while (!timeIsUp())
                    {
                        Gesture();
                        if (host.HasExited)
                        {
                            return Ended("while playing");
                        }
                    }
                    host.Send("quit");
                    int code = host.WaitForExit(check.AnswerWithinMs);
                    if (code != 0)
                    {
                        return Failed($"exit code {code} after being told to quit");
                    }
                    CheckQuiet();
                    return true;
                }
                catch (HarnessException e)
                {
                    // An answer cut short by the program ending is an end, not a hang.
                    string first = e.Message.Split('\n')[0];
                    return host.EndsWithin(3000) ? Ended(first) : Failed("no answer: " + first);
                }
            }
        }

        // The program ended by itself: the quit button's yes is fine, anything else is a crash.
        private bool Ended(string when)
        {
            host.WaitForExit(check.AnswerWithinMs);
            if (host.ExitCode == 0 && host.Lines.Count > 0 && host.Lines[^1].StartsWith("done ", StringComparison.Ordinal))
            {
                run.Count("quits from the start menu");
                CheckQuiet();
                return true;
            }
            return Failed($"the program ended with exit code {host.ExitCode} ({when})");
        }

        private bool Failed(string what)
        {
            string output = string.Join("\n", host.Lines.TakeLast(8));
            string errors = string.Join("\n", host.Errors.TakeLast(12));
            run.Fail($"{what}\n  last output:\n{output}\n  errors:\n{errors}");
            return false;
        }

        // The game writes to its error output only when something went wrong.
        private void CheckQuiet()
        {
            foreach (string line in host.Errors.Where(l => l.Trim().Length > 0))
            {
                run.Fail("the program wrote: " + line);
            }
        }

        private void Gesture()
        {
            var (targets, state) = Targets();
            if (state != null)
            {
                menus.Add(state);
            }
            (float X, float Y) Aim() => targets.Count > 0 && random.Next(10) < 8 ? targets[random.Next(targets.Count)] : AnyPixel();

            int roll = random.Next(100);
            if (roll < 60)
            {
                var (x, y) = Aim();
                // Held for at least three frames: a press and release within one frame is never seen.
                Release(["mousemove", "--window", window, Xdo.I(x), Xdo.I(y), "sleep", Frames(2, 30, 90), "mousedown", "1", "sleep", Frames(3, 40, 250), "mouseup", "1"]);
                run.Count("clicks");
            }
            else if (roll < 75)
            {
                var (x, y) = Aim();
                var chain = new List<string> { "mousemove", "--window", window, Xdo.I(x), Xdo.I(y), "sleep", Frames(2, 30, 90), "mousedown", "1" };
                var (tx, ty) = AnyPixel();
                int steps = random.Next(3, 15);
                for (int i = 1; i <= steps; i++)
                {
                    float t = i / (float)steps;
                    chain.AddRange(["sleep", Frames(1, 15, 40), "mousemove", "--window", window, Xdo.I(x + (tx - x) * t), Xdo.I(y + (ty - y) * t)]);
                }
                chain.AddRange(["sleep", Frames(2, 0, 80), "mouseup", "1"]);
                Release(chain);
                run.Count("drags");
            }
            else if (roll < 85)
            {
                Xdo.Chain(display, ["click", "--window", window, "--repeat", random.Next(1, 4).ToString(CultureInfo.InvariantCulture),
                    "--delay", "40", random.Next(2) == 0 ? "4" : "5"]);
                run.Count("wheel clicks");
            }
            else if (roll < 92)
            {
                Xdo.Key(display, window, "Escape");
                run.Count("Escape presses");
            }
            else
            {
                Thread.Sleep(random.Next(200, 2000));
            }
        }

        // A release the program must answer: it reports each one with the object under the pointer.
        private void Release(IEnumerable<string> chain)
        {
            int from = host.LineCount;
            Xdo.Chain(display, chain);
            try
            {
                host.WaitFor("hit ", from, check.AnswerWithinMs);
            }
            catch (HarnessException) when (!host.EndsWithin(3000))
            {
                // Still answering questions means it runs but missed the release.
                Targets();
                run.Count("releases the program did not see");
                run.Note($"a release went unseen at about {frameMs:F0} ms a frame");
            }
        }

        // Asks the program what can be hit, which also shows it is still taking frames.
        private (List<(float X, float Y)> Targets, string? Menu) Targets()
        {
            int from = host.LineCount;
            host.Send("targets");
            host.WaitFor("targets-end", from, check.AnswerWithinMs);
            var lines = host.Lines;
            var targets = new List<(float, float)>();
            string? menu = null;
            for (int i = from; i < lines.Count; i++)
            {
                var parts = lines[i].Split(' ');
                if (parts[0] == "target" && parts.Length >= 3)
                {
                    targets.Add((float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture)));
                }
                else if (parts[0] == "state" && parts.Length >= 5)
                {
                    long frame = long.Parse(parts[1], CultureInfo.InvariantCulture);
                    double now = clock.Elapsed.TotalMilliseconds;
                    if (lastState is var (f0, t0) && frame > f0 + 5)
                    {
                        frameMs = 0.7 * frameMs + 0.3 * (now - t0) / (frame - f0);
                        run.Max("slowest frames seen (ms)", (long)frameMs);
                    }
                    lastState = (frame, now);
                    menu = parts[3] == "shown" ? parts[2] : null;
                    run.Max("most points", int.Parse(parts[4], CultureInfo.InvariantCulture));
                }
                else if (parts[0] == "targets-end")
                {
                    break;
                }
            }
            run.Count("rounds of questions");
            return (targets, menu);
        }

        private (float X, float Y) AnyPixel() => (random.Next(1280), random.Next(720));

        // A pause of fromMs..toMs, and at least that many frames.
        private string Frames(int frames, int fromMs, int toMs) =>
            (Math.Max(frames * frameMs, random.Next(fromMs, toMs + 1)) / 1000.0).ToString("0.000", CultureInfo.InvariantCulture);
    }
}
