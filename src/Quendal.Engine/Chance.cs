namespace Quendal.Engine;

/// <summary>A source of uniform integers; each world has one, and tests give theirs a seed.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [min, max); returns min when the range is empty.</summary>
    int Range(int min, int max);
}

/// <summary>The default source: never seeded by the game, a fresh draw at each use.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random random;

    public SystemRandomSource() => random = new Random();

    public SystemRandomSource(int seed) => random = new Random(seed);

    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
}
