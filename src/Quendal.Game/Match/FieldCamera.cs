using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Match;

/// <summary>What the player's pointer did to the field this frame, as far as a tap cares.</summary>
public enum FieldGesture
{
    /// <summary>Nothing that ends a tap: no release, or the release ended a drag.</summary>
    None,

    /// <summary>Two fingers zoom: nothing else is read this frame.</summary>
    Pinch,

    /// <summary>The pointer came up without having dragged: a tap.</summary>
    Tap,
}

/// <summary>
/// The view of the board: the field that carries it glides to where it is wanted; the player
/// drags it, zooms it with the wheel, the keys or two fingers; the computer pans it to its line
/// and, once the player may move again, it glides back to the view the player had. The match
/// says when each happens; the camera keeps where the field is wanted and how fast it goes.
/// </summary>
public sealed partial class FieldCamera : Behaviour
{
    // Zoom limits (depth of the field) and pan limits, in the field's units.
    private const float NearestDepth = 106f;
    private const float FarthestDepth = 120.1f;
    private const float PanLimit = 9f;

    private static readonly Vector3 EntryPosition = new(0f, 2f, 210f);
    private static readonly Vector3 RestPosition = new(0f, 2f, 116f);
    private static readonly Vector3 FinishPosition = new(0f, 2f, 120f);

    private SceneObject carrier = null!;
    private SceneObject map = null!;

    /// <summary>The tilted field that carries the board; the camera moves it.</summary>
    public SceneObject Field { get => carrier; init => carrier = value; }

    /// <summary>The board under the field; the fit scales and shifts it.</summary>
    public SceneObject Map { get => map; init => map = value; }

    /// <summary>Glide speed while the player has the field.</summary>
    public float PlayerSpeed { get; init; } = 10f;

    /// <summary>Glide speed on the way in, during the computer's turn and at the end.</summary>
    public float ComputerSpeed { get; init; } = 0.5f;

    /// <summary>Wanted depth change per wheel step or + / − press (away from the user zooms in).</summary>
    public float WheelZoomStep { get; init; } = 1.5f;

    /// <summary>Share of the screen's width and height, round the centre, that a lit marker is kept in.</summary>
    public float KeepInViewShare { get; init; } = 0.8f;

    private Vector3 wantedPosition;
    private float speed;
    // The field is still coming in at set-up: it rests where wanted before the player gets it.
    private bool isArriving;
    // Where the pointer went down, and the last drag step's axes, so a drag moves by the change.
    private Vector2 pressedAt;
    private Vector2 lastDragAxes;
    // Where the player had the field when the computer's turn began.
    private Vector2? viewBeforeComputer;

    /// <summary>Where the field glides to: x and y pan, z is the zoom depth.</summary>
    public Vector3 WantedPosition => wantedPosition;

    /// <summary>The pointer moved past the tap distance since it went down: its release ends a drag, not a tap.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>The field has come to the player and moves at the player's speed: drags, zooms and taps are read.</summary>
    public bool IsSteeredByPlayer => speed == PlayerSpeed;

    /// <summary>The player has the field and it has come all the way to where it rests.</summary>
    public bool IsAtRest => IsSteeredByPlayer && Vector3.Distance(carrier.Position, RestOf(wantedPosition)) < 0.05f;

    // tan θ, θ being the field's tilt about its own x axis.
    private float FieldSlope => MathF.Tan(MathX.ToEuler(carrier.Rotation).X * MathX.Deg2Rad);

    protected override void OnCopied(CopyMap copies)
    {
        carrier = copies.Of(carrier);
        map = copies.Of(map);
    }

    /// <summary>
    /// A new board: the field comes in from afar to the middle at the computer's speed, and the
    /// board is fitted to the window. <paramref name="plateHalfSide"/> is half the plate's side in map units.
    /// </summary>
    public void StartMatch(int rows, float plateHalfSide)
    {
        carrier.Position = EntryPosition;
        wantedPosition = RestPosition;
        speed = ComputerSpeed;
        isArriving = true;
        viewBeforeComputer = null;
        FitBoard(rows, plateHalfSide);
    }

    /// <summary>The match is over: the field glides back a little for the winners' blocks.</summary>
    public void ShowFinish()
    {
        speed = ComputerSpeed;
        wantedPosition = FinishPosition;
        viewBeforeComputer = null;
    }

    /// <summary>Start of the match's frame: a resized window fits the board again; a drag follows the pointer.</summary>
    public void BeginFrame()
    {
        FitToWindow();
        AlignDragWithPointer();
    }

    /// <summary>
    /// The player's zoom and drag this frame, read while the player has the field. Says whether
    /// a release was a tap; under a pinch nothing else of the pointer counts.
    /// </summary>
    public FieldGesture ReadGestures()
    {
        var input = Input;
        if (input.TouchCount == 2)
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            float before = Vector2.Distance(t0.Position - t0.Delta, t1.Position - t1.Delta);
            float now = Vector2.Distance(t0.Position, t1.Position);
            Zoom((before - now) / 10f);
            return FieldGesture.Pinch;
        }
        if (input.Wheel != 0f)
        {
            Zoom(-input.Wheel * WheelZoomStep);
        }
        if (input.WasPressed(Keys.Plus))
        {
            Zoom(-WheelZoomStep);
        }
        if (input.WasPressed(Keys.Minus))
        {
            Zoom(WheelZoomStep);
        }

        var gesture = FieldGesture.None;
        if (input.PointerReleased)
        {
            gesture = IsDragging ? FieldGesture.None : FieldGesture.Tap;
            IsDragging = false;
        }
        if (input.PointerPressed)
        {
            pressedAt = input.PointerPosition;
        }
        else if (input.PointerHeld)
        {
            Drag(input);
        }
        return gesture;
    }

    private void Drag(InputState input)
    {
        var axes = 0.125f * new Vector2(input.AxisX, input.AxisY);
        float stepX = MathF.Abs(lastDragAxes.X - axes.X);
        float stepY = MathF.Abs(lastDragAxes.Y - axes.Y);
        float threshold = 3f * World.Session().Manager.PixelsPerMillimetre;
        var pointer = input.PointerPosition;
        if (MathF.Abs(pressedAt.X - pointer.X) > threshold || MathF.Abs(pressedAt.Y - pointer.Y) > threshold)
        {
            IsDragging = true;
        }
        wantedPosition.X = MathX.Clamp(wantedPosition.X + MathF.Sign(axes.X - lastDragAxes.X) * stepX, -PanLimit, PanLimit);
        wantedPosition.Y = MathX.Clamp(wantedPosition.Y + MathF.Sign(axes.Y - lastDragAxes.Y) * stepY, -PanLimit, PanLimit);
        lastDragAxes = -axes;
    }

    /// <summary>Moves the wanted depth within the zoom limits.</summary>
    private void Zoom(float amount) =>
        wantedPosition.Z = MathX.Clamp(wantedPosition.Z + amount, NearestDepth, FarthestDepth);

    /// <summary>
    /// The computer pans the field so that the point of the map at <paramref name="local"/> comes
    /// to the middle; the first pan of its turn remembers the player's view.
    /// </summary>
    public void PanTo(Vector3 local)
    {
        viewBeforeComputer ??= new Vector2(wantedPosition.X, wantedPosition.Y);
        wantedPosition.X = MathX.Clamp(-local.X, -PanLimit, PanLimit);
        wantedPosition.Y = MathX.Clamp(-local.Z, -PanLimit, PanLimit);
    }

    /// <summary>Whether the field has come within <paramref name="distance"/> of where it is wanted, its slope allowed for.</summary>
    public bool IsWithin(float distance)
    {
        var f = carrier.Position;
        var e = new Vector3(wantedPosition.X - f.X, wantedPosition.Y - f.Y, wantedPosition.Z - (f.Z - FieldSlope * f.Y));
        return e.Length() < distance;
    }

    /// <summary>
    /// End of the match's frame: the field glides towards where it is wanted. With
    /// <paramref name="playerMoves"/> the player gets it back once it has come: after the
    /// computer's turn it first returns to the view the player had.
    /// </summary>
    public void Glide(bool playerMoves)
    {
        if (playerMoves && viewBeforeComputer is { } view)
        {
            // The computer's pans towards its lines never leave the player's own lines off the
            // window or under the players' column.
            wantedPosition.X = view.X;
            wantedPosition.Y = view.Y;
            viewBeforeComputer = null;
        }
        UpdateSpeed(playerMoves);
        float t = MathX.Clamp01(DeltaTime * speed * 5f);
        var f = Vector3.Lerp(carrier.Position, wantedPosition, t);
        // A tilted field slides along its own slope as it pans up or down.
        f.Z += t * f.Y * FieldSlope;
        carrier.Position = f;
    }

    private void UpdateSpeed(bool playerMoves)
    {
        if (!playerMoves)
        {
            speed = ComputerSpeed;
            return;
        }
        var f = carrier.Position;
        if (Vector2.Distance(new Vector2(f.X, f.Y), new Vector2(wantedPosition.X, wantedPosition.Y)) >= 0.01f)
        {
            return;
        }
        if (isArriving)
        {
            if (Vector3.Distance(f, RestOf(wantedPosition)) < 0.05f)
            {
                isArriving = false;
            }
        }
        else
        {
            speed = PlayerSpeed;
        }
    }

    // Where the field settles for a wanted position: a tilted field's depth follows its pan.
    private Vector3 RestOf(Vector3 wanted) => wanted with { Z = wanted.Z + FieldSlope * wanted.Y };

    /// <summary>
    /// Moves where the field is wanted just enough that <paramref name="marker"/>, once the field
    /// is there, shows inside the middle of the screen.
    /// </summary>
    public void KeepInView(SceneObject marker)
    {
        var camera = World.MainCamera;
        if (camera == null || !marker.IsUnder(carrier))
        {
            return;
        }
        var there = marker.Position + (wantedPosition - carrier.Position);
        var p = camera.WorldToScreen(there, out float depth);
        if (depth <= 0f)
        {
            return;
        }
        var screen = new Vector2(World.ScreenWidth, World.ScreenHeight);
        var margin = screen * (1f - KeepInViewShare) * 0.5f;
        float dx = p.X < margin.X ? p.X - margin.X : p.X > screen.X - margin.X ? p.X - (screen.X - margin.X) : 0f;
        float dy = p.Y < margin.Y ? p.Y - margin.Y : p.Y > screen.Y - margin.Y ? p.Y - (screen.Y - margin.Y) : 0f;
        if (dx == 0f && dy == 0f)
        {
            return;
        }
        float unitsPerPixel = camera.UnitsPerPixel(depth);
        // Screen y grows downwards, the world's upwards.
        wantedPosition.X = MathX.Clamp(wantedPosition.X - dx * unitsPerPixel, -PanLimit, PanLimit);
        wantedPosition.Y = MathX.Clamp(wantedPosition.Y + dy * unitsPerPixel, -PanLimit, PanLimit);
    }
}
