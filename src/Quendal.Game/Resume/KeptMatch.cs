using Quendal.Rules.Saved;
using Quendal.Storage;

namespace Quendal.Resume;

/// <summary>
/// The unfinished match of this data folder: what the start menu offers to continue, written to
/// its file after every move. What is held here stays right for this run even when the folder
/// cannot be written; the file is what the next run finds.
/// </summary>
public sealed class KeptMatch
{
    private readonly MatchStore store;
    private SavedMatch? waiting;
    private bool looked;

    public KeptMatch(MatchStore store) => this.store = store;

    /// <summary>The match that "Continue" goes back into, or null; the file is read once, on the first ask.</summary>
    public SavedMatch? Waiting
    {
        get
        {
            if (!looked)
            {
                looked = true;
                waiting = store.Load();
            }
            return waiting;
        }
    }

    /// <summary>Chosen through "Continue": the next match set-up plays it on instead of dealing a new one.</summary>
    public SavedMatch? Chosen { get; private set; }

    /// <summary>Marks the waiting match for the next set-up; false when there is none.</summary>
    public bool Choose()
    {
        Chosen = Waiting;
        return Chosen != null;
    }

    /// <summary>The chosen match, handed over once.</summary>
    public SavedMatch? TakeChosen()
    {
        var chosen = Chosen;
        Chosen = null;
        return chosen;
    }

    /// <summary>Keeps the match as it stands, or forgets it once it is over.</summary>
    public void Keep(Quendal.Rules.Match match)
    {
        if (match.IsOver)
        {
            Forget();
            return;
        }
        looked = true;
        waiting = SavedMatch.Of(match);
        store.Save(waiting);
    }

    /// <summary>The match ended, was left, or another began: nothing to continue.</summary>
    public void Forget()
    {
        looked = true;
        waiting = null;
        Chosen = null;
        store.Discard();
    }
}
