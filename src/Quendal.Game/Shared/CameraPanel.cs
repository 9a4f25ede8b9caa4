using Quendal.Engine;

namespace Quendal.Shared;

/// <summary>
/// A panel held in front of the camera over the menus (the options, the privacy statement).
/// While it is open it holds the input, so nothing behind it reacts; Escape closes it. It lays
/// itself out when it opens and again whenever the window changes shape, and a click counts only
/// where it was pressed, so that a press elsewhere cannot end on a control.
/// </summary>
public abstract class CameraPanel : Behaviour
{
    private float laidOutAspect = -1f;
    private SceneObject? pressed;

    /// <summary>Distance from the camera; the panel's sizes are in world units at that distance.</summary>
    public float Depth { get; init; } = 10f;

    /// <summary>Height of the panel's centre above the view's, leaving the bottom strip to the notice line.</summary>
    public float CenterY { get; init; } = 0.15f;

    /// <summary>Room kept free beside the panel in a narrow window.</summary>
    public float SideGap { get; init; } = 0.3f;

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>The object under the press being judged; null when none is.</summary>
    protected SceneObject? Pressed => pressed;

    public void Open()
    {
        Opening();
        pressed = null;
        laidOutAspect = -1f;
        Owner.SetActive(true);
        World.InputCapture = Owner;
        LayOutNow();
        Opened();
    }

    public void Close()
    {
        Owner.SetActive(false);
        if (World.InputCapture == Owner)
        {
            World.InputCapture = null;
        }
    }

    /// <summary>Before the panel shows: what it starts from each time it opens.</summary>
    protected virtual void Opening()
    {
    }

    /// <summary>Once it shows and is laid out.</summary>
    protected virtual void Opened()
    {
    }

    /// <summary>Sizes and places the panel for the camera; false when there is nothing to lay out yet.</summary>
    protected abstract bool LayOut(Camera camera);

    /// <summary>The panel's own frame, once Escape has had its say.</summary>
    protected abstract void Step();

    protected override void OnFrame()
    {
        var camera = World.MainCamera;
        if (camera != null && camera.Aspect != laidOutAspect)
        {
            LayOutNow();
        }
        if (Input.WasPressed(Keys.Escape))
        {
            Close();
            World.Session().Manager.PlaySound(Sound.Back);
            return;
        }
        Step();
    }

    /// <summary>Notes what a press this frame lands on; true when there was one.</summary>
    protected bool NotePress()
    {
        if (!Input.PointerPressed)
        {
            return false;
        }
        pressed = World.RaycastObject(Input.PointerPosition);
        return true;
    }

    /// <summary>
    /// On a release, the object under it when that is the object pressed (and the press was not
    /// <paramref name="cancelled"/>, say by a drag); null on any other frame or release.
    /// </summary>
    protected SceneObject? ReleasedOnPress(bool cancelled = false)
    {
        if (!Input.PointerReleased)
        {
            return null;
        }
        var hit = World.RaycastObject(Input.PointerPosition);
        bool same = hit != null && hit == pressed && !cancelled;
        pressed = null;
        return same ? hit : null;
    }

    /// <summary>The width the camera sees at <paramref name="depth"/>.</summary>
    protected static float VisibleWidth(Camera camera, float depth) =>
        2f * depth * MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f) * camera.Aspect;

    protected override void OnCopied(CopyMap copies) => pressed = copies.Of(pressed);

    private void LayOutNow()
    {
        var camera = World.MainCamera;
        if (camera != null && LayOut(camera))
        {
            laidOutAspect = camera.Aspect;
        }
    }
}
