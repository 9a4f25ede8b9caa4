using System.Numerics;

namespace Quendal.Engine;

/// <summary>Keys the game reacts to.</summary>
[Flags]
public enum Keys
{
    None = 0,
    Escape = 1,
    Enter = 2,
    F11 = 4,
    F12 = 8,
    Space = 16,
    Up = 32,
    Down = 64,
    PageUp = 128,
    PageDown = 256,
    Home = 512,
    End = 1024,
    Tab = 2048,
    Left = 4096,
    Right = 8192,
    Plus = 16384,
    Minus = 32768,
    H = 65536,
    Z = 131072,
    Backspace = 262144,
}

/// <summary>One finger on a touch screen.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta);

/// <summary>
/// Everything the game may know about input in one frame, taken once at the frame's start.
/// Pixel coordinates have their origin at the top left.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;
    private readonly Touch[] touches = new Touch[MaxTouches];

    /// <summary>The primary pointer (first touch or left mouse button) went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The primary pointer is down (also in the frame it went down).</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The primary pointer came up this frame.</summary>
    public bool PointerReleased { get; set; }

    public Vector2 PointerPosition { get; set; }

    /// <summary>The pointer's movement since the previous frame, in pixels.</summary>
    public Vector2 PointerDelta { get; set; }

    /// <summary>Horizontal movement axis: pixels moved right times <see cref="World.AxisPerPixel"/>.</summary>
    public float AxisX { get; set; }

    /// <summary>Vertical movement axis: pixels moved up times <see cref="World.AxisPerPixel"/>.</summary>
    public float AxisY { get; set; }

    /// <summary>Wheel steps this frame, positive away from the user.</summary>
    public float Wheel { get; set; }

    /// <summary>Screen density.</summary>
    public float PixelsPerMm { get; set; } = 96f / 25.4f;

    /// <summary>Keys that went down this frame.</summary>
    public Keys KeysPressed { get; set; }

    /// <summary>A Shift key is held: Tab with it goes backwards.</summary>
    public bool ShiftHeld { get; set; }

    /// <summary>A Ctrl key is held: Z with it takes a move back.</summary>
    public bool ControlHeld { get; set; }

    public int TouchCount { get; private set; }

    public Touch GetTouch(int index) =>
        (uint)index < (uint)TouchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void ClearTouches() => TouchCount = 0;

    public void AddTouch(Touch touch)
    {
        if (TouchCount < MaxTouches)
        {
            touches[TouchCount++] = touch;
        }
    }

    public bool WasPressed(Keys key) => (KeysPressed & key) != 0;

    /// <summary>Dots per inch, as the screen reports it.</summary>
    public float Dpi => PixelsPerMm * 25.4f;

    /// <summary>Forgets this frame's events but keeps the pointer where it is.</summary>
    public void ClearEvents()
    {
        PointerPressed = false;
        PointerReleased = false;
        PointerDelta = Vector2.Zero;
        AxisX = 0;
        AxisY = 0;
        Wheel = 0;
        KeysPressed = Keys.None;
        TouchCount = 0;
    }

    public void CopyFrom(InputState other)
    {
        PointerPressed = other.PointerPressed;
        PointerHeld = other.PointerHeld;
        PointerReleased = other.PointerReleased;
        PointerPosition = other.PointerPosition;
        PointerDelta = other.PointerDelta;
        AxisX = other.AxisX;
        AxisY = other.AxisY;
        Wheel = other.Wheel;
        PixelsPerMm = other.PixelsPerMm;
        KeysPressed = other.KeysPressed;
        ShiftHeld = other.ShiftHeld;
        ControlHeld = other.ControlHeld;
        TouchCount = 0;
        for (int i = 0; i < other.TouchCount; i++)
        {
            AddTouch(other.touches[i]);
        }
    }
}
