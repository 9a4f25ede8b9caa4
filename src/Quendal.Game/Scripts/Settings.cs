namespace Quendal.Scripts;

/// <summary>The saved record: sound switch, points total, version text and the level records.</summary>
[Serializable]
public class Settings
{
    public bool isSoundOn { get; set; }

    public int points { get; set; }

    // Left unset by construction; Load and InitSettings always give a value.
    public string version { get; set; } = null!;

    // Left unset by construction; Load and InitSettings always give a list.
    public List<Level> levels { get; set; } = null!;
}

/// <summary>Whether one (map type, map size, difficulty level) has been opened.</summary>
/// <remarks>
/// <see cref="isOpened"/> is scrambled rather than a flag: a random value above
/// <see cref="OpenedThreshold"/> means opened, one at or below it locked. Write it with
/// <see cref="SettingsStore.RandomOpenedValue"/> or <see cref="SettingsStore.RandomLockedValue"/>; read it
/// with <see cref="IsOpen(int)"/>.
/// </remarks>
[Serializable]
public class Level
{
    /// <summary>The highest value that still reads as locked.</summary>
    public const int OpenedThreshold = 32767;

    /// <summary>Locked values are drawn from [LockedMin, OpenedThreshold].</summary>
    public const int LockedMin = 1024;

    /// <summary>Opened values are drawn from [OpenedThreshold + 1, OpenedMax].</summary>
    public const int OpenedMax = 65535;

    public byte type { get; set; }

    public byte size { get; set; }

    public byte difficulty { get; set; }

    public int isOpened { get; set; }

    /// <summary>True when a stored <see cref="isOpened"/> value means opened.</summary>
    public static bool IsOpen(int isOpened) => isOpened > OpenedThreshold;
}
