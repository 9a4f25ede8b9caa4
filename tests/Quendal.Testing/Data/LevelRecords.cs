namespace Quendal.Testing;

/// <summary>Level records for settings files made by hand.</summary>
public static class LevelRecords
{
    /// <summary>
    /// A record for each of the 216 levels in the order the game keeps them (map type, then size,
    /// then difficulty); record k stores <paramref name="isOpened"/>(k), drawn in that order.
    /// </summary>
    public static List<Level> Every(Func<int, int> isOpened) =>
        [.. Enumerable.Range(0, 216).Select(k => new Level { type = (byte)(k / 36 + 1), size = (byte)(k / 6 % 6 + 1), difficulty = (byte)(k % 6 + 1), isOpened = isOpened(k) })];
}
