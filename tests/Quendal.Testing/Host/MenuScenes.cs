using Quendal.Content;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Testing;

/// <summary>
/// The program's scene with one of the menus showing, reached along the menu road with the
/// requests the menus make themselves (single mode, map type 3, size 6; multi mode for the
/// player count).
/// </summary>
public static class MenuScenes
{
    /// <summary>The start menu, its cube turning the same way every run.</summary>
    public static void Start(World world) => Build(world, Menu.start);

    public static void GameType(World world) => Build(world, Menu.gameType);

    public static void GameSize(World world) => Build(world, Menu.gameSize);

    public static void GameDifficulty(World world) => Build(world, Menu.gameDifficulty);

    /// <summary>The difficulty menu with level 6 of the largest square open, so the master shows beside the cube.</summary>
    public static void GameDifficultyWithMaster(World world) => Build(world, Menu.gameDifficulty, openLast: true);

    public static void PlayerNumber(World world) => Build(world, Menu.playerNumber);

    public static void Help(World world) => Build(world, Menu.help);

    private static void Build(World world, Menu target, bool openLast = false)
    {
        // A fixed random source: the cubes turn the same way every run.
        world.Random = new SystemRandomSource(7);
        QuendalScene.Build(world);
        world.Create("MenuRoad").AddBehaviour(new Road { target = target, openLast = openLast });
    }

    private sealed class Road : Behaviour
    {
        public Menu target;
        public bool openLast;
        private Menu at = Menu.start;

        // Each frame with no switch running, one step further along the road.
        protected override void OnFrame()
        {
            var manager = World.Session().Manager;
            if (manager.IsSwitching || at == target)
            {
                return;
            }
            bool multi = target == Menu.playerNumber;
            switch (at)
            {
                case Menu.start when target == Menu.help:
                    manager.InitMenuChanging(Menu.start, Menu.help, false, 1f);
                    at = Menu.help;
                    break;
                case Menu.start:
                    manager.ChooseMode(multi ? GameMode.multi : GameMode.single);
                    manager.InitMenuChanging(Menu.start, Menu.gameType, true, 1f);
                    at = Menu.gameType;
                    break;
                case Menu.gameType:
                    manager.ChooseMapType(3);
                    manager.InitMenuChanging(Menu.gameType, Menu.gameSize, true, 1f);
                    at = Menu.gameSize;
                    break;
                case Menu.gameSize:
                    // The largest size, opened as points would open it.
                    World.Session().Settings.FindLevel(3, 6, 1)!.isOpened = World.Session().Settings.RandomOpenedValue();
                    if (openLast)
                    {
                        World.Session().Settings.FindLevel(3, 6, 6)!.isOpened = World.Session().Settings.RandomOpenedValue();
                    }
                    manager.ChooseMapSize(6);
                    at = multi ? Menu.playerNumber : Menu.gameDifficulty;
                    manager.InitMenuChanging(Menu.gameSize, at, true, 1f);
                    break;
            }
        }
    }
}
