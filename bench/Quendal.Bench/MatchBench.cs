using Quendal.Content;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Rules;

namespace Quendal.Bench;

/// <summary>Setting up a match on the largest board, and one headless frame of a late match there.</summary>
public static class MatchBench
{
    private static World world = null!;
    private static Game game = null!;

    public static Measurement Init => new(
        "match-init-17x17",
        Action: () => game.Init(),
        Prepare: () => Start(claimedShare: 0f),
        Warmup: 20,
        Runs: 201) { TargetMicros = 2000 };

    public static Measurement LateFrame => new(
        "match-frame-late-17x17",
        Action: () => world.Step(1f / 60f, world.Input),
        Prepare: () => Start(claimedShare: 0.8f));

    // The real shared and match content in a fresh world, five players on the full 17 × 17 square,
    // with greedy moves played until the given share of the cells is claimed.
    private static void Start(float claimedShare)
    {
        world = new World { Random = new SystemRandomSource(3) };
        var shared = SharedContent.Build(world);
        game = MatchContent.Build(world, shared);
        var manager = shared.Manager;
        // The launch switch runs out first; with no menus built it only ends.
        do
        {
            world.Step(1f / 60f, world.Input);
        }
        while (manager.IsSwitching);
        manager.ChooseMode(GameMode.multi);
        manager.ChoosePlayerCount(5);
        manager.ChooseMapType(3);
        manager.ChooseMapSize(6);
        manager.MatchScene!.SetActive(true);
        game.Init();
        int cells = game.Rows * game.Cols;
        while (Claimed() < claimedShare * cells)
        {
            game.TriggerAction(new Opponent(world.Random.Range).WiseTurn(game.Match.Board));
        }
        // Let the field settle and the last pieces finish rising.
        for (int i = 0; i < 300; i++)
        {
            world.Step(1f / 60f, world.Input);
        }
    }

    private static int Claimed()
    {
        var match = game.Match;
        int n = 0;
        for (int p = 0; p < match.PlayerCount; p++)
        {
            n += match.Score(p);
        }
        return n;
    }
}
