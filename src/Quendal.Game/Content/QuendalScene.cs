using Quendal.Engine;

namespace Quendal.Content;

/// <summary>Builds the game's scene into a world: what the program runs and the tests drive.</summary>
public static class QuendalScene
{
    public static void Build(World world)
    {
        var shared = SharedContent.Build(world);
        MatchContent.Build(world, shared);
        MenuContent.Build(world, shared);
    }
}
