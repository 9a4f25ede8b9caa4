using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Rules;

namespace Quendal.Bench;

/// <summary>
/// The game's work in one frame without drawing, in the program's own scene: menus standing idle
/// (their bodies turning), menus switching back and forth, and a match on the full 17 × 17
/// square with the computer thinking and moving. 600 frames each; every frame timed and its
/// allocations counted.
/// </summary>
public static class LogicBench
{
    private const int Frames = 600;
    private const double TargetMicros = 300;
    private const float ComputerWait = 0.1f;

    private static World World => MenuBench.world;

    private static void Step() => World.Step(1f / 60f, World.Input);

    public static Measurement StartIdle => Idle("logic-start-menu", Menu.start);

    public static Measurement GameTypeIdle => Idle("logic-map-type-menu", Menu.gameType);

    public static Measurement GameDifficultyIdle => Idle("logic-difficulty-menu", Menu.gameDifficulty);

    private static Measurement Idle(string name, Menu menu) => new(name, Step, Prepare: () => MenuBench.Reach(menu), Warmup: 120, Runs: Frames)
    {
        TargetMicros = TargetMicros,
        NoAllocation = true,
    };

    /// <summary>The start menu and the help screen in turn, a new switch as soon as one has ended.</summary>
    public static Measurement Switching => new("logic-switching", Step,
        Prepare: () => MenuBench.Reach(Menu.start),
        Setup: () =>
        {
            var gm = MenuBench.manager;
            if (!gm.IsSwitching)
            {
                bool toHelp = gm.CurrentMenu == Menu.start;
                gm.InitMenuChanging(gm.CurrentMenu, toHelp ? Menu.help : Menu.start, !toHelp, 1f);
            }
        },
        Warmup: 120,
        Runs: Frames)
    {
        TargetMicros = TargetMicros,
        NoAllocation = true,
    };

    /// <summary>
    /// Single mode at the top level on the full square: the computer waits its second, pans the
    /// field and plays; the human's moves are made between frames, as a tap would between them.
    /// A match that ends is set up again.
    /// </summary>
    public static Measurement ComputerMatch => new("logic-match-computer", Step,
        Prepare: () =>
        {
            MenuBench.Reach(Menu.gameDifficulty);
            var gm = MenuBench.manager;
            gm.ChooseDifficulty(6);
            gm.ChoosePlayerCount(2);
            gm.InitMenuChanging(Menu.gameDifficulty, Menu.game, true, 1f);
            while (gm.IsSwitching)
            {
                Step();
            }
            game = gm.MatchScene!.GetBehaviour<Game>()!;
        },
        Setup: () =>
        {
            if (game.IsOver)
            {
                game.Init();
            }
            else if (game.CurrentPlayerId != 0)
            {
                game.TriggerAction(new Opponent(World.Random.Range).WiseTurn(game.Match.Board));
            }
            // The computer moves about once a second: a tenth of that, so that 600 frames see many moves.
            if (game.ComputerWait > ComputerWait)
            {
                game.HoldComputer(ComputerWait);
            }
        },
        Warmup: 3000,
        Runs: Frames)
    {
        TargetMicros = TargetMicros,
    };

    private static Game game = null!;
}
