using Quendal.Rules;

namespace Quendal.Bench;

/// <summary>The computer's greedy move on the largest full square, fresh and half played.</summary>
public static class WiseTurnBench
{
    private static Random random = new(1);
    private static Opponent opponent = new(random.Next);
    private static Board board = Board.Create(3, 6);

    public static Measurement Fresh => new(
        "wiseturn-fresh-17x17",
        Action: () => opponent.WiseTurn(board),
        Prepare: () => Reset(seed: 1, moves: 0)) { TargetMicros = 100 };

    // Two greedy players take turns until half of the 544 lines are played.
    public static Measurement MidGame => new(
        "wiseturn-midgame-17x17",
        Action: () => opponent.WiseTurn(board),
        Prepare: () => Reset(seed: 2, moves: 272)) { TargetMicros = 100 };

    // A quarter of the lines played by greedy players: no cell to take yet, so every call walks
    // the whole board twice.
    public static Measurement SafePhase => new(
        "wiseturn-safe-17x17",
        Action: () => opponent.WiseTurn(board),
        Prepare: () => Reset(seed: 3, moves: 136)) { TargetMicros = 100 };

    private static void Reset(int seed, int moves)
    {
        random = new Random(seed);
        opponent = new Opponent(random.Next);
        board = Board.Create(3, 6);
        int player = 0;
        for (int move = 0; move < moves; move++)
        {
            if (board.Play(opponent.WiseTurn(board), player).Closed == 0)
            {
                player = 1 - player;
            }
        }
    }
}
