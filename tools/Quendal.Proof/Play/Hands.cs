using System.Numerics;
using Quendal.Engine;

namespace Quendal.Proof;

/// <summary>
/// Steps a world one frame at a time with the input a player makes: the pointer moved, pressed,
/// held and released at pixels, wheel steps, keys, and two fingers on a touch screen.
/// </summary>
public sealed class Hands(World world, float frameTime = 1f / 60f)
{
    private readonly InputState input = new();
    private Vector2 pointer;
    private bool held;
    private Vector2[]? fingers;
    private readonly Vector2[] fingerMoves = new Vector2[2];

    public World World { get; } = world;

    public float FrameTime { get; set; } = frameTime;

    public Vector2 Pointer => pointer;

    public bool Held => held;

    /// <summary>Called after every frame, to watch the game as it runs.</summary>
    public Action? AfterStep { get; set; }

    /// <summary>One frame with whatever was queued since the last one.</summary>
    public void Step()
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

    /// <summary>Moves the pointer; the movement shows in the next frame.</summary>
    public void MoveTo(Vector2 to)
    {
        input.PointerDelta += to - pointer;
        pointer = to;
    }

    /// <summary>The pointer goes down where it is, in the next frame.</summary>
    public void Press()
    {
        input.PointerPressed = true;
        held = true;
    }

    /// <summary>The pointer comes up, in the next frame.</summary>
    public void Release()
    {
        if (held)
        {
            input.PointerReleased = true;
            held = false;
        }
    }

    public void Wheel(float steps) => input.Wheel += steps;

    public void Key(Keys key) => input.KeysPressed |= key;

    /// <summary>Moves there, presses, holds for some frames and releases: a tap, as a mouse makes it.</summary>
    public void Tap(Vector2 at, int heldFrames = 2)
    {
        MoveTo(at);
        Step();
        Press();
        Step();
        for (int i = 1; i < heldFrames; i++)
        {
            Step();
        }
        Release();
        Step();
    }

    /// <summary>
    /// Presses, moves in even steps while held, holds still for <paramref name="stillFrames"/>
    /// (a hand stops before it lets go; 0 is a flick), then releases.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames, int stillFrames = 1)
    {
        MoveTo(from);
        Step();
        Press();
        Step();
        for (int i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Frames(stillFrames);
        Release();
        Step();
    }

    /// <summary>
    /// Two fingers land at <paramref name="a"/> and <paramref name="b"/> and slide to
    /// <paramref name="a2"/> and <paramref name="b2"/>; the first finger is the primary pointer.
    /// </summary>
    public void Pinch(Vector2 a, Vector2 b, Vector2 a2, Vector2 b2, int frames)
    {
        MoveTo(a);
        Press();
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
        Step();
    }

    /// <summary>Where a point of the world shows on the screen.</summary>
    public Vector2 ScreenPoint(Vector3 world) => World.MainCamera!.WorldToScreen(world);

    /// <summary>Where the middle of an object's collider (or its origin) shows on the screen.</summary>
    public Vector2 ScreenPointOf(SceneObject target) =>
        ScreenPoint(target.Collider != null ? target.TransformPoint(target.Collider.Center) : target.Position);

    public bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < World.ScreenWidth && p.Y < World.ScreenHeight;
}
