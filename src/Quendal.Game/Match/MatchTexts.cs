using System.Globalization;
using Quendal.Menus;

namespace Quendal.Match;

/// <summary>What the match says about its players: names in the column, whose turn it is, and the result.</summary>
public static class MatchTexts
{
    // Single mode: player 0 is the computer and player 1 the human.
    private const int Computer = 0;

    /// <summary>The name of a player in the column: "You" and "Computer", or "Player 1" … "Player 5" in turn order.</summary>
    public static string PlayerName(GameMode mode, int player) =>
        mode == GameMode.single
            ? (player == Computer ? "Computer" : "You")
            : "Player " + (player + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The line that says whose move it is.</summary>
    public static string TurnLine(GameMode mode, int player) =>
        mode == GameMode.single
            ? (player == Computer ? "The computer's turn" : "Your turn")
            : PlayerName(mode, player) + "'s turn";

    /// <summary>The result's headline: "You win", "The computer wins", "Player 3 wins" or "Draw".</summary>
    public static string Headline(GameMode mode, IReadOnlyList<int> leaders)
    {
        if (leaders.Count != 1)
        {
            return "Draw";
        }
        if (mode == GameMode.single)
        {
            return leaders[0] == Computer ? "The computer wins" : "You win";
        }
        return PlayerName(mode, leaders[0]) + " wins";
    }

    /// <summary>
    /// Who shares a draw, when only some of the players do ("Player 1 and Player 3 share it");
    /// empty when there is a single winner or everybody finished level.
    /// </summary>
    public static string SharedBy(GameMode mode, IReadOnlyList<int> leaders, int playerCount)
    {
        if (leaders.Count < 2 || leaders.Count == playerCount)
        {
            return "";
        }
        var names = leaders.Select(k => PlayerName(mode, k)).ToList();
        return string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1] + " share it";
    }

    /// <summary>A player's cells on the result panel: "1 cell", "12 cells".</summary>
    public static string Cells(int count) =>
        count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " cell" : " cells");

    /// <summary>The points the match earned: "Points earned: +13".</summary>
    public static string PointsEarned(int earned) =>
        "Points earned: +" + earned.ToString(CultureInfo.InvariantCulture);

    /// <summary>The players with the most cells, in turn order.</summary>
    public static List<int> Leaders(IReadOnlyList<Player> players)
    {
        var leaders = new List<int>();
        if (players.Count == 0)
        {
            return leaders;
        }
        int best = players.Max(p => p.Points);
        for (int k = 0; k < players.Count; k++)
        {
            if (players[k].Points == best)
            {
                leaders.Add(k);
            }
        }
        return leaders;
    }
}
