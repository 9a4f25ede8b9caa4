namespace Quendal.Engine;

public sealed partial class World
{
    private readonly List<Behaviour> quitList = new();
    private bool quitNoticeSent;

    /// <summary>Set once the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the program; the quit notice goes out at once.</summary>
    public void Quit()
    {
        QuitRequested = true;
        NotifyQuit();
    }

    /// <summary>Tells every behaviour of an active object that the application quits; sent once.</summary>
    public void NotifyQuit()
    {
        if (quitNoticeSent)
        {
            return;
        }
        quitNoticeSent = true;
        // Who is told is settled first: a behaviour that saves may switch objects off or on.
        quitList.Clear();
        var all = new BehavioursOf(quitList, createdOnly: false);
        Walk(ref all);
        foreach (var b in quitList)
        {
            if (b.Created)
            {
                b.OnQuit();
            }
        }
        quitList.Clear();
    }
}
