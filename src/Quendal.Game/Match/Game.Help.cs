using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Match;

// Help in the match: a hint glows the line the master would play, a take-back undoes the last
// move of a player. Against the computer the first help asks once, since the match then earns
// one point; the players' column says so from then on.
public sealed partial class Game
{
    private SceneObject? hintButton;
    private SceneObject? undoButton;
    private SceneObject? helpQuestion;
    private SceneObject? helpYesButton;
    private SceneObject? helpNoButton;
    private SceneObject? assistedLabel;

    public SceneObject? HintButton { get => hintButton; init => hintButton = value; }

    public SceneObject? UndoButton { get => undoButton; init => undoButton = value; }

    /// <summary>The question asked before the first help in a match against the computer, with its two answers.</summary>
    public SceneObject? HelpQuestion { get => helpQuestion; init => helpQuestion = value; }

    public SceneObject? HelpYesButton { get => helpYesButton; init => helpYesButton = value; }

    public SceneObject? HelpNoButton { get => helpNoButton; init => helpNoButton = value; }

    /// <summary>The word "assisted" in the players' column.</summary>
    public SceneObject? AssistedLabel { get => assistedLabel; init => assistedLabel = value; }

    /// <summary>The look of the hinted marker.</summary>
    public Material? HintMaterial { get; init; }

    /// <summary>How long a hint glows, in seconds.</summary>
    public float HintSeconds { get; init; } = 2f;

    /// <summary>Pulses of the glow a second; a steady glow with reduced motion.</summary>
    public float HintPulses { get; init; } = 1.5f;

    /// <summary>What the hinted marker wears: the hint's look, its brightness pulsing.</summary>
    public Material? HintGlow => hintGlow;

    private enum Help
    {
        None,
        Hint,
        TakeBack,
    }

    // The master: the computer's turn at level 7, and hints.
    private readonly MasterTurn master = new();
    private Help waitingForAnswer;
    private bool isHintThinking;
    private SceneObject? hintMarker;
    private float hintLeft;
    // The match's own copy of the hint's look, so its pulse touches no other marker or world.
    private Material? hintGlow;

    /// <summary>The marker glowing as a hint, or null.</summary>
    public SceneObject? HintMarker => hintMarker;

    /// <summary>Whether the question before the first help is on screen.</summary>
    public bool IsHelpQuestionShown => waitingForAnswer != Help.None;

    // A player may ask for help on their own turn, with the field still and the last move in place.
    private bool MayHelp =>
        IsHumanFrame && !IsOver && !leave.IsShown && waitingForAnswer == Help.None
        && camera.IsSteeredByPlayer && !(Match.History.Count > 0 && played.IsRising(Match.History[^1]));

    private void ResetHelp()
    {
        master.Cancel();
        isHintThinking = false;
        EndHint();
        waitingForAnswer = Help.None;
        ShowHelpQuestion(false);
        assistedLabel?.SetActive(false);
        ShowHelpButtons(true);
    }

    // A finished match has nothing to hint at nor take back: its help buttons go with it, as the
    // game's other controls leave the screen when they would do nothing.
    private void ShowHelpButtons(bool shown)
    {
        hintButton?.SetActive(shown);
        undoButton?.SetActive(shown);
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
            Manager.PlaySound(Sound.Back);
            return;
        }
        Give(help);
    }

    private void Give(Help help)
    {
        Match.MarkAssisted();
        assistedLabel?.SetActive(Match.IsSingle);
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
        Manager.PlaySound(Sound.Choice);
    }

    // The help buttons, the keys and the question's answers; true when the tap was one of them.
    private bool ActOnHelp(SceneObject hit)
    {
        if (waitingForAnswer != Help.None)
        {
            if (hit == helpYesButton || hit == helpNoButton)
            {
                var help = waitingForAnswer;
                waitingForAnswer = Help.None;
                ShowHelpQuestion(false);
                if (hit == helpYesButton)
                {
                    Give(help);
                }
                else
                {
                    Manager.PlaySound(Sound.Choice);
                }
            }
            // Nothing else answers the question.
            return true;
        }
        if (hit == hintButton)
        {
            AskHint();
            return true;
        }
        if (hit == undoButton)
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
                ActOnHelp(helpNoButton!);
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
        helpQuestion?.SetActive(shown);
    }

    // Each frame: the hint's thinking, a slice at a time, then its glow for a while.
    private void UpdateHint()
    {
        if (isHintThinking && master.Step())
        {
            isHintThinking = false;
            Line line = master.Take();
            hintMarker = markers.MarkerOf(line);
            hintLeft = HintSeconds;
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
        if (HintMaterial == null)
        {
            return;
        }
        hintGlow ??= HintMaterial.Clone();
        hintGlow.Color = GlowColor(HintSeconds - hintLeft);
        // The pointer's own highlight may pass over it; the glow comes back after.
        if (hintMarker.Renderer is { } r && r.SharedMaterial == markerMaterial)
        {
            r.SharedMaterial = hintGlow;
        }
    }

    // Bright at once, then breathing down towards the open markers' colour and back: a still
    // near-white line read as one more wall. It never gets as dark as an open marker.
    private Vector4 GlowColor(float shown)
    {
        var bright = HintMaterial!.Color;
        if (Session.Options.Current.ReducedMotion)
        {
            return bright;
        }
        float k = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * HintPulses * shown);
        return Vector4.Lerp(markerMaterial.Color, bright, 0.35f + 0.65f * k);
    }

    private void EndHint()
    {
        if (hintMarker?.Renderer is { } r && r.SharedMaterial == hintGlow)
        {
            r.SharedMaterial = markerMaterial;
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
            marker.Renderer!.SharedMaterial = markerMaterial;
            if (highlightedMarker == marker)
            {
                highlightedMarker = null;
            }
            marker.SetActive(true);
        }
        for (int k = 0; k < players.Count; k++)
        {
            ShowScore(k);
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
        avatars.Rest();
    }
}
