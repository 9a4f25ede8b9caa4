using Quendal.Content;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Testing;

/// <summary>
/// The program's scene with a match running, reached along the menu road with the requests the
/// menus make, so that the menu scene stands where a player would leave it. Once the match is
/// entered it is started again from a fixed random source, so every run shows the same board.
/// </summary>
public static class MatchScenes
{
    /// <summary>A single-mode match on the 7 × 7 diamond; the human moves first.</summary>
    public static void Diamond(World world) =>
        Build(world, new MatchSetUp { mode = GameMode.single, type = 1, size = 1, difficulty = 6, players = 2, seed = 4 });

    /// <summary>Five players late in a match on the full 17 × 17 square: four fifths of the cells claimed.</summary>
    public static void Late17(World world) =>
        Build(world, new MatchSetUp { mode = GameMode.multi, type = 3, size = 6, players = 5, claimedShare = 0.8f, seed = 11 });

    /// <summary>Three players near the end of a match on the smallest map of type 5: a few lines left.</summary>
    public static void LateSmall5(World world) =>
        Build(world, new MatchSetUp { mode = GameMode.multi, type = 5, size = 1, players = 3, openLeft = 8, seed = 5 });

    /// <summary>Three players near the end of a match on the 7 × 7 diamond.</summary>
    public static void LateDiamond(World world) =>
        Build(world, new MatchSetUp { mode = GameMode.multi, type = 1, size = 1, players = 3, openLeft = 8, seed = 3 });

    /// <summary>A fresh match to play by hand: single mode against the computer (level 1 unless given), or multi mode.</summary>
    public static Action<World> Fresh(byte type, byte size, byte players, bool single, byte difficulty = 1) => world =>
        Build(world, new MatchSetUp { mode = single ? GameMode.single : GameMode.multi, type = type, size = size, players = players, difficulty = difficulty, seed = type * 7 + size });

    private static void Build(World world, MatchSetUp setUp)
    {
        // Seeded from the start too: the menus on the road to the match turn the same way every run.
        world.Random = new SystemRandomSource(setUp.seed);
        QuendalScene.Build(world);
        world.Create("MatchSetUp").AddBehaviour(setUp);
    }

    private sealed class MatchSetUp : Behaviour
    {
        public GameMode mode;
        public byte type;
        public byte size;
        public byte difficulty = 1;
        public byte players;
        public float claimedShare;
        public int openLeft = -1;
        public int seed;

        private int step;

        // Each frame with no switch running, the next request of the road; then the match.
        protected override void OnFrame()
        {
            var manager = World.Session().Manager;
            if (manager.IsSwitching || step > 4)
            {
                return;
            }
            switch (step++)
            {
                case 0:
                    manager.ChooseMode(mode);
                    manager.InitMenuChanging(Menu.start, Menu.gameType, true, 1f);
                    break;
                case 1:
                    manager.ChooseMapType(type);
                    manager.InitMenuChanging(Menu.gameType, Menu.gameSize, true, 1f);
                    break;
                case 2:
                    manager.ChooseMapSize(size);
                    manager.InitMenuChanging(Menu.gameSize, mode == GameMode.single ? Menu.gameDifficulty : Menu.playerNumber, true, 1f);
                    break;
                case 3:
                    manager.ChooseDifficulty(difficulty);
                    manager.ChoosePlayerCount(players);
                    manager.InitMenuChanging(mode == GameMode.single ? Menu.gameDifficulty : Menu.playerNumber, Menu.game, true, 1f);
                    break;
                case 4:
                    StartAgainFromSeed(manager);
                    break;
            }
        }

        private void StartAgainFromSeed(GameManager manager)
        {
            World.Random = new SystemRandomSource(seed);
            var game = manager.MatchScene!.GetBehaviour<Game>()!;
            game.Init();
            // Greedy moves for whoever is to move, until the share of cells is claimed.
            var board = game.Match.Board;
            int cells = board.UnclaimedCount;
            while (cells - board.UnclaimedCount < claimedShare * cells)
            {
                game.TriggerAction(new Opponent(World.Random.Range).WiseTurn(board));
            }
            // Then, if asked, half greedy and half random moves until only a few lines are open.
            while (board.OpenLineCount > openLeft && openLeft >= 0 && !game.IsOver)
            {
                var opponent = new Opponent(World.Random.Range);
                game.TriggerAction(World.Random.Range(0, 2) == 0 ? opponent.WiseTurn(board) : opponent.RandomTurn(board));
            }
        }
    }
}
