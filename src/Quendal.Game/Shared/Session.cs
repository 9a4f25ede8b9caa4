using Quendal.Engine;
using Quendal.Menus;
using Quendal.Options;
using Quendal.Resume;
using Quendal.Storage;

namespace Quendal.Shared;

/// <summary>
/// What the game's behaviours share in one world: the saved progress, the options, the piece
/// pool and the menu controller. Reached through the world
/// (<see cref="SessionAccess.Session(World)"/>), never through statics, so that two worlds side by
/// side (tests in parallel) share nothing.
/// </summary>
public sealed class Session
{
    private readonly World world;

    /// <summary>A session for <paramref name="world"/> keeping its progress where <paramref name="dataFolder"/> says.</summary>
    public Session(World world, DataFolder.Resolution dataFolder)
    {
        this.world = world;
        Settings = new SettingsStore(dataFolder, () => world.Random);
        // Its lines go where the settings' go: one console, and one place for a test to read.
        Matches = new MatchStore(dataFolder.Folder, line => (Settings.Messages ?? Console.Error).WriteLine("Quendal: " + line));
        Kept = new KeptMatch(Matches);
    }

    /// <summary>The player's options; the defaults, stored nowhere, until the program hands over the stored ones.</summary>
    public PlayerOptions Options { get; private set; } = PlayerOptions.InMemory();

    /// <summary>The file of the unfinished match, beside the settings file.</summary>
    public MatchStore Matches { get; }

    /// <summary>The unfinished match: what "Continue" offers, kept in <see cref="Matches"/> after every move.</summary>
    public KeptMatch Kept { get; }

    /// <summary>The settings record and its file.</summary>
    public SettingsStore Settings { get; }

    /// <summary>The pool of board pieces; set when the pool is made.</summary>
    public PoolingManager Pool => pool ?? throw new InvalidOperationException("this world has no piece pool");

    /// <summary>The menu controller; set when the controller is made.</summary>
    public GameManager Manager => manager ?? throw new InvalidOperationException("this world has no menu controller");

    /// <summary>The program (or a test host) hands over the options it loaded, before the scene is built.</summary>
    public void UseOptions(PlayerOptions options) => Options = options;

    /// <summary>The random source of the world.</summary>
    public IRandomSource Random => world.Random;

    private PoolingManager? pool;
    private GameManager? manager;

    /// <summary>True when the pool is registered and still in the scene.</summary>
    public bool HasPool => pool is { Owner.IsDestroyed: false };

    /// <summary>True when the controller is registered and still in the scene.</summary>
    public bool HasManager => manager is { Owner.IsDestroyed: false };

    /// <summary>Makes <paramref name="candidate"/> the session's pool unless a live one is there already; false then.</summary>
    internal bool Claim(PoolingManager candidate)
    {
        if (HasPool && pool != candidate)
        {
            return false;
        }
        pool = candidate;
        return true;
    }

    /// <summary>Makes <paramref name="candidate"/> the session's controller unless a live one is there already; false then.</summary>
    internal bool Claim(GameManager candidate)
    {
        if (HasManager && manager != candidate)
        {
            return false;
        }
        manager = candidate;
        return true;
    }
}

/// <summary>The one way into a world's <see cref="Session"/>.</summary>
public static class SessionAccess
{
    /// <summary>
    /// The world's session; the first call makes one over the environment's data folder, unless a
    /// test or tool registered its own first (<see cref="World.AddService{T}"/>).
    /// </summary>
    public static Session Session(this World world)
    {
        if (world.FindService<Session>() is { } found)
        {
            return found;
        }
        var made = new Session(world, DataFolder.Current);
        world.AddService(made);
        return made;
    }

    /// <summary>Registers a session over <paramref name="dataFolder"/> on <paramref name="world"/> and returns it.</summary>
    public static Session UseSession(this World world, string dataFolder)
    {
        var made = new Session(world, DataFolder.Resolve(dataFolder, _ => null));
        world.AddService(made);
        return made;
    }
}
