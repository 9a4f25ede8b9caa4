using System.Globalization;
using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;

namespace Quendal.Desktop.Tests;

/// <summary>
/// Picking faces of the turning selection cubes in the real window, with the mouse only. The
/// window steps a fixed frame time, and every wait is for something the window reports, so a
/// busy machine makes the test slower, never different.
/// </summary>
public sealed class CubePickTests
{
    private sealed record Face(float X, float Y, float Facing);

    private sealed record Report(string Next, bool Switching, int Type, int Size, int Difficulty, int Points, string Menu,
        Vector2 Pointer, string Name, string Price, IReadOnlyDictionary<int, Face> Faces);

    private sealed class Hand(HostProcess host, VirtualDisplay display, string window)
    {
        public HostProcess Host => host;

        public Report Ask()
        {
            int from = host.LineCount;
            host.Send("faces");
            host.WaitFor("faces-end ", from);
            var lines = host.Lines.Skip(from).ToList();
            string Line(string prefix) => lines.First(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..];
            var s = Line("faces-state ").Split(' ');
            var faces = lines.Where(l => l.StartsWith("face ", StringComparison.Ordinal))
                .Select(l => HostProcess.Numbers(l, 1))
                .ToDictionary(n => (int)n[0], n => new Face(n[1], n[2], n[3]));
            int I(string v) => int.Parse(v, CultureInfo.InvariantCulture);
            var pointer = HostProcess.Numbers("faces-pointer " + Line("faces-pointer "), 1);
            return new Report(s[1], s[2] == "switching", I(s[3]), I(s[4]), I(s[5]), I(s[6]), s[7], new Vector2(pointer[0], pointer[1]),
                Line("faces-name "), Line("faces-price "), faces);
        }

        /// <summary>Where the pointer was last sent, in whole pixels.</summary>
        public Vector2 Sent { get; private set; }

        public void MoveTo(float x, float y)
        {
            Sent = new Vector2(MathF.Round(x), MathF.Round(y));
            Tools.Run("xdotool", ["mousemove", "--window", window, Xdo.I(x), Xdo.I(y)], display);
        }

        /// <summary>The window has seen the pointer where it was last sent.</summary>
        public bool Arrived(Report r) => Vector2.Distance(r.Pointer, Sent) < 1f;

        /// <summary>Press, and let go only once the window has seen the press: never one frame for both.</summary>
        public void Click()
        {
            int from = host.LineCount;
            Tools.Run("xdotool", ["mousedown", "1"], display);
            host.WaitFor("press ", from);
            from = host.LineCount;
            Tools.Run("xdotool", ["mouseup", "1"], display);
            host.WaitFor("hit ", from);
        }

        public void Key(string key) => Xdo.Key(display, window, key);

        /// <summary>Asks until the report fits, for at most that many reports.</summary>
        public Report Until(Func<Report, bool> fits, string what, int reports = 4000)
        {
            for (int i = 0; i < reports; i++)
            {
                var r = Ask();
                if (fits(r))
                {
                    return r;
                }
            }
            throw new Xunit.Sdk.XunitException($"never: {what}");
        }

        /// <summary>
        /// Waits off the cube until one of the faces wanted turns towards the camera, goes to its
        /// middle and clicks once the window names it under the pointer: the cube stands still
        /// from then on. Returns the face clicked and the report after the click.
        /// </summary>
        public (int Face, Report After) Pick(IReadOnlyDictionary<int, string> wanted, Vector2 off)
        {
            MoveTo(off.X, off.Y);
            for (int i = 0; i < 6000; i++)
            {
                var r = Ask();
                int named = wanted.FirstOrDefault(w => w.Value == r.Name).Key;
                if (named != 0 && Arrived(r))
                {
                    Click();
                    return (named, Ask());
                }
                var best = r.Faces.Where(f => wanted.ContainsKey(f.Key)).OrderByDescending(f => f.Value.Facing).FirstOrDefault();
                if (!Arrived(r))
                {
                    // The last move is still on its way: what is named belongs to the old place.
                    continue;
                }
                if (best.Value is { Facing: > 0.35f } face)
                {
                    MoveTo(face.X, face.Y);
                }
                else if (r.Name.Length > 0)
                {
                    // Resting on another face holds the cube still: step off so that it turns on.
                    MoveTo(off.X, off.Y);
                }
            }
            throw new Xunit.Sdk.XunitException($"none of the faces {string.Join(", ", wanted.Values)} ever came round to be picked");
        }

        public Report Pick(int face, string name, Vector2 off) => Pick(new Dictionary<int, string> { [face] = name }, off).After;
    }

    /// <summary>A picture for a person to look at, taken before the hand moves on.</summary>
    private static void Shot(HostProcess host, string path)
    {
        int from = host.LineCount;
        host.Send("shot " + path);
        Assert.EndsWith(" ok", host.WaitFor("shot ", from));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Each_map_face_is_chosen_by_clicking_it_while_the_cube_turns_and_a_size_and_a_level_after(int width, int height)
    {
        using var display = VirtualDisplay.Start(Math.Max(1280, width), Math.Max(800, height));
        string shots = Path.Combine(MenuWindowTests.ShotFolder, $"picks-{width}x{height}");
        Directory.CreateDirectory(shots);
        using var host = HostProcess.Start(HostProcess.TestHostPath,
            ["--scene", "menu-type", "--size", $"{width}x{height}", "--frames", "0", "--no-audio", "--fixed-dt", "0.1"],
            display, new Dictionary<string, string?> { [DataFolder.OverrideVariable] = MenuWindowTests.DataWithPoints(100) });
        var hand = new Hand(host, display, Xdo.Window(display));
        // Bottom left: clear of the cube, the back arrow and every other control.
        var off = new Vector2(width * 0.03f, height * 0.97f);
        bool Shown(Report r, string menu) => !r.Switching && r.Next == menu && r.Faces.Count == 6;

        hand.Until(r => Shown(r, "gameType"), "the map-type menu showed");
        // Whichever face comes round first; the diamond last, so that its size menu is the one
        // looked at next.
        var left = Enumerable.Range(2, 5).ToDictionary(t => t, PickTexts.ShapeName);
        while (true)
        {
            var (type, after) = left.Count > 0 ? hand.Pick(left, off) : (1, hand.Pick(1, PickTexts.ShapeName(1), off));
            Assert.Equal((type, "gameSize"), (after.Type, after.Next));
            hand.Until(r => Shown(r, "gameSize"), "the size menu showed");
            if (type == 1)
            {
                break;
            }
            left.Remove(type);
            hand.Key("Escape");
            hand.Until(r => Shown(r, "gameType"), "the map-type menu showed again");
        }
        Shot(host, Path.Combine(shots, "size-menu.png"));

        // A locked size: the first click opens it for its price, the second chooses it.
        var opened = hand.Pick(2, "Diamond · 9 × 9", off);
        Assert.False(opened.Switching);
        Assert.Equal(100 - 6, opened.Points);
        Assert.Equal("9 × 9 is open: tap to choose it", opened.Price);
        Shot(host, Path.Combine(shots, "size-opened.png"));
        var chosen = hand.Pick(2, "Diamond · 9 × 9", off);
        Assert.Equal((2, "gameDifficulty"), (chosen.Size, chosen.Next));

        // A locked level the same way; the second click asks for the match.
        hand.Until(r => Shown(r, "gameDifficulty"), "the difficulty menu showed");
        int price = Prices.PointsToOpen(2, 2);
        var level = hand.Pick(2, "Difficulty 2", off);
        Assert.Equal(94 - price, level.Points);
        Assert.Equal("Difficulty 2 is open: tap to play", level.Price);
        Shot(host, Path.Combine(shots, "level-opened.png"));
        var play = hand.Pick(2, "Difficulty 2", off);
        Assert.Equal((2, "game"), (play.Difficulty, play.Next));

        host.Send("quit");
        Assert.Equal(0, host.WaitForExit());
    }
}
