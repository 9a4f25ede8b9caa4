namespace Quendal.Engine;

public sealed partial class World
{
    private readonly InputState noInput = new();
    private SceneObject? captureThisFrame;

    /// <summary>
    /// An object that holds the input, as an open panel does: behaviours on it and below it see the
    /// frame's input, all others see the pointer resting where it is and nothing pressed. A change
    /// takes effect from the next frame, so the key or click that closes a panel is not seen again
    /// by what lies behind it.
    /// </summary>
    public SceneObject? InputCapture { get; set; }

    private void BeginCapture()
    {
        captureThisFrame = InputCapture is { IsDestroyed: false } c ? c : null;
        if (captureThisFrame != null)
        {
            noInput.ClearEvents();
            noInput.PointerHeld = false;
            noInput.PointerPosition = Input.PointerPosition;
            noInput.PixelsPerMm = Input.PixelsPerMm;
        }
    }

    /// <summary>The input a behaviour on <paramref name="owner"/> sees this frame.</summary>
    public InputState InputFor(SceneObject owner)
    {
        var capture = captureThisFrame;
        if (capture == null)
        {
            return Input;
        }
        for (var o = owner; o != null; o = o.Parent)
        {
            if (o == capture)
            {
                return Input;
            }
        }
        return noInput;
    }
}
