using Quendal.Engine;
using Quendal.Options;

namespace Quendal.Content;

/// <summary>Builds the game's scene into a world: what the program runs and the tests drive.</summary>
public static class QuendalScene
{
    public static void Build(World world) => Build(world, PlayerOptions.InMemory());

    /// <summary>The scene, following the player's <paramref name="options"/>.</summary>
    public static void Build(World world, PlayerOptions options)
    {
        var shared = SharedContent.Build(world);
        shared.Manager.options = options;
        MatchContent.Build(world, shared);
        MenuContent.Build(world, shared);
    }
}
