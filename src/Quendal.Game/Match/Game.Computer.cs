using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Match;

// The computer's turn: its delay, the pan to the line it chose, and the move once the field is there.
public sealed partial class Game
{
    /// <summary>The line the computer chose and the field is panning to; null while it waits or the human moves.</summary>
    public Line? ComputerLine => isGameFieldReady && !IsHumanBranch ? computerLine : null;

    private void PlayComputerTurn()
    {
        // The master thinks a slice a frame, while the computer waits as it always does.
        bool masterThinking = false;
        if (IsMasterComputer && !isGameFieldReady)
        {
            if (!master.IsBusy)
            {
                master.Begin(Match.Board);
            }
            masterThinking = !master.Step();
        }
        if (timer > 0f)
        {
            timer -= DeltaTime;
            return;
        }
        if (!isGameFieldReady)
        {
            if (masterThinking)
            {
                return;
            }
            RememberViewForComputer();
            computerLine = IsMasterComputer ? master.Take() : ChooseComputerLine();
            var line = markers.MarkerOf(computerLine).LocalPosition;
            isGameFieldReady = true;
            wantedPosition.X = MathX.Clamp(-line.X, bordersHorizontal.X, bordersHorizontal.Y);
            wantedPosition.Y = MathX.Clamp(-line.Z, bordersVertical.X, bordersVertical.Y);
        }
        var f = gameField.Position;
        var e = new Vector3(wantedPosition.X - f.X, wantedPosition.Y - f.Y, wantedPosition.Z - (f.Z - FieldSlope * f.Y));
        if (e.Length() < 0.3f)
        {
            TriggerAction(computerLine);
            isGameFieldReady = false;
            timer = delayAI * Session.Options.Current.PaceFactor;
        }
    }

    /// <summary>Whether the computer is still thinking about its move (the master, between frames).</summary>
    public bool IsComputerThinking => !IsHumanBranch && master.IsBusy && !master.IsReady;

    // Greedy or random by the level's share, as the computer of levels 1 to 6 plays.
    internal Line ChooseComputerLine() => Opponent.ChooseLine(Match.Board, Match.Difficulty);
}
