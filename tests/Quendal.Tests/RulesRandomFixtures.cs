using Quendal.Engine;

namespace Quendal.Tests;

/// <summary>Swaps the game's random source for the length of a test and puts the old one back.</summary>
public sealed class ChanceScope : IDisposable
{
    private readonly IRandomSource previous;

    public ChanceScope(IRandomSource source)
    {
        previous = Chance.Source;
        Chance.Source = source;
    }

    public static ChanceScope Seeded(int seed) => new(new SystemRandomSource(seed));

    public void Dispose() => Chance.Source = previous;
}

/// <summary>Answers every draw with a fixed position (clamped into range) and records the ranges asked.</summary>
public sealed class FixedSource(int pick) : IRandomSource
{
    public List<(int Min, int Max)> Asked { get; } = [];

    public int Range(int min, int max)
    {
        Asked.Add((min, max));
        return max <= min ? min : Math.Clamp(min + pick, min, max - 1);
    }
}
