using Quendal.Engine;
using Quendal.Scripts;

namespace Quendal.Bench;

/// <summary>The computer's greedy move on the largest full square, fresh and half played.</summary>
public static class WiseTurnBench
{
    private static IRandomSource random = new SystemRandomSource(1);
    private static Walls board = new();

    public static Measurement Fresh => new(
        "wiseturn-fresh-17x17",
        Action: () => GameData.WiseTurn(board, random),
        Prepare: () =>
        {
            random = new SystemRandomSource(1);
            board = GameData.PrepareMap(3, 6);
        }) { TargetMicros = 100 };

    public static Measurement MidGame => new(
        "wiseturn-midgame-17x17",
        Action: () => GameData.WiseTurn(board, random),
        Prepare: () =>
        {
            random = new SystemRandomSource(2);
            board = GameData.PrepareMap(3, 6);
            // Two greedy players take turns until half of the 544 lines are played.
            int player = 0;
            for (int move = 0; move < 272; move++)
            {
                if (!Play(board, GameData.WiseTurn(board, random), player))
                {
                    player = 1 - player;
                }
            }
        }) { TargetMicros = 100 };

    public static Measurement SafePhase => new(
        "wiseturn-safe-17x17",
        Action: () => GameData.WiseTurn(board, random),
        Prepare: () =>
        {
            random = new SystemRandomSource(3);
            board = GameData.PrepareMap(3, 6);
            // A quarter of the lines played by greedy players: no cell to take yet, so every
            // call walks the whole board twice.
            int player = 0;
            for (int move = 0; move < 136; move++)
            {
                if (!Play(board, GameData.WiseTurn(board, random), player))
                {
                    player = 1 - player;
                }
            }
        }) { TargetMicros = 100 };

    // Plays a line and claims any cell it closes; true when a cell was claimed.
    private static bool Play(Walls w, string name, int player)
    {
        string[] parts = name.Split('_');
        int row = int.Parse(parts[1]);
        int col = int.Parse(parts[2]);
        bool claimed = false;
        if (parts[0] == "h")
        {
            w.horizontal[row, col] = Walls.PlayedWall;
            claimed |= TryClaim(w, row - 1, col, player);
            claimed |= TryClaim(w, row, col, player);
        }
        else
        {
            w.vertical[row, col] = Walls.PlayedWall;
            claimed |= TryClaim(w, row, col - 1, player);
            claimed |= TryClaim(w, row, col, player);
        }
        return claimed;
    }

    private static bool TryClaim(Walls w, int i, int j, int player)
    {
        if (i < 0 || j < 0 || i >= w.cubes.GetLength(0) || j >= w.cubes.GetLength(1) || w.cubes[i, j] != Walls.OpenCell)
        {
            return false;
        }
        static bool Closed(byte b) => b is Walls.FixedWall or Walls.PlayedWall;
        if (Closed(w.vertical[i, j]) && Closed(w.vertical[i, j + 1]) && Closed(w.horizontal[i, j]) && Closed(w.horizontal[i + 1, j]))
        {
            w.cubes[i, j] = (byte)player;
            return true;
        }
        return false;
    }
}
