namespace Quendal.Rules.Master;

/// <summary>The long-chain count: how many turns a match has left, from its lines and cells.</summary>
public static class Parity
{
    /// <summary>
    /// The turns still to come, counting the one in progress, when the given number of open
    /// lines and unclaimed cells remain and that many double-crosses (lines closing two cells
    /// at once) will be played.
    /// </summary>
    /// <remarks>
    /// Every open line is played once. A line that closes a cell keeps the turn; every other
    /// line ends it. Each cell is closed by exactly one line and a double-cross closes two, so
    /// cells − double-crosses lines keep the turn and the other lines − cells + double-crosses
    /// end one. The last line always closes a cell, so the last turn ends with the match, not
    /// with a line: turns = lines − cells + double-crosses + 1. Holes change nothing, since
    /// only open lines and unclaimed cells are counted. The mover has the last turn (and with
    /// it, in a long-chain ending, control) when that number is odd.
    /// </remarks>
    public static int Turns(int openLines, int cells, int doubleCrosses) => openLines - cells + doubleCrosses + 1;

    /// <summary>Whether the player to move now also plays the last turn.</summary>
    public static bool MoverPlaysLast(int openLines, int cells, int doubleCrosses) =>
        Turns(openLines, cells, doubleCrosses) % 2 == 1;
}
