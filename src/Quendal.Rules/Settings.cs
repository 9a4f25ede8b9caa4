using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Quendal.Rules;

/// <summary>The saved record: sound switch, points total, version text and the level records.</summary>
/// <remarks>
/// These classes lived in the game's own library, whose name the file records; the attribute
/// keeps that name wherever they are written. The file holds these classes' members by name: the four properties here and the four of
/// <see cref="Level"/> are the whole of it. Methods may be added; state may not.
/// </remarks>
[Serializable]
[TypeForwardedFrom(SettingsFile.LibraryName)]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The stored file names these members.")]
public class Settings
{
    /// <summary>The version this build writes.</summary>
    public const string CurrentVersion = "1.0.1";

    public bool isSoundOn { get; set; }

    public int points { get; set; }

    // Left unset by construction; Load and InitSettings always give a value.
    public string version { get; set; } = null!;

    // Left unset by construction; Load and InitSettings always give a list.
    public List<Level> levels { get; set; } = null!;

    /// <summary>
    /// The record of a first start: sound on, no points, every level locked but the first level of
    /// each map type at size 1. <paramref name="range"/> draws the scrambled values.
    /// </summary>
    public static Settings Defaults(Func<int, int, int> range)
    {
        ArgumentNullException.ThrowIfNull(range);
        var levels = new List<Level>();
        for (byte t = 1; t <= 6; t++)
        {
            for (byte s = 1; s <= 6; s++)
            {
                for (byte l = 1; l <= 6; l++)
                {
                    var level = new Level { type = t, size = s, difficulty = l, isOpened = Level.RandomLocked(range) };
                    if (s == 1 && l == 1)
                    {
                        level.isOpened = Level.RandomOpened(range);
                    }
                    levels.Add(level);
                }
            }
        }
        return new Settings { isSoundOn = true, points = 0, version = CurrentVersion, levels = levels };
    }

    /// <summary>The first level record of that map type, map size and difficulty, or null.</summary>
    public Level? FindLevel(int type, int size, int difficulty)
    {
        foreach (Level level in levels)
        {
            if (level.type == type && level.size == size && level.difficulty == difficulty)
            {
                return level;
            }
        }
        return null;
    }

    /// <summary>True when the record of that level exists and reads as opened.</summary>
    public bool IsLevelOpened(int type, int size, int difficulty) =>
        FindLevel(type, size, difficulty) is { } level && Level.IsOpen(level.isOpened);

    /// <summary>Adds to the points total, stopping at the largest total there can be rather than wrapping round.</summary>
    public void AddPoints(int amount) => points = SaturatingAdd(points, amount);

    /// <summary>
    /// Gives every (type, size, difficulty) of 1..6 a record, so that every lookup of the menus
    /// finds one; added records are locked, so a repair never opens anything. Returns how many.
    /// </summary>
    public int AddMissingLevels(Func<int, int, int> range)
    {
        var present = new HashSet<int>();
        foreach (Level level in levels)
        {
            present.Add(level.type << 16 | level.size << 8 | level.difficulty);
        }
        int added = 0;
        for (byte t = 1; t <= 6; t++)
        {
            for (byte s = 1; s <= 6; s++)
            {
                for (byte l = 1; l <= 6; l++)
                {
                    if (!present.Contains(t << 16 | s << 8 | l))
                    {
                        levels.Add(new Level { type = t, size = s, difficulty = l, isOpened = Level.RandomLocked(range) });
                        added++;
                    }
                }
            }
        }
        return added;
    }

    /// <summary>
    /// Puts <paramref name="stored"/> progress under what this record gained since it started
    /// fresh: the points add up, whatever either side opened stays open, and the sound switch
    /// stays this record's. This record stays the same object (the game holds on to it).
    /// </summary>
    public void AddOnto(Settings stored, Func<int, int, int> range)
    {
        ArgumentNullException.ThrowIfNull(stored);
        stored.AddMissingLevels(range);
        foreach (Level level in levels)
        {
            if (!Level.IsOpen(level.isOpened))
            {
                continue;
            }
            foreach (Level other in stored.levels)
            {
                if (other.type == level.type && other.size == level.size && other.difficulty == level.difficulty)
                {
                    if (!Level.IsOpen(other.isOpened))
                    {
                        other.isOpened = level.isOpened;
                    }
                    break;
                }
            }
        }
        points = SaturatingAdd(stored.points, points);
        levels.Clear();
        levels.AddRange(stored.levels);
    }

    /// <summary>True when <paramref name="stored"/> names a version above this build's.</summary>
    public static bool IsNewerVersion(string? stored) =>
        Version.TryParse(stored, out Version? version) && version > Version.Parse(CurrentVersion);

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

/// <summary>Whether one (map type, map size, difficulty level) has been opened.</summary>
/// <remarks>
/// <see cref="isOpened"/> is scrambled rather than a flag: a random value above
/// <see cref="OpenedThreshold"/> means opened, one at or below it locked. Write it with
/// <see cref="RandomOpened"/> or <see cref="RandomLocked"/>; read it
/// with <see cref="IsOpen(int)"/>.
/// </remarks>
[Serializable]
[TypeForwardedFrom(SettingsFile.LibraryName)]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The stored file names these members.")]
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

    /// <summary>A fresh scrambled value that reads as opened; <paramref name="range"/> draws in [min, max).</summary>
    public static int RandomOpened(Func<int, int, int> range) => range(OpenedThreshold + 1, OpenedMax + 1);

    /// <summary>A fresh scrambled value that reads as locked.</summary>
    public static int RandomLocked(Func<int, int, int> range) => range(LockedMin, OpenedThreshold + 1);
}
