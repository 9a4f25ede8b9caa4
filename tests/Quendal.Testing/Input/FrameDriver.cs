using System.Numerics;
using Quendal.Engine;

namespace Quendal.Testing;

/// <summary>
/// Steps a world frame by frame with a fixed frame time and the input a player makes, at pixels.
/// Two kinds of hand: a finger lands where it touches and lifts where it is (<see cref="Tap(Vector2, int)"/>,
/// <see cref="Drag"/>, <see cref="Pinch"/>); a mouse moves there first, is pressed a frame later and
/// holds still before it lets go (<see cref="Click"/>, <see cref="MouseDrag"/>). Keys and wheel steps
/// take a frame of their own.
/// </summary>
public sealed class FrameDriver
{
    private readonly InputState input = new();
    private Vector2 pointer;
    private bool held;
    private Vector2[]? fingers;
    private readonly Vector2[] fingerMoves = new Vector2[2];

    public FrameDriver(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
        input.PointerPosition = pointer;
    }

    public World World { get; }

    public float FrameTime { get; set; }

    public Vector2 Pointer => pointer;

    public bool Held => held;

    /// <summary>Called after every frame, to watch the game as it runs.</summary>
    public Action? AfterStep { get; set; }

    /// <summary>Pixels per millimetre reported to the game.</summary>
    public float PixelsPerMm
    {
        get => input.PixelsPerMm;
        set => input.PixelsPerMm = value;
    }

    /// <summary>One frame with whatever was queued since the last one (nothing, by default), and <paramref name="extra"/>.</summary>
    public void Step(Action<InputState>? extra = null)
    {
        input.PointerPosition = pointer;
        input.PointerHeld = held;
        input.ClearTouches();
        if (fingers != null)
        {
            for (int i = 0; i < fingers.Length; i++)
            {
                input.AddTouch(new Touch(i, fingers[i], fingerMoves[i]));
            }
            fingerMoves[0] = fingerMoves[1] = Vector2.Zero;
        }
        extra?.Invoke(input);
        World.Step(FrameTime, input);
        input.ClearEvents();
        AfterStep?.Invoke();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Moves the pointer; the movement shows in the next frame.</summary>
    public void MoveTo(Vector2 position)
    {
        input.PointerDelta += position - pointer;
        pointer = position;
    }

    /// <summary>Puts the pointer down at a pixel, in a frame of its own: a finger lands there, it does
    /// not slide there, so the press frame shows no movement (a jump would read as the start of a drag).</summary>
    public void Press(Vector2 position)
    {
        pointer = position;
        input.PointerPressed = true;
        held = true;
        Step();
    }

    /// <summary>Lifts the pointer where it is, in a frame of its own.</summary>
    public void Release()
    {
        if (held)
        {
            input.PointerReleased = true;
            held = false;
        }
        Step();
    }

    /// <summary>Press at a pixel, hold for some frames, release there.</summary>
    public void Tap(Vector2 position, int heldFrames = 2)
    {
        Press(position);
        for (int i = 1; i < heldFrames; i++)
        {
            Step();
        }
        Release();
    }

    /// <summary>Taps where an object's world position shows on the screen.</summary>
    public void Tap(SceneObject target, int heldFrames = 2) => Tap(ScreenPointOf(target), heldFrames);

    /// <summary>Press, move in even steps over some frames (held), then release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Press(from);
        for (int i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Release();
    }

    /// <summary>Moves there, presses, holds for some frames and releases: a click, as a mouse makes it.</summary>
    public void Click(Vector2 at, int heldFrames = 2)
    {
        MoveTo(at);
        Step();
        input.PointerPressed = true;
        held = true;
        Step();
        for (int i = 1; i < heldFrames; i++)
        {
            Step();
        }
        Release();
    }

    /// <summary>
    /// Moves to <paramref name="from"/>, presses, moves in even steps while held, holds still for
    /// <paramref name="stillFrames"/> (a hand stops before it lets go; 0 is a flick), then releases.
    /// </summary>
    public void MouseDrag(Vector2 from, Vector2 to, int frames, int stillFrames = 1)
    {
        MoveTo(from);
        Step();
        input.PointerPressed = true;
        held = true;
        Step();
        for (int i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Frames(stillFrames);
        Release();
    }

    /// <summary>
    /// Two fingers land at <paramref name="a"/> and <paramref name="b"/> and slide to
    /// <paramref name="a2"/> and <paramref name="b2"/>; the first finger is the primary pointer.
    /// </summary>
    public void Pinch(Vector2 a, Vector2 b, Vector2 a2, Vector2 b2, int frames)
    {
        MoveTo(a);
        input.PointerPressed = true;
        held = true;
        Step();
        fingers = [a, b];
        for (int i = 1; i <= frames; i++)
        {
            var na = Vector2.Lerp(a, a2, i / (float)frames);
            var nb = Vector2.Lerp(b, b2, i / (float)frames);
            fingerMoves[0] = na - fingers[0];
            fingerMoves[1] = nb - fingers[1];
            fingers = [na, nb];
            MoveTo(na);
            Step();
        }
        fingers = null;
        Release();
    }

    public void Key(Keys key) => Step(s => s.KeysPressed |= key);

    public void Wheel(float steps) => Step(s => s.Wheel += steps);

    /// <summary>Where a point of the world shows on the screen.</summary>
    public Vector2 ScreenPoint(Vector3 world) =>
        (World.MainCamera ?? throw new InvalidOperationException("The world has no main camera.")).WorldToScreen(world);

    /// <summary>Where the middle of an object's collider (or its origin) shows on the screen.</summary>
    public Vector2 ScreenPointOf(SceneObject target) =>
        ScreenPoint(target.Collider != null ? target.TransformPoint(target.Collider.Center) : target.Position);

    public bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < World.ScreenWidth && p.Y < World.ScreenHeight;
}
