/*
 * Plays real matches in a test host on a virtual display and checks Undo, the hint and the Master
 * button by clicks and screenshots. Run owns the display, the host process and a temporary folder;
 * its methods send a command to the host and read the lines that come back. Waiting is counted in
 * the host's frames, with a clock deadline behind it. A test starts a Run, waits for the match or
 * menu to come to rest, acts, compares, and ends with Quit; Dispose cleans up even when an
 * assertion fails.
 */
using System.Globalization;

namespace Quendal.Desktop.Tests;

/// <summary>Take-backs and hints in the real window, by real clicks.</summary>
public sealed class HelpWindowTests
{
    [Fact]
    public void Three_moves_taken_back_by_Undo_leave_the_board_as_it_was_before_each()
    {
        const int width = 1280, height = 720;
        using var run = Run.Start("play-three-diamond", width, height);
        run.Settled();
        var undo = run.Target("ButtonUndo");

        // Three moves, each with the picture before it, the pointer resting on Undo as it will after.
        var before = new List<string>();
        for (int n = 0; n < 3; n++)
        {
            var state = run.Settled();
            run.Point(undo);
            before.Add(run.Shot($"before{n}"));
            // Takes the markers at 0, 5 and 10, wrapped round the number still open, so the three
            // moves are spread over the board.
            var marker = run.OpenMarkers()[n * 5 % run.OpenMarkers().Count];
            run.Click(marker.X, marker.Y);
            Assert.True(run.WaitMoves(m => m == state.Moves + 1), $"the click on {marker.Name} played nothing");
        }
        // Moves come back last first, so the picture after each undo belongs with the one taken
        // before that same move: n = 2 is the first undo and the third move.
        for (int n = 2; n >= 0; n--)
        {
            var state = run.Settled();
            run.Click(undo.X, undo.Y);
            Assert.True(run.WaitMoves(m => m == state.Moves - 1), "Undo took nothing back");
            // The move count drops before the board need be at rest, so the picture waits for a
            // full second of calm.
            run.Settled();
            string after = run.Shot($"after{n}");
            // The players' column holds the spinning avatar and the gliding turn frame, and the notice
            // line at the foot says each screenshot the clicks wait on; the rest stands still.
            int columnRight = (int)(height * 0.34f);
            // At a height of 720 this compares columns from 244 on and rows down to about 648.
            var (differing, box) = Differing(Png.Read(before[n]), Png.Read(after), columnRight, (int)(height * 0.9f));
            Assert.True(differing == 0, $"after undo {3 - n}, {differing} pixels right of the column differ from before the move, within {box}");
        }
        run.Quit();
    }

    [Fact]
    public void A_hint_glows_the_line_the_master_plays_from_there()
    {
        const int width = 800, height = 600;
        using var run = Run.Start("play-master-square", width, height);
        var state = run.Settled();
        Assert.Equal("none", state.Hint);

        run.Click(run.Target("ButtonHint").X, run.Target("ButtonHint").Y);
        // Against the computer the first help asks.
        var yes = run.Target("ButtonHelpYes");
        run.Click(yes.X, yes.Y);
        var lit = run.WaitMaster(s => s.Hint != "none");
        Assert.Equal(lit.Line, lit.Hint);

        // Single also checks the hint itself: it must name exactly one line that is still open.
        var marker = run.OpenMarkers().Single(m => m.Name == lit.Hint);
        var png = Png.Read(run.Shot("hint"));
        var (r, g, b) = png[(int)marker.X, (int)marker.Y];
        // The weakest channel must pass 200, so a strongly coloured line does not count as
        // glowing, only a nearly white one.
        Assert.True(Math.Min(r, Math.Min(g, b)) > 200, $"the hinted line shows rgb({r}, {g}, {b}), not a glow");
        run.Quit();
    }

    [Theory]
    [InlineData("menu-difficulty", false)]
    [InlineData("menu-difficulty-master", true)]
    public void The_difficulty_menu_shows_Master_beside_the_cube_once_level_6_is_open(string scene, bool shown)
    {
        using var run = Run.Start(scene, 1280, 720);
        // Without this wait a missing button could just mean that the menu had not come up yet.
        run.WaitForDifficultyMenu();
        var master = run.TryTarget("masterObject");
        Assert.Equal(shown, master != null);
        if (master != null)
        {
            // The button's own look where it is clicked, not the backdrop; and a click there starts the match.
            var (r, g, b) = Png.Read(run.Shot("menu"))[(int)master.X + 30, (int)master.Y];
            // One channel above 60 is enough. The sample is taken 30 pixels right of the target's
            // point, while the click goes to the point itself.
            Assert.True(Math.Max(r, Math.Max(g, b)) > 60, $"no button at ({master.X}, {master.Y}): rgb({r}, {g}, {b})");
            run.Click(master.X, master.Y);
            run.WaitMaster(s => s.Moves >= 0);
        }
        run.Quit();
    }

    /// <summary>
    /// Counts differing pixels from column fromX to the right edge and above row toY, and gives the
    /// box around them for the failure message. The bounds come from a, so b must be at least as
    /// large. With no difference the box is meaningless: its corners keep their starting values.
    /// </summary>
    private static (int Count, string Box) Differing(Png a, Png b, int fromX, int toY)
    {
        int n = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < toY; y++)
        {
            for (int x = fromX; x < a.Width; x++)
            {
                if (a[x, y] != b[x, y])
                {
                    n++;
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
            }
        }
        return (n, $"({x0}, {y0}) .. ({x1}, {y1})");
    }

    private sealed record Point(string Name, float X, float Y);

    /// <summary>
    /// Joins two answers of the host: Markers is the state word that ends the "markers" answer,
    /// such as ready or over, and the rest comes from "master".
    /// </summary>
    private sealed record MasterState(long Frame, string Line, int Moves, string Hint, string Markers);

    // One host with a match in a private display, and the questions the tests ask it.
    private sealed class Run : IDisposable
    {
        private readonly VirtualDisplay display;
        private readonly HostProcess host;
        private readonly string window;
        private readonly string folder;

        private Run(VirtualDisplay display, HostProcess host, string window, string folder)
        {
            this.display = display;
            this.host = host;
            this.window = window;
            this.folder = folder;
        }

        /// <summary>
        /// Starts the display, then the host, and looks for the window once the host has reported
        /// its startup. The data folder is new for each run, so no saved settings carry over, and
        /// the pointer is parked near the bottom left corner.
        /// </summary>
        public static Run Start(string scene, int width, int height)
        {
            var display = VirtualDisplay.Start(width, height);
            string folder = Directory.CreateTempSubdirectory("quendal-help-").FullName;
            var data = new Dictionary<string, string?> { ["QUENDAL_DATA_DIR"] = Path.Combine(folder, "data") };
            var host = HostProcess.Start(HostProcess.TestHostPath,
                ["--scene", scene, "--size", $"{width}x{height}", "--frames", "0", "--no-audio", "--fixed-dt", "0.0166666675"], display, data);
            host.WaitFor("startup-ms");
            string window = Xdo.Window(display);
            Xdo.Chain(display, ["mousemove", "--window", window, "2", Xdo.I(height - 2)]);
            return new Run(display, host, window, folder);
        }

        public void Point(Point at)
        {
            Xdo.Chain(display, ["mousemove", "--window", window, Xdo.I(at.X), Xdo.I(at.Y)]);
            Xdo.AwaitFrame(display, window, host);
        }

        public void Click(float x, float y) => Xdo.Click(display, window, x, y, host);

        public string Shot(string name)
        {
            string path = Path.Combine(folder, name + ".png");
            // The line count is taken before the command is sent, so an older answer cannot be
            // mistaken for this one. The other questions follow the same order.
            int from = host.LineCount;
            host.Send("shot " + path);
            Assert.EndsWith(" ok", host.WaitFor("shot ", from));
            return path;
        }

        public Point? TryTarget(string name) => Targets(name).Point;

        // The target's screen point, if it shows, with the frame of the answer and whether the menus are at rest on the difficulty menu.
        private (Point? Point, long Frame, bool AtDifficulty) Targets(string name)
        {
            int from = host.LineCount;
            host.Send("targets");
            string end = host.WaitFor("targets-end ", from);
            var lines = host.Lines.Skip(from).TakeWhile(l => l != end).ToList();
            // The name must be the last word of its line, after the two coordinates; if several
            // lines match, the last one counts.
            var line = lines.LastOrDefault(l => l.EndsWith(" " + name, StringComparison.Ordinal));
            bool atDifficulty = lines.Any(l => l.StartsWith("state ", StringComparison.Ordinal) && l.Contains(" gameDifficulty shown", StringComparison.Ordinal));
            long frame = long.Parse(end.Split(' ')[1], CultureInfo.InvariantCulture);
            if (line == null)
            {
                return (null, frame, atDifficulty);
            }
            var p = line.Split(' ');
            return (new Point(name, F(p[1]), F(p[2])), frame, atDifficulty);
        }

        public Point Target(string name) => TryTarget(name) ?? throw new Xunit.Sdk.XunitException($"{name} is nowhere on the window");

        // Waits, in the host's frames, until the difficulty menu is shown and has grown to its size.
        public void WaitForDifficultyMenu()
        {
            var first = Targets("");
            var deadline = DateTime.UtcNow.AddMilliseconds(HostProcess.PatientMs * 5);
            long? shownAt = null;
            // Counts from the first report that shows the menu: shown at frame 200, it returns on
            // the first report after frame 290, 1.5 seconds of game time at the fixed step.
            for (var t = first; ; t = Targets(""))
            {
                if (t.AtDifficulty)
                {
                    shownAt ??= t.Frame;
                    if (t.Frame > shownAt + 90)
                    {
                        return;
                    }
                }
                Assert.True(t.Frame - first.Frame < 3600 && DateTime.UtcNow < deadline, "the difficulty menu never showed");
                Thread.Sleep(200);
            }
        }

        public List<Point> OpenMarkers()
        {
            int from = host.LineCount;
            host.Send("markers");
            string end = host.WaitFor("markers-end ", from);
            // Lines ending in "none" are left out, so the list holds just the markers that have a
            // place on the screen.
            return host.Lines.Skip(from).TakeWhile(l => l != end)
                .Where(l => l.StartsWith("marker ", StringComparison.Ordinal) && !l.EndsWith(" none", StringComparison.Ordinal))
                .Select(l => l.Split(' ')).Select(p => new Point(p[1], F(p[2]), F(p[3]))).ToList();
        }

        public MasterState Master()
        {
            int from = host.LineCount;
            host.Send("markers");
            string markersEnd = host.WaitFor("markers-end ", from);
            // Counted afresh, so that the second answer is looked for after the first. Markers is
            // therefore read slightly before Frame, Line, Moves and Hint.
            from = host.LineCount;
            host.Send("master");
            var p = host.WaitFor("master ", from).Split(' ');
            return new MasterState(long.Parse(p[1], CultureInfo.InvariantCulture), p[2], int.Parse(p[3], CultureInfo.InvariantCulture), p[4], markersEnd.Split(' ')[2]);
        }

        // Waits in the host's frames, not the clock's: with a fixed frame time the same frame comes on any machine.
        public MasterState WaitMaster(Func<MasterState, bool> wanted, long frames = 3600)
        {
            var first = Master();
            var deadline = DateTime.UtcNow.AddMilliseconds(HostProcess.PatientMs * 5);
            for (var s = first; ; s = Master())
            {
                if (wanted(s))
                {
                    return s;
                }
                Assert.True(s.Frame - first.Frame < frames && DateTime.UtcNow < deadline, "the match never came to what the test waits for");
                Thread.Sleep(200);
            }
        }

        /// <summary>
        /// False means the match ended with another count. Running out of the 1200 frames, 20
        /// seconds of game time, fails inside WaitMaster instead.
        /// </summary>
        public bool WaitMoves(Func<int, bool> wanted)
        {
            var s = WaitMaster(s => wanted(s.Moves) || s.Markers == "over", 1200);
            return wanted(s.Moves);
        }

        // The player may move and a second has passed since the last change, so every piece has risen.
        public MasterState Settled()
        {
            var ready = WaitMaster(s => s.Markers == "ready");
            // Ready at frame 500, it returns on the first report after frame 560, provided the
            // number of moves has stayed the same.
            return WaitMaster(s => s.Markers == "ready" && s.Frame > ready.Frame + 60 && s.Moves == ready.Moves);
        }

        public void Quit()
        {
            // The host is started with a frame count of 0 and is ended by this command; a non-zero
            // exit code fails the test.
            host.Send("quit");
            Assert.Equal(0, host.WaitForExit());
        }

        public void Dispose()
        {
            // The host goes before the display that its window is on, and the folder last, once
            // the host is done with it. A folder that cannot be deleted does not fail the test.
            host.Dispose();
            display.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        /// <summary>
        /// The host's numbers use a decimal point, whatever the machine's language settings.
        /// </summary>
        private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    }
}
