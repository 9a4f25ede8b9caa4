using Quendal.Engine;
using Quendal.Menus;

namespace Quendal.Match;

// The match's frame, in order: the field camera gets ready, a human's input or the computer's
// turn, the marker under the pointer and the hint, the avatars, the field's glide, then the
// column and the result. The parts do the work; the order is the match's.
public sealed partial class Game
{
    protected override void OnFrame()
    {
        camera.BeginFrame();

        if (IsHumanFrame)
        {
            if (camera.IsSteeredByPlayer)
            {
                ReadHumanInput();
            }
        }
        else
        {
            PlayComputerTurn();
        }
        HighlightMarkerUnderPointer();
        UpdateHint();

        if (IsOver)
        {
            avatars.BobWinnerBlocks();
        }
        if (CurrentPlayerId != NoPlayer)
        {
            avatars.Spin(CurrentPlayerId, againstComputer: Manager.Mode == GameMode.single);
        }
        camera.Glide(IsHumanFrame);
        hud.ShowTurn(MarkedPlayer, IsOver);
        result.Wait(camera.IsAtRest);
    }

    /// <summary>The player whose row the frame marks, or -1 when none is (a draw).</summary>
    public int MarkedPlayer => CurrentPlayerId >= 0 && CurrentPlayerId < players.Count ? CurrentPlayerId : -1;

    // The field's gestures, then a tap where the pointer came up, the keys, a press going down.
    private void ReadHumanInput()
    {
        var gesture = camera.ReadGestures();
        if (gesture == FieldGesture.Pinch)
        {
            return;
        }
        var input = Input;
        if (input.PointerReleased)
        {
            if (gesture == FieldGesture.Tap && TapTarget(World.RaycastObject(input.PointerPosition)) is { } hit)
            {
                ActOn(hit);
            }
            markerUnderPress = null;
        }
        if (!ReadHelpKeys() && input.WasPressed(Keys.Escape))
        {
            ActOn(leave.EscapeTarget);
        }
        if (input.PointerPressed)
        {
            NotePress(World.RaycastObject(input.PointerPosition));
        }
    }

    // What a tap acts on, tested one after the other: the result panel, the help, the leave
    // dialog, a marker.
    private void ActOn(SceneObject hit)
    {
        if (result.ActOn(hit, IsOver) || ActOnHelp(hit) || leave.ActOn(hit))
        {
            return;
        }
        if (hit.Tag == "Trigger")
        {
            TriggerAction(hit);
        }
    }
}
