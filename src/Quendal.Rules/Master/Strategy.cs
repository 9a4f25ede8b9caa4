namespace Quendal.Rules.Master;

/// <summary>
/// The master's move while too many lines are open to search to the end: take what is free,
/// keep or give up control at the end of a chain by what the rest is worth, race for control
/// while safe lines remain, and when every line hands something over, open the cheapest part.
/// </summary>
internal sealed class Strategy(Position position, SafeGame race)
{
    // What having to move in a race that is lost counts for when deciding to leave a chain's
    // last two cells: enough to leave two, not four.
    private const int LostRace = 3;

    private readonly Tactics tactics = new(position);

    /// <summary>The board line index to play.</summary>
    public int Choose()
    {
        var p = position;
        var kind = tactics.FindCapture(out int take, out int leave, out int ends);
        if (kind == Capture.Take || (kind != Capture.None && ends > 1))
        {
            return take;
        }
        if (kind != Capture.None)
        {
            // Taking everything or leaving the last cells reach the same lines; only who moves
            // next differs, and the cells left go to the other side.
            int start = p.Depth;
            p.Play(take);
            tactics.TakeAll(take, out _);
            int afterwards = MoverValue();
            p.UndoTo(start);
            int left = kind == Capture.LastTwo ? 2 : 4;
            return afterwards < -left ? leave : take;
        }
        if (tactics.HasSafeLine())
        {
            return SafeLine();
        }
        return tactics.CheapestOpening(out _, out _);
    }

    // What the player to move can expect from here, no capture being on offer.
    private int MoverValue()
    {
        var p = position;
        if (p.OpenCount == 0)
        {
            return 0;
        }
        if (tactics.HasSafeLine())
        {
            return race.WinningLine(p, tactics) switch
            {
                null => 0,
                -1 => -LostRace,
                _ => LostRace,
            };
        }
        return -tactics.ControlledValue();
    }

    private int SafeLine()
    {
        int? winning = race.WinningLine(position, tactics);
        if (winning >= 0)
        {
            return winning.Value;
        }
        // A lost race is played so that the most safe lines stay, for the other side to go
        // wrong in; a race too long to settle by the long-chain count.
        return BestSafeLine(byParity: winning is null);
    }

    private int BestSafeLine(bool byParity)
    {
        var p = position;
        int best = -1, bestScore = int.MinValue;
        for (int line = 0; line < p.LineCount; line++)
        {
            if (!p.IsSafe(line))
            {
                continue;
            }
            int lost = SafeLinesLost(line);
            int score = -lost;
            if (byParity)
            {
                // The other side moves next: we want them not to play the last turn, with one
                // double-cross for each long chain but the last.
                p.Play(line);
                int chains = tactics.LongChains();
                bool theyPlayLast = Parity.MoverPlaysLast(p.OpenCount, p.Unclaimed, Math.Max(0, chains - 1));
                p.Undo();
                score += theyPlayLast ? 0 : 1 << 20;
            }
            if (score > bestScore)
            {
                (best, bestScore) = (line, score);
            }
        }
        return best;
    }

    // How many safe lines playing this safe one takes away: itself, and the other safe sides of
    // each of its cells that it leaves with two open sides.
    private int SafeLinesLost(int line)
    {
        var p = position;
        int lost = 1;
        foreach (int cell in (ReadOnlySpan<int>)[p.A(line), p.B(line)])
        {
            if (p.Degree(cell) != 3)
            {
                continue;
            }
            for (int k = 0; k < 4; k++)
            {
                int side = p.Side(cell, k);
                lost += side != line && p.IsSafe(side) ? 1 : 0;
            }
        }
        return lost;
    }
}
