using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// The keys pressed since the last frame, with the modifiers held when each came. A quick
/// Shift+Tab can begin and end between two frames: read at frame time, the Shift would be gone.
/// </summary>
internal sealed class KeyLatch
{
    // The modifiers as the last poll left them: held before any key of the next poll.
    private bool shiftDown;
    private bool controlDown;

    public Keys Keys { get; private set; }

    /// <summary>A latched key came with Shift held.</summary>
    public bool Shift { get; private set; }

    /// <summary>A latched key came with Ctrl held.</summary>
    public bool Control { get; private set; }

    /// <summary>
    /// Keeps one poll's presses, in the order they came; shiftNow and controlNow are the
    /// modifiers held at its end. True when a key the game knows came.
    /// </summary>
    public bool Add(ReadOnlySpan<KeyboardKey> pressed, bool shiftNow, bool controlNow)
    {
        // A poll reports no releases in order, so a modifier held before it or pressed earlier in
        // it counts as held: the player lets go of Shift after the Tab, not before.
        bool shift = shiftDown;
        bool control = controlDown;
        var came = Keys.None;
        foreach (var key in pressed)
        {
            switch (key)
            {
                case KeyboardKey.LeftShift or KeyboardKey.RightShift:
                    shift = true;
                    break;
                case KeyboardKey.LeftControl or KeyboardKey.RightControl:
                    control = true;
                    break;
                default:
                    var k = Map(key);
                    if (k != Keys.None)
                    {
                        came |= k;
                        Shift |= shift;
                        Control |= control;
                    }
                    break;
            }
        }
        shiftDown = shiftNow;
        controlDown = controlNow;
        Keys |= came;
        return came != Keys.None;
    }

    /// <summary>Forgets the keys once a frame took them; the modifiers' state stays.</summary>
    public void Clear()
    {
        Keys = Keys.None;
        Shift = false;
        Control = false;
    }

    public static Keys Map(KeyboardKey key) => key switch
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
