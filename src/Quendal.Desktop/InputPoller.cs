using System.Numerics;
using Quendal.Engine;
using Raylib_cs;
using Touch = Quendal.Engine.Touch;

namespace Quendal.Desktop;

/// <summary>Reads raylib's input once per frame into one reused snapshot.</summary>
internal sealed class InputPoller
{
    private readonly InputState state = new();
    private readonly int[] previousIds = new int[InputState.MaxTouches];
    private readonly Vector2[] previousPositions = new Vector2[InputState.MaxTouches];
    private int previousCount;
    private Vector2 lastPointer;
    private bool first = true;
    private int densityMonitor = -1;

    // Between frames the host polls for events more often than it draws; what those polls saw
    // waits here, so a click or a key shorter than a frame is never lost.
    private bool latchedPress;
    private bool latchedRelease;
    private float latchedWheel;
    private Keys latchedKeys;
    private bool latchedSincePoll;
    // A click that began and ended between two frames: pressed in one, released in the next.
    private bool releaseDue;

    public InputState Poll()
    {
        var s = state;
        var pointer = Raylib.GetMousePosition();
        // The first frame reports a jump from nowhere; movement starts from where the pointer is.
        s.PointerDelta = first ? Vector2.Zero : pointer - lastPointer;
        s.PointerPosition = pointer;
        lastPointer = pointer;
        first = false;

        if (!latchedSincePoll)
        {
            Latch();
        }
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (releaseDue)
        {
            s.PointerPressed = latchedPress;
            s.PointerHeld = held;
            s.PointerReleased = true;
            releaseDue = false;
        }
        else if (latchedPress && latchedRelease && !held)
        {
            s.PointerPressed = true;
            s.PointerHeld = true;
            s.PointerReleased = false;
            releaseDue = true;
        }
        else
        {
            s.PointerPressed = latchedPress;
            s.PointerHeld = held;
            s.PointerReleased = latchedRelease;
        }
        s.Wheel = latchedWheel;
        var keys = latchedKeys;
        latchedPress = latchedRelease = latchedSincePoll = false;
        latchedWheel = 0f;
        latchedKeys = Keys.None;

        // Held, the keys that scroll a text repeat.
        keys |= Repeated(KeyboardKey.Up, Keys.Up) | Repeated(KeyboardKey.Down, Keys.Down)
            | Repeated(KeyboardKey.PageUp, Keys.PageUp) | Repeated(KeyboardKey.PageDown, Keys.PageDown)
            | Repeated(KeyboardKey.Left, Keys.Left) | Repeated(KeyboardKey.Right, Keys.Right) | Repeated(KeyboardKey.Tab, Keys.Tab);
        s.KeysPressed = keys;
        s.ShiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        s.ControlHeld = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

        PollTouches(s);

        int monitor = Raylib.GetCurrentMonitor();
        if (monitor != densityMonitor)
        {
            densityMonitor = monitor;
            s.PixelsPerMm = PixelsPerMm(monitor);
        }
        return s;
    }

    /// <summary>
    /// Keeps what the last event poll saw (presses, releases, wheel, keys) for the next frame's
    /// snapshot. True when any of them came.
    /// </summary>
    public bool Latch()
    {
        bool press = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool release = Raylib.IsMouseButtonReleased(MouseButton.Left);
        float wheel = Raylib.GetMouseWheelMove();
        Keys keys = DrainKeys();
        latchedPress |= press;
        latchedRelease |= release;
        latchedWheel += wheel;
        latchedKeys |= keys;
        latchedSincePoll = true;
        return press || release || wheel != 0f || keys != Keys.None;
    }

    private static Keys DrainKeys()
    {
        // raylib's queue keeps a key pressed and released within one frame, which IsKeyPressed misses.
        var keys = Keys.None;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            keys |= key switch
            {
                KeyboardKey.Escape => Keys.Escape,
                KeyboardKey.Enter or KeyboardKey.KpEnter => Keys.Enter,
                KeyboardKey.F11 => Keys.F11,
                KeyboardKey.F12 => Keys.F12,
                KeyboardKey.Space => Keys.Space,
                KeyboardKey.Up => Keys.Up,
                KeyboardKey.Down => Keys.Down,
                KeyboardKey.PageUp => Keys.PageUp,
                KeyboardKey.PageDown => Keys.PageDown,
                KeyboardKey.Home => Keys.Home,
                KeyboardKey.End => Keys.End,
                KeyboardKey.Tab => Keys.Tab,
                KeyboardKey.Left => Keys.Left,
                KeyboardKey.Right => Keys.Right,
                // '+' shares its key with '=' on most layouts.
                KeyboardKey.Equal or KeyboardKey.KpAdd => Keys.Plus,
                KeyboardKey.Minus or KeyboardKey.KpSubtract => Keys.Minus,
                KeyboardKey.H => Keys.H,
                KeyboardKey.Z => Keys.Z,
                KeyboardKey.Backspace => Keys.Backspace,
                _ => Keys.None,
            };
        }
        return keys;
    }

    private static Keys Repeated(KeyboardKey key, Keys value) =>
        Raylib.IsKeyPressedRepeat(key) ? value : Keys.None;

    private void PollTouches(InputState s)
    {
        s.ClearTouches();
        int count = Math.Min(Raylib.GetTouchPointCount(), InputState.MaxTouches);
        Span<int> ids = stackalloc int[InputState.MaxTouches];
        Span<Vector2> positions = stackalloc Vector2[InputState.MaxTouches];
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var delta = Vector2.Zero;
            for (int j = 0; j < previousCount; j++)
            {
                if (previousIds[j] == id)
                {
                    delta = p - previousPositions[j];
                    break;
                }
            }
            s.AddTouch(new Touch(id, p, delta));
            ids[i] = id;
            positions[i] = p;
        }
        ids[..count].CopyTo(previousIds);
        positions[..count].CopyTo(previousPositions);
        previousCount = count;
    }

    /// <summary>Monitor pixels over its physical width when that is believable, else the nominal 96 dpi times the window's scale.</summary>
    private static float PixelsPerMm(int monitor)
    {
        int px = Raylib.GetMonitorWidth(monitor);
        int mm = Raylib.GetMonitorPhysicalWidth(monitor);
        if (px > 0 && mm > 0)
        {
            float ppmm = px / (float)mm;
            if (ppmm is > 1.5f and < 30f)
            {
                return ppmm;
            }
        }
        float scale = Raylib.GetWindowScaleDPI().X;
        return 96f / 25.4f * (scale > 0 ? scale : 1f);
    }
}
