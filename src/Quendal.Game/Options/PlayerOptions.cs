using Quendal.Engine;
using Quendal.Storage;

namespace Quendal.Options;

/// <summary>
/// The options of this run: what the game reads, what the options screen and the window change.
/// Every change is stored at once, and whoever applies an option (the window, the sound) hears of it.
/// </summary>
public sealed class PlayerOptions
{
    private readonly SideFile<GameOptions>? file;

    private PlayerOptions(GameOptions current, SideFile<GameOptions>? file)
    {
        Current = current;
        this.file = file;
    }

    public GameOptions Current { get; private set; }

    /// <summary>Raised after every change, with the new options.</summary>
    public event Action<GameOptions>? Changed;

    /// <summary>The defaults, stored nowhere (tests, tools, a scene built without a host).</summary>
    public static PlayerOptions InMemory(GameOptions? options = null) => new(options ?? new GameOptions(), null);

    /// <summary>The options stored in <paramref name="folder"/> (the data folder when not given), or the defaults.</summary>
    public static PlayerOptions Load(string? folder = null, Action<string>? report = null)
    {
        var file = new SideFile<GameOptions>(folder ?? DataFolder.Path, OptionsFile.FileName, "options", OptionsFile.MaxFileBytes, OptionsFile.Read, OptionsFile.Write, report);
        return new PlayerOptions(file.Load() ?? new GameOptions(), file);
    }

    /// <summary>Puts <paramref name="next"/> in place and stores it, unless nothing changed.</summary>
    public void Set(GameOptions next)
    {
        if (next == Current)
        {
            return;
        }
        Current = next;
        file?.Save(next);
        Changed?.Invoke(next);
    }

    /// <summary>Stores the options as they are (at quit, so that a place recorded late is not lost).</summary>
    public void Store() => file?.Save(Current);
}
