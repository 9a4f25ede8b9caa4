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
    private readonly KeyLatch latchedKeys = new();
    private readonly KeyboardKey[] drained = new KeyboardKey[32];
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
        var keys = latchedKeys.Keys;
        bool shiftNow = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool controlNow = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        // A key that came between frames brings the modifiers held then; a repeat, those held now.
        s.ShiftHeld = keys != Keys.None ? latchedKeys.Shift : shiftNow;
        s.ControlHeld = keys != Keys.None ? latchedKeys.Control : controlNow;
        latchedPress = latchedRelease = latchedSincePoll = false;
        latchedWheel = 0f;
        latchedKeys.Clear();

        // Held, the keys that scroll a text repeat.
        keys |= Repeated(KeyboardKey.Up, Keys.Up) | Repeated(KeyboardKey.Down, Keys.Down)
            | Repeated(KeyboardKey.PageUp, Keys.PageUp) | Repeated(KeyboardKey.PageDown, Keys.PageDown)
            | Repeated(KeyboardKey.Left, Keys.Left) | Repeated(KeyboardKey.Right, Keys.Right) | Repeated(KeyboardKey.Tab, Keys.Tab);
        s.KeysPressed = keys;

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
        // raylib's queue keeps a key pressed and released within one poll, which IsKeyPressed misses,
        // and keeps the order, which tells whether Shift went down before the Tab.
        int count = 0;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (count < drained.Length)
            {
                drained[count++] = key;
            }
        }
        bool keys = latchedKeys.Add(drained.AsSpan(0, count),
            Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        latchedPress |= press;
        latchedRelease |= release;
        latchedWheel += wheel;
        latchedSincePoll = true;
        return press || release || wheel != 0f || keys;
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
