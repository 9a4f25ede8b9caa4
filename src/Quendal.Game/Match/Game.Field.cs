/*
 * Steers the field through a target: gestures change wantedPosition, and MoveField closes part of
 * the gap to it each frame. The speed doubles as the input lock, since human input is read only
 * while it equals playerSpeed; the computer's turn sets it to aiSpeed, and UpdateFieldSpeed
 * restores it once the field has arrived. OnFrame therefore settles the target first, then the
 * speed, then the position.
 */
using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;

namespace Quendal.Match;

// The field camera: each frame the human's pinch, wheel, drag and tap, and the field gliding to
// where it is wanted.
public sealed partial class Game
{
    /// <summary>
    /// Outside multi mode player 0 is the computer. A finished match counts as human, so taps and
    /// drags still work.
    /// </summary>
    private bool IsHumanBranch =>
        Manager.gameMode == GameMode.multi || CurrentPlayerId != 0 || isGameOver;

    // tan θ, θ being the field's tilt about its own x axis.
    private float FieldSlope => MathF.Tan(MathX.ToEuler(gameField.Rotation).X * 0.017453292f);

    protected override void OnFrame()
    {
        FitToWindow();
        AlignDragWithPointer();

        if (IsHumanBranch)
        {
            if (speedGameFieldMoving == playerSpeed)
            {
                ReadHumanInput();
            }
        }
        else
        {
            PlayComputerTurn();
        }
        // Must precede UpdateFieldSpeed: measured against the computer's target, the field could
        // seem to have arrived, and input would open before the glide back.
        ReturnViewAfterComputer();
        HighlightMarkerUnderPointer();
        UpdateHint();

        if (isGameOver)
        {
            BobWinnerCells();
        }

        SpinAvatarOfPlayerToMove();
        UpdateFieldSpeed();
        MoveField();
        UpdateHud();
    }

    private void ReadHumanInput()
    {
        var input = Input;
        if (input.TouchCount == 2)
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            float before = Vector2.Distance(t0.Position - t0.Delta, t1.Position - t1.Delta);
            float now = Vector2.Distance(t0.Position, t1.Position);
            // Fingers spreading from 100 to 140 pixels give -4, a smaller depth.
            Zoom((before - now) / 10f);
            return;
        }
        ZoomWithWheel();
        ZoomWithKeys();

        if (input.PointerReleased)
        {
            // After a drag the release only clears the flag, so letting go over a marker plays
            // nothing.
            if (isMovingPhrase)
            {
                isMovingPhrase = false;
            }
            else
            {
                var hit = TapTarget(World.RaycastObject(input.PointerPosition));
                if (hit != null)
                {
                    ActOn(hit);
                }
            }
            markerUnderPress = null;
        }
        if (!ReadHelpKeys())
        {
            EscapeAsButton();
        }

        if (input.PointerPressed)
        {
            tapCoordinates = new Vector3(input.PointerPosition, 0f);
            offsetX = 0f;
            offsetY = 0f;
            NotePress(World.RaycastObject(input.PointerPosition));
        }
        else if (input.PointerHeld)
        {
            var v = 0.125f * new Vector2(input.AxisX, input.AxisY);
            offsetX = MathF.Abs(lastX - v.X);
            offsetY = MathF.Abs(lastY - v.Y);
            float threshold = 3f * Manager.oneMM;
            var pointer = input.PointerPosition;
            if (MathF.Abs(tapCoordinates.X - pointer.X) > threshold || MathF.Abs(tapCoordinates.Y - pointer.Y) > threshold)
            {
                isMovingPhrase = true;
            }
            // Sign times offset equals v - last, and last holds the previous v negated, so steady
            // frames with v at 0.1 move the target by 0.2, within the borders.
            wantedPosition.X = MathX.Clamp(wantedPosition.X + MathF.Sign(v.X - lastX) * offsetX, bordersHorizontal.X, bordersHorizontal.Y);
            wantedPosition.Y = MathX.Clamp(wantedPosition.Y + MathF.Sign(v.Y - lastY) * offsetY, bordersVertical.X, bordersVertical.Y);
            lastX = -v.X;
            lastY = -v.Y;
        }
    }

    /// <summary>Moves the wanted depth within the zoom limits.</summary>
    private void Zoom(float amount) =>
        wantedPosition.Z = MathX.Clamp(wantedPosition.Z + amount, distance.X, distance.Y);

    private void UpdateFieldSpeed()
    {
        if (!IsHumanBranch)
        {
            speedGameFieldMoving = aiSpeed;
            return;
        }
        var f = gameField.Position;
        if (Vector2.Distance(new Vector2(f.X, f.Y), new Vector2(wantedPosition.X, wantedPosition.Y)) >= 0.01f)
        {
            return;
        }
        if (isStart)
        {
            // The opening glide must settle in depth too; playerSpeed follows on a later frame.
            var rest = new Vector3(wantedPosition.X, wantedPosition.Y, wantedPosition.Z + FieldSlope * wantedPosition.Y);
            if (Vector3.Distance(f, rest) < 0.05f)
            {
                isStart = false;
            }
        }
        else
        {
            speedGameFieldMoving = playerSpeed;
        }
    }

    /// <summary>
    /// Depth settles where the pull towards the target cancels the slope term, at wantedPosition.Z
    /// + FieldSlope * Y, the rest point UpdateFieldSpeed tests. Clamping t keeps a long frame from
    /// overshooting.
    /// </summary>
    private void MoveField()
    {
        float t = MathX.Clamp01(DeltaTime * speedGameFieldMoving * 5f);
        var f = Vector3.Lerp(gameField.Position, wantedPosition, t);
        // A tilted field slides along its own slope as it pans up or down.
        f.Z += t * f.Y * FieldSlope;
        gameField.Position = f;
    }
}
