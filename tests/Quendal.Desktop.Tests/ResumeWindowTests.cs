using System.Globalization;
using System.Numerics;
using Quendal.Desktop.Tests.Support;
using Quendal.Menus;
using static Quendal.Desktop.Tests.MenuWindowTests;

namespace Quendal.Desktop.Tests;

/// <summary>A match killed outright in the real window comes back, through "Continue", as it was.</summary>
public sealed class ResumeWindowTests
{
    [Fact]
    public void A_match_killed_with_kill_9_comes_back_through_Continue_looking_as_it_did()
    {
        var layout = new MenuLayout(1280, 720);
        string data = DataWithPoints(5000);
        string shots = Path.Combine(ShotFolder, "resume-1280x720");
        Directory.CreateDirectory(shots);

        Png before;
        using (var d = new MenuDriver(data, still: true))
        {
            var view = d.Shown(Menu.start);
            Assert.Null(view.Find("continueMenuObject"));
            d.Click(view.Find(layout.Start.MultiButton.Name)!.Value);
            d.Shown(Menu.gameType);
            MenuJourneyTests.Choose(d, layout.CubeCentre, Menu.gameSize);
            MenuJourneyTests.Choose(d, layout.CubeCentre, Menu.playerNumber);
            // Clicked once the menu has grown in: a panel still moving out is not where it was seen.
            d.Click(d.Settled("panel2"));
            d.Shown(Menu.game);

            var open = Markers(d, _ => true);
            for (int move = 0; move < 5; move++)
            {
                var target = open[open.Count / 2];
                d.Click(target.At);
                open = Markers(d, now => now.All(m => m.Name != target.Name));
                Assert.DoesNotContain(open, m => m.Name == target.Name);
            }
            before = Settled(d, Path.Combine(shots, "1-before-kill.png"));
            d.Host.Signal("KILL");
            Assert.Equal(137, d.Host.WaitForExit());
        }

        using (var d = new MenuDriver(data, still: true))
        {
            d.Shown(Menu.start);
            var view = d.Until(v => v.Find("continueMenuObject") != null, "offered to continue");
            Assert.Equal("continueMenuObject", d.Click(view.Find("continueMenuObject")!.Value));
            d.Shown(Menu.game);
            Markers(d, _ => true);
            var after = Settled(d, Path.Combine(shots, "2-after-continue.png"));
            var (differing, all) = Differences(before, after);
            Assert.True(differing * 1000 < all, $"{differing} of {all} pixels differ outside the spinning piece (see {shots})");
            d.Host.Send("quit");
            Assert.Equal(0, d.Host.WaitForExit());
        }
    }

    private sealed record Marker(string Name, Vector2 At);

    // The open markers once the match takes input again and the answer passes the test.
    private static List<Marker> Markers(MenuDriver d, Func<List<Marker>, bool> wanted)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(HostProcess.PatientMs);
        while (true)
        {
            int from = d.Host.LineCount;
            d.Host.Send("markers");
            string end = d.Host.WaitFor("markers-end ", from);
            var open = d.Host.Lines.Skip(from).TakeWhile(l => l != end)
                .Where(l => l.StartsWith("marker ", StringComparison.Ordinal) && !l.EndsWith(" none", StringComparison.Ordinal))
                .Select(l => l.Split(' '))
                .Select(p => new Marker(p[1], new Vector2(float.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture))))
                .ToList();
            if (end.EndsWith(" ready", StringComparison.Ordinal) && open.Count > 0 && wanted(open))
            {
                return open;
            }
            Assert.True(DateTime.UtcNow < deadline, "the match never took input again");
            Thread.Sleep(200);
        }
    }

    // With the pointer off the board and two and a half seconds of frames on: the last rises and the click harness's notices have ended.
    private static Png Settled(MenuDriver d, string path)
    {
        d.RestPointer(720);
        long frame = d.Look().Frame;
        d.Until(v => v.Frame > frame + 150, "ran on two and a half seconds");
        return d.Shot(path);
    }

    // Pixels that differ by more than a little, outside the column of players, where the piece of
    // the player to move spins.
    private static (int Differing, int All) Differences(Png a, Png b)
    {
        int differing = 0, all = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (x < a.Width / 4)
                {
                    continue;
                }
                all++;
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 24)
                {
                    differing++;
                }
            }
        }
        return (differing, all);
    }
}
