using System.Numerics;
using Quendal.Engine;

namespace Quendal.Tests.Support;

/// <summary>
/// Steps a world frame by frame with a fixed frame time and scripted input, as a player would
/// drive it: a tap is a press in one frame and a release in a later one, at a pixel.
/// </summary>
public sealed class FrameDriver
{
    private readonly InputState input = new();
    private Vector2 pointer;
    private bool held;

    public FrameDriver(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
        input.PointerPosition = pointer;
    }

    public World World { get; }
    public float FrameTime { get; set; }

    /// <summary>Pixels per millimetre reported to the game.</summary>
    public float PixelsPerMm
    {
        get => input.PixelsPerMm;
        set => input.PixelsPerMm = value;
    }

    /// <summary>One frame with whatever input is queued (nothing, by default).</summary>
    public void Step(Action<InputState>? extra = null)
    {
        input.PointerHeld = held || input.PointerPressed;
        input.PointerPosition = pointer;
        extra?.Invoke(input);
        World.Step(FrameTime, input);
        input.ClearEvents();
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

    public void MoveTo(Vector2 position)
    {
        input.PointerDelta += position - pointer;
        pointer = position;
    }

    /// <summary>Puts the pointer down at a pixel: a finger lands there, it does not slide there,
    /// so the press frame shows no movement (a jump would read as the start of a drag).</summary>
    public void Press(Vector2 position)
    {
        pointer = position;
        input.PointerPressed = true;
        held = true;
        Step();
    }

    public void Release()
    {
        input.PointerReleased = true;
        held = false;
        input.PointerHeld = false;
        World.Step(FrameTime, Prepare());
        input.ClearEvents();
    }

    private InputState Prepare()
    {
        input.PointerPosition = pointer;
        input.PointerHeld = false;
        return input;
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

    public void Key(Keys key) => Step(s => s.KeysPressed |= key);

    public void Wheel(float steps) => Step(s => s.Wheel = steps);

    public Vector2 ScreenPointOf(SceneObject target)
    {
        var cam = World.MainCamera ?? throw new InvalidOperationException("The world has no main camera.");
        var p = target.Collider != null ? target.TransformPoint(target.Collider.Center) : target.Position;
        return cam.WorldToScreen(p);
    }
}
