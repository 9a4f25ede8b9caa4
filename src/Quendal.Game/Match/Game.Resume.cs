using Quendal.Shared;

namespace Quendal.Match;

// The unfinished match kept between runs: written after every move, shown again as it was.
public sealed partial class Game
{
    // Set while the moves of a kept match are put back: pieces go straight into place, silently.
    private bool replaying;

    /// <summary>
    /// Writes the match as it stands to the match file, or forgets it once it is over. Runs after
    /// every move and at set-up; whatever changes the match another way (a take-back) calls it too.
    /// </summary>
    public void KeepMatch() => Session.Kept.Keep(Match);

    // The board of a match played on: every wall in its player's colour and every claimed cell,
    // in place at once, the wall played last marked. Then whoever is to move: the computer
    // waits its delay first, as it does after a human's move.
    private void ShowKeptMoves()
    {
        replaying = true;
        try
        {
            var history = Match.History;
            for (int i = 0; i < history.Count; i++)
            {
                ShowMove(history[i]);
            }
        }
        finally
        {
            replaying = false;
        }
        avatars.Rest();
        assistedLabel?.SetActive(Match.IsSingle && Match.IsAssisted);
        if (Match.IsSingle && Match.Current == Quendal.Rules.Match.Computer)
        {
            WaitForComputer();
        }
    }
}
