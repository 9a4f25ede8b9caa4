using Quendal.Engine;

namespace Quendal.Tests;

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
