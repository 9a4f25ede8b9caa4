using System.Globalization;
using Quendal.Menus;
using Quendal.Rules.Saved;

namespace Quendal.Resume;

/// <summary>What the start menu says under "Continue" about the match waiting there.</summary>
public static class ResumeTexts
{
    public const string Caption = "Continue";

    /// <summary>
    /// The board and the score: "Four rooms · 13 × 13 — You 12, Computer 9", or for humans
    /// sharing the screen "Square · 9 × 9 — 3 players: 5, 3, 0" in turn order.
    /// </summary>
    public static string Summary(SavedMatch match)
    {
        var board = match.Replay();
        string name = PickTexts.BoardName(match.MapType, match.MapSize) + " — ";
        string Cells(int player) => board.CellsOwnedBy(player).ToString(CultureInfo.InvariantCulture);
        if (match.Mode == SavedMode.Single)
        {
            return name + "You " + Cells(1) + ", Computer " + Cells(0);
        }
        var scores = Enumerable.Range(0, match.PlayerCount).Select(Cells);
        return name + match.PlayerCount.ToString(CultureInfo.InvariantCulture) + " players: " + string.Join(", ", scores);
    }
}
