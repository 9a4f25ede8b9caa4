using Quendal.Engine;
using Quendal.Rules.Saved;
using Quendal.Storage;

namespace Quendal.Resume;

/// <summary>
/// The unfinished match of this data folder: what the start menu offers to continue, written to
/// its file after every move. What is held here stays right for this run even when the folder
/// cannot be written; the file is what the next run finds.
/// </summary>
/// <remarks>
/// A move encodes the match into a buffer kept from move to move and hands the bytes to the
/// process's file thread, which writes them safely and flushes them to disk off the frame; a
/// move that comes before the last one is on disk only replaces what waits. The program waits
/// for that thread before it ends (<see cref="OffFrameFile"/>), so a quit or a closed window
/// right after a move still leaves that move on disk.
/// </remarks>
public sealed class KeptMatch
{
    private readonly MatchStore store;
    private readonly OffFrameFile file;
    private readonly JsonWriter encoded = new();
    private SavedMatch? waiting;
    private bool looked;

    // The match last kept is in `encoded`, not yet read back into `waiting`.
    private bool unread;

    public KeptMatch(MatchStore store)
    {
        this.store = store;
        file = new OffFrameFile(bytes => store.SaveBytes(bytes), () => store.Discard(), e => store.Refused(e.Message));
    }

    /// <summary>The match that "Continue" goes back into, or null; the file is read once, on the first ask.</summary>
    public SavedMatch? Waiting
    {
        get
        {
            if (!looked)
            {
                looked = true;
                // An earlier world of this process (a tool's next start) may still be writing here.
                OffFrameFile.WaitAll();
                waiting = store.Load();
            }
            else if (unread)
            {
                // Read back from the bytes given to the file: what is offered is what the file says.
                unread = false;
                waiting = ReadBack();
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

    /// <summary>Keeps the match as it stands, or forgets it once it is over; the file is written off the frame.</summary>
    public void Keep(Quendal.Rules.Match match)
    {
        if (match.IsOver)
        {
            Forget();
            return;
        }
        looked = true;
        try
        {
            MatchFile.Write(match, match.IsAssisted, encoded);
        }
        catch (ArgumentException e)
        {
            // Nothing that could be played on: the file keeps what it had, and says why once.
            unread = false;
            waiting = null;
            file.Wait();
            store.Refused(e.Message);
            return;
        }
        unread = true;
        file.Write(encoded.Written, encoded.Capacity);
    }

    /// <summary>The match ended, was left, or another began: nothing to continue.</summary>
    public void Forget()
    {
        looked = true;
        unread = false;
        waiting = null;
        Chosen = null;
        file.Remove();
    }

    /// <summary>Returns once the match as last kept (or its removal) is on disk, or the write has failed and said so.</summary>
    public void WaitForDisk() => file.Wait();

    private SavedMatch? ReadBack()
    {
        try
        {
            return MatchFile.Read(encoded.Written.ToArray());
        }
        catch (InvalidDataException)
        {
            // Bytes the writer made always read; were they not, the next run would offer nothing either.
            return null;
        }
    }
}
