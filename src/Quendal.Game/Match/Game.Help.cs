using Quendal.Engine;
using Quendal.Rules.Master;
using Quendal.Shared;

namespace Quendal.Match;

// Help in the match: a hint glows the line the master would play, a take-back undoes the last
// move of a player. Against the computer the first help asks once, since the match then earns
// one point; the players' column says so from then on.
public sealed partial class Game
{
    public SceneObject? buttonHintObject;
    public SceneObject? buttonUndoObject;

    /// <summary>The question asked before the first help in a match against the computer, with its two answers.</summary>
    public SceneObject? helpQuestionObject;
    public SceneObject? buttonHelpYesObject;
    public SceneObject? buttonHelpNoObject;

    /// <summary>The word "assisted" in the players' column.</summary>
    public SceneObject? assistedObject;

    /// <summary>The look of the hinted marker.</summary>
    public Material? materialHint;

    /// <summary>How long a hint glows, in seconds.</summary>
    public float hintSeconds = 2f;

    private enum Help
    {
        None,
        Hint,
        TakeBack,
    }

    // The master: the computer's turn at level 7, and hints.
    private readonly MasterTurn master = new();
    private readonly PlayedPieces played = new();
    private Help waitingForAnswer;
    private bool isHintThinking;
    private SceneObject? hintMarker;
    private float hintLeft;

    /// <summary>The marker glowing as a hint, or null.</summary>
    public SceneObject? HintMarker => hintMarker;

    /// <summary>Whether the question before the first help is on screen.</summary>
    public bool IsHelpQuestionShown => waitingForAnswer != Help.None;

    // A player may ask for help on their own turn, with the field still and the last move in place.
    private bool MayHelp =>
        IsHumanBranch && !isGameOver && !isConfirmationShown && waitingForAnswer == Help.None
        && speedGameFieldMoving == playerSpeed && !(Match.History.Count > 0 && played.IsRising(Match.History[^1]));

    private void ResetHelp()
    {
        master.Cancel();
        isHintThinking = false;
        EndHint();
        waitingForAnswer = Help.None;
        ShowHelpQuestion(false);
        assistedObject?.SetActive(false);
    }

    /// <summary>The Hint button or H: the master's line for the player to move glows.</summary>
    public void AskHint() => Ask(Help.Hint);

    /// <summary>The Undo button, Ctrl+Z or Backspace: a take-back.</summary>
    public void AskTakeBack()
    {
        if (Match.CanTakeBack)
        {
            Ask(Help.TakeBack);
        }
    }

    private void Ask(Help help)
    {
        if (!MayHelp || (help == Help.Hint && isHintThinking))
        {
            return;
        }
        if (Match.IsSingle && !Match.IsAssisted)
        {
            waitingForAnswer = help;
            ShowHelpQuestion(true);
            Manager.Vibrosound(Sound.Back);
            return;
        }
        Give(help);
    }

    private void Give(Help help)
    {
        Match.MarkAssisted();
        assistedObject?.SetActive(Match.IsSingle);
        if (help == Help.Hint)
        {
            EndHint();
            master.Begin(Match.Board);
            isHintThinking = true;
        }
        else
        {
            TakeBack();
        }
        // The file says the match was helped, and holds the moves left after a take-back.
        KeepMatch();
        Manager.Vibrosound(Sound.Choice);
    }

    // The help buttons, the keys and the question's answers; true when the tap was one of them.
    private bool ActOnHelp(SceneObject hit)
    {
        if (waitingForAnswer != Help.None)
        {
            if (hit == buttonHelpYesObject || hit == buttonHelpNoObject)
            {
                var help = waitingForAnswer;
                waitingForAnswer = Help.None;
                ShowHelpQuestion(false);
                if (hit == buttonHelpYesObject)
                {
                    Give(help);
                }
                else
                {
                    Manager.Vibrosound(Sound.Choice);
                }
            }
            // Nothing else answers the question.
            return true;
        }
        if (hit == buttonHintObject)
        {
            AskHint();
            return true;
        }
        if (hit == buttonUndoObject)
        {
            AskTakeBack();
            return true;
        }
        return false;
    }

    // True while the question is up: its keys are its own.
    private bool ReadHelpKeys()
    {
        var input = Input;
        if (waitingForAnswer != Help.None)
        {
            // Escape says no; Enter answers through the keyboard focus, as a click would.
            if (input.WasPressed(Keys.Escape))
            {
                ActOnHelp(buttonHelpNoObject!);
            }
            return true;
        }
        if (input.WasPressed(Keys.H))
        {
            AskHint();
        }
        if (input.WasPressed(Keys.Backspace) || (input.WasPressed(Keys.Z) && input.ControlHeld))
        {
            AskTakeBack();
        }
        return false;
    }

    private void ShowHelpQuestion(bool shown)
    {
        helpQuestionObject?.SetActive(shown);
    }

    // Each frame: the hint's thinking, a slice at a time, then its glow for a while.
    private void UpdateHint()
    {
        if (isHintThinking && master.Step())
        {
            isHintThinking = false;
            Line line = master.Take();
            hintMarker = markers.MarkerOf(line);
            hintLeft = hintSeconds;
        }
        if (hintMarker == null)
        {
            return;
        }
        hintLeft -= DeltaTime;
        if (hintLeft <= 0f || !hintMarker.ActiveInScene)
        {
            EndHint();
            return;
        }
        // The pointer's own highlight may pass over it; the glow comes back after.
        if (materialHint != null && hintMarker.Renderer is { } r && r.SharedMaterial == materialTrigger)
        {
            r.SharedMaterial = materialHint;
        }
    }

    private void EndHint()
    {
        if (hintMarker?.Renderer is { } r && r.SharedMaterial == materialHint)
        {
            r.SharedMaterial = materialTrigger;
        }
        hintMarker = null;
    }

    // A move was played: a hint thought for the position before it no longer holds.
    private void HelpSeesMove()
    {
        if (isHintThinking)
        {
            master.Cancel();
            isHintThinking = false;
        }
        EndHint();
    }

    private void TakeBack()
    {
        var undone = Match.TakeBack();
        foreach (var move in undone)
        {
            played.Remove(move);
            var marker = markers.MarkerOf(move.Line);
            marker.Renderer!.SharedMaterial = materialTrigger;
            if (highlightedMarker == marker)
            {
                highlightedMarker = null;
            }
            marker.SetActive(true);
        }
        for (int k = 0; k < players.Count; k++)
        {
            int owned = Match.Score(k);
            players[k].Points = owned;
            playerPoints[k].Label!.Text = ScoreText(owned);
        }
        // The highlight goes back to the move now last, if any is left.
        var last = Match.History.Count > 0 ? Match.History[^1] : (Move?)null;
        var wall = last is { } m ? played.WallOf(m.Line) : null;
        if (wall != null)
        {
            MarkLastPlayedWall(wall, players[last!.Value.Player].ColorId);
        }
        else
        {
            ClearLastPlayedWall();
        }
        RestoreAvatarRotations();
    }

    private void ClearLastPlayedWall()
    {
        if (markedWall?.Renderer is { } previous && markedWallRestMaterial != null)
        {
            previous.SharedMaterial = markedWallRestMaterial;
        }
        markedWall = null;
        markedWallRestMaterial = null;
    }

    // The computer's line at level 7 comes from the master, thought over frames during the wait.
    private bool IsMasterComputer => Match.Difficulty == MasterOpponent.Level;
}
