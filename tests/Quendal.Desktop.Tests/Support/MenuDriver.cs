using System.Globalization;
using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;

namespace Quendal.Desktop.Tests.Support;

/// <summary>
/// The game's scene in the test host, driven like a hand would and watched through the host's
/// answers: which menu is up, and where every tappable object shows now. Every wait is for a
/// state the game reports, never for a length of time, so a slow machine only makes it slower.
/// </summary>
public sealed class MenuDriver : IDisposable
{
    private readonly VirtualDisplay display;

    /// <param name="still">With reduced motion: the decor stands still, so two runs show the same picture.</param>
    public MenuDriver(string data, bool still = false)
    {
        Data = data;
        display = VirtualDisplay.Start();
        string[] args = ["--scene", "game", "--frames", "0", "--no-audio", "--fixed-dt", "0.0166666675"];
        Host = HostProcess.Start(HostProcess.TestHostPath, still ? [.. args, "--reduced-motion"] : args, display,
            new Dictionary<string, string?> { [DataFolder.OverrideVariable] = data });
        Host.WaitFor("startup-ms");
        Window = Xdo.Window(display);
    }

    public HostProcess Host { get; }
    public string Window { get; }
    public string Data { get; }

    /// <summary>What the host reported at one frame.</summary>
    public sealed record View(long Frame, Menu Menu, bool Switching, int Points, IReadOnlyList<(string Name, Vector2 At)> Targets)
    {
        /// <summary>The name of what the keys lead on; "-" for nothing.</summary>
        public string Focus { get; init; } = "-";

        public bool MatchOver { get; init; }

        public Vector2? Find(string name) => Targets.FirstOrDefault(t => t.Name == name) is { Name: not null } t ? t.At : null;
    }

    public View Look() => Look(Host);

    /// <summary>Asks a test host running the game's scene what it shows now.</summary>
    public static View Look(HostProcess host)
    {
        int from = host.LineCount;
        host.Send("targets");
        host.WaitFor("targets-end", from);
        var lines = host.Lines.Skip(from).ToList();
        long frame = -1;
        Menu menu = Menu.start;
        bool switching = true;
        int points = -1;
        var targets = new List<(string, Vector2)>();
        string focus = "-";
        bool over = false;
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            if (parts[0] == "state")
            {
                frame = long.Parse(parts[1], CultureInfo.InvariantCulture);
                menu = Enum.Parse<Menu>(parts[2]);
                switching = parts[3] == "switching";
                points = int.Parse(parts[4], CultureInfo.InvariantCulture);
            }
            else if (parts[0] == "target")
            {
                targets.Add((parts[3], new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture))));
            }
            else if (parts[0] == "focus")
            {
                focus = parts[1];
                over = parts[2] == "over";
            }
            else if (parts[0] == "targets-end")
            {
                break;
            }
        }
        return new View(frame, menu, switching, points, targets) { Focus = focus, MatchOver = over };
    }

    /// <summary>Looks until the condition holds; fails with the last view when the host stops answering.</summary>
    public View Until(Func<View, bool> condition, string what) => Until(Host, condition, what);

    public static View Until(HostProcess host, Func<View, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(HostProcess.PatientMs);
        while (true)
        {
            var view = Look(host);
            if (condition(view))
            {
                return view;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new HarnessException($"never {what}; last seen at frame {view.Frame}: {view.Menu} {(view.Switching ? "switching" : "shown")}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until that menu is up and done switching.</summary>
    public View Shown(Menu menu) => Until(v => v.Menu == menu && !v.Switching, $"showed {menu}");

    /// <summary>Waits until the named object stands still on the screen (a camera move or a clip has ended) and gives where.</summary>
    public Vector2 Settled(string name)
    {
        Vector2? last = null;
        long lastFrame = -1;
        Vector2 at = default;
        Until(v =>
        {
            var now = v.Find(name);
            bool still = now != null && last != null && v.Frame > lastFrame && Vector2.Distance(now.Value, last.Value) < 0.5f;
            if (v.Frame > lastFrame)
            {
                last = now;
                lastFrame = v.Frame;
            }
            at = now ?? default;
            return still;
        }, $"held {name} still on the screen");
        return at;
    }

    /// <summary>Clicks there and returns the name of what the host's ray hit at the release.</summary>
    public string Click(Vector2 at)
    {
        int from = Host.LineCount;
        Xdo.Click(display, Window, at.X, at.Y, Host);
        return Host.WaitFor("hit ", from).Split(' ')[^1];
    }

    /// <summary>Presses and releases a key (xdotool's name for it), then waits until a few frames have passed.</summary>
    public View Key(string key)
    {
        long before = Look().Frame;
        Xdo.Key(display, Window, key);
        return Until(v => v.Frame > before + 3, $"stepped after {key}");
    }

    /// <summary>Presses and releases a key and waits for nothing: the key may end the program.</summary>
    public void SendKey(string key) => Xdo.Key(display, Window, key);

    /// <summary>Puts the pointer in the bottom-left corner, over nothing a hover would light.</summary>
    public void RestPointer(int height) => Xdo.Chain(display, ["mousemove", "--window", Window, "2", Xdo.I(height - 2)]);

    /// <summary>The host's own screenshot of this frame.</summary>
    public Png Shot(string path)
    {
        int from = Host.LineCount;
        Host.Send("shot " + path);
        Assert.EndsWith(" ok", Host.WaitFor("shot ", from));
        return Png.Read(path);
    }

    public void Dispose()
    {
        Host.Dispose();
        display.Dispose();
    }
}
