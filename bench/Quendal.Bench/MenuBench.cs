using Quendal.Content;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Bench;

/// <summary>Entering the selection menus: building their six previews from the pool, and a frame there.</summary>
public static class MenuBench
{
    internal static World world = null!;
    internal static GameManager manager = null!;

    /// <summary>The map-type menu's entry: six 15 × 15 previews.</summary>
    public static Measurement GameTypeInit => new(
        "menu-gametype-init",
        Action: () => manager.Menus.MapType!.GetBehaviour<GameTypeMenu>()!.Init(),
        Prepare: () => Reach(Menu.gameType),
        Warmup: 20,
        Runs: 201) { TargetMicros = 3000 };

    /// <summary>The map-size menu's entry on the full square: boards of 7 × 7 up to 17 × 17.</summary>
    public static Measurement GameSizeInit => new(
        "menu-gamesize-init",
        Action: () => manager.Menus.MapSize!.GetBehaviour<GameSizeMenu>()!.Init(),
        Prepare: () => Reach(Menu.gameSize),
        Warmup: 20,
        Runs: 201) { TargetMicros = 3000 };

    /// <summary>The difficulty menu's entry: six digits of cubes on 17 × 17 boards.</summary>
    public static Measurement GameDifficultyInit => new(
        "menu-gamedifficulty-init",
        Action: () => manager.Menus.Difficulty!.GetBehaviour<GameDifficultyMenu>()!.Init(),
        Prepare: () => Reach(Menu.gameDifficulty),
        Warmup: 20,
        Runs: 201) { TargetMicros = 3000 };

    /// <summary>
    /// The map-type menu's entry right after the difficulty menu's: every piece comes from other
    /// boards, as on the way back from a deeper menu.
    /// </summary>
    public static Measurement GameTypeInitAfterOther => new(
        "menu-gametype-init-from-other",
        Action: () => manager.Menus.MapType!.GetBehaviour<GameTypeMenu>()!.Init(),
        Prepare: () => Reach(Menu.gameDifficulty),
        Setup: () => manager.Menus.Difficulty!.GetBehaviour<GameDifficultyMenu>()!.Init(),
        Warmup: 20,
        Runs: 201) { TargetMicros = 3000 };

    /// <summary>One headless frame with the map-type menu showing and its cube turning.</summary>
    public static Measurement GameTypeFrame => new(
        "menu-gametype-frame",
        Action: () => world.Step(1f / 60f, world.Input),
        Prepare: () => Reach(Menu.gameType));

    // The program's scene in a fresh world, walked along the menu road with the menus' own
    // requests until the wanted menu shows.
    internal static void Reach(Menu target)
    {
        world = new World { Random = new SystemRandomSource(5) };
        QuendalScene.Build(world);
        manager = world.Session().Manager;
        Settle();
        if (target == Menu.start)
        {
            return;
        }
        manager.ChooseMode(GameMode.single);
        manager.InitMenuChanging(Menu.start, Menu.gameType, true, 1f);
        Settle();
        if (target == Menu.gameType)
        {
            return;
        }
        manager.ChooseMapType(3);
        manager.InitMenuChanging(Menu.gameType, Menu.gameSize, true, 1f);
        Settle();
        if (target == Menu.gameSize)
        {
            return;
        }
        manager.ChooseMapSize(6);
        manager.InitMenuChanging(Menu.gameSize, Menu.gameDifficulty, true, 1f);
        Settle();
    }

    private static void Settle()
    {
        do
        {
            world.Step(1f / 60f, world.Input);
        }
        while (manager.IsSwitching);
        for (int i = 0; i < 60; i++)
        {
            world.Step(1f / 60f, world.Input);
        }
    }
}
