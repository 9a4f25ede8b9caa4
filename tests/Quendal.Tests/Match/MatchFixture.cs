using System.Numerics;
using Quendal.Content;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Shared;
using Quendal.Storage;

namespace Quendal.Tests.Match;

/// <summary>
/// The shared and match parts of the real scene in a fresh world with its own data folder,
/// stepped once so that the pool is filled and the controller has had its first frame.
/// Matches are started the way the menu switch does it: selections, game scene on, Init.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    private readonly SettingsScope settings = new();

    public MatchFixture(IRandomSource? random = null)
    {
        World = new World { Audio = Audio, ScreenWidth = 1280, ScreenHeight = 720 };
        Session = settings.Attach(World);
        Shared = SharedContent.Build(World);
        Game = MatchContent.Build(World, Shared);
        Driver = new FrameDriver(World);
        Driver.Step();
        // No menus in this world: the start-up switch would have nothing to show.
        Manager.Phase = SwitchPhase.Idle;
        // Only now, so that the match's draws come first (the settings defaults draw too).
        if (random != null)
        {
            World.Random = random;
        }
    }

    public World World { get; }
    public Session Session { get; }
    /// <summary>The match's board as grids of codes, as it stands now.</summary>
    public Walls Board => Walls.From(Game.Match.Board);

    /// <summary>The greedy line for whoever is to move, drawn from the world's random source.</summary>
    public string Wise() => new Opponent(World.Random.Range).WiseTurn(Game.Match.Board).ToString();

    /// <summary>Any open line, drawn from the world's random source.</summary>
    public string AnyOpen() => new Opponent(World.Random.Range).RandomTurn(Game.Match.Board).ToString();

    /// <summary>The open lines' names, horizontal ones row by row first.</summary>
    public List<string> OpenNames() => Game.Match.Board.OpenLines().Select(l => l.ToString()).ToList();
    public SettingsStore Store => Session.Settings;
    public SharedParts Shared { get; }
    public Game Game { get; }
    public FrameDriver Driver { get; }
    public RecordingAudioOutput Audio { get; } = new();
    public GameManager Manager => Shared.Manager;
    public string SettingsFile => settings.FilePath;

    /// <summary>The lines the game reported since the last call (the file thread's included).</summary>
    public string[] TakeConsoleLines() => settings.TakeConsoleLines();

    public void StartSingle(byte type, byte size, byte difficulty)
    {
        Manager.ChooseMode(GameMode.single);
        Manager.ChoosePlayerCount(2);
        Manager.ChooseDifficulty(difficulty);
        Start(type, size);
    }

    public void StartMulti(byte type, byte size, byte players)
    {
        Manager.ChooseMode(GameMode.multi);
        Manager.ChoosePlayerCount(players);
        Start(type, size);
    }

    private void Start(byte type, byte size)
    {
        Manager.ChooseMapType(type);
        Manager.ChooseMapSize(size);
        Manager.MatchScene!.SetActive(true);
        Game.Init();
    }

    public bool HumanMayAct =>
        (Manager.Mode == GameMode.multi || Game.CurrentPlayerId != 0 || Game.IsOver)
        && Game.Camera.IsSteeredByPlayer;

    /// <summary>Steps until a human may act; fails the test if that never comes.</summary>
    public int WaitUntilHumanMayAct(int maxFrames = 2000)
    {
        int frames = 0;
        while (!HumanMayAct)
        {
            Assert.True(frames++ < maxFrames, "a human never got the board");
            Driver.Step();
        }
        return frames;
    }

    public SceneObject Marker(string name) =>
        World.FindActive(name) ?? throw new InvalidOperationException("no active marker " + name);

    public void TapLine(string name) => Driver.Tap(Marker(name));

    public Vector2 ScreenPoint(SceneObject o) => Driver.ScreenPointOf(o);

    public List<SceneObject> ActiveUnder(SceneObject parent, string namePrefix) =>
        World.ActiveObjects().Where(o => o.IsUnder(parent) && o != parent && o.Name.StartsWith(namePrefix, StringComparison.Ordinal)).ToList();

    /// <summary>Steps some frames and reports the lowest and highest local height the objects reached.</summary>
    public (float Low, float High) HeightRange(IReadOnlyList<SceneObject> objects, int frames)
    {
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < frames; i++)
        {
            Driver.Step();
            foreach (var o in objects)
            {
                low = MathF.Min(low, o.LocalPosition.Y);
                high = MathF.Max(high, o.LocalPosition.Y);
            }
        }
        return (low, high);
    }

    public static int Count(byte[,] grid, byte code)
    {
        int n = 0;
        foreach (byte c in grid)
        {
            if (c == code)
            {
                n++;
            }
        }
        return n;
    }

    public void Dispose()
    {
        settings.Dispose();
    }
}

/// <summary>Answers the first draws from a script, then from a seeded generator.</summary>
public sealed class ScriptedSource(int seed, params int[] script) : IRandomSource
{
    private readonly Queue<int> next = new(script);
    private readonly Random random = new(seed);

    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        if (next.Count > 0)
        {
            return Math.Clamp(next.Dequeue(), min, max - 1);
        }
        return random.Next(min, max);
    }
}
