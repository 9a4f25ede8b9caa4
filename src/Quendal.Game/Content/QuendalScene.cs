using Quendal.Engine;
using Quendal.Options;
using Quendal.Shared;

namespace Quendal.Content;

/// <summary>Builds the game's scene into a world: what the program runs and the tests drive.</summary>
public static class QuendalScene
{
    public static void Build(World world) => Build(world, PlayerOptions.InMemory());

    /// <summary>The scene, following the player's <paramref name="options"/>.</summary>
    public static void Build(World world, PlayerOptions options)
    {
        world.Session().UseOptions(options);
        var focus = FocusContent.Build(world);
        var shared = SharedContent.Build(world);
        MatchContent.Build(world, shared);
        MenuContent.Build(world, shared);
        FocusContent.Collect(world, focus);
        shared.Pool.FillAhead();
    }
}
