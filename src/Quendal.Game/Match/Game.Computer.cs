using Quendal.Rules.Master;

namespace Quendal.Match;

// The computer's turn: its delay, the pan to the line it chose, and the move once the field is there.
public sealed partial class Game
{
    /// <summary>The line the computer chose and the field is panning to; null while it waits or the human moves.</summary>
    public Line? ComputerLine => isComputerPanning && !IsHumanFrame ? computerLine : null;

    /// <summary>Whether the computer is still thinking about its move (the master, between frames).</summary>
    public bool IsComputerThinking => !IsHumanFrame && master.IsBusy && !master.IsReady;

    // The computer's line at level 7 comes from the master, thought over frames during the wait.
    private bool IsMasterComputer => Match.Difficulty == MasterOpponent.Level;

    private void PlayComputerTurn()
    {
        // The master thinks a slice a frame, while the computer waits as it always does.
        bool masterThinking = false;
        if (IsMasterComputer && !isComputerPanning)
        {
            if (!master.IsBusy)
            {
                master.Begin(Match.Board);
            }
            masterThinking = !master.Step();
        }
        if (computerWait > 0f)
        {
            computerWait -= DeltaTime;
            return;
        }
        if (!isComputerPanning)
        {
            if (masterThinking)
            {
                return;
            }
            computerLine = IsMasterComputer ? master.Take() : ChooseComputerLine();
            isComputerPanning = true;
            camera.PanTo(markers.MarkerOf(computerLine).LocalPosition);
        }
        if (camera.IsWithin(0.3f))
        {
            TriggerAction(computerLine);
            isComputerPanning = false;
            WaitForComputer();
        }
    }

    // Greedy or random by the level's share, as the computer of levels 1 to 6 plays.
    internal Line ChooseComputerLine() => Opponent.ChooseLine(Match.Board, Match.Difficulty);
}
