using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Options;

/// <summary>
/// The options in a panel in front of the start menu: the sound volume in steps, full screen,
/// reduced motion and the quick pace, each changed by a click and kept at once. Closed by its
/// Back button or Escape; while it is open it holds the input, so nothing behind it reacts.
/// </summary>
public sealed class OptionsPanel : Behaviour
{
    // ---- set by the scene ----
    public SceneObject volumeDown = null!;
    public SceneObject volumeUp = null!;
    public SceneObject[] volumeSteps = Array.Empty<SceneObject>();
    public TextLabel volumeValue = null!;
    public SceneObject fullScreenButton = null!;
    public SceneObject reducedMotionButton = null!;
    public SceneObject quickPaceButton = null!;
    public SceneObject backButton = null!;
    public Material onMaterial = null!;
    public Material offMaterial = null!;
    public Material stepOnMaterial = null!;
    public Material stepOffMaterial = null!;

    /// <summary>Distance from the camera at which the panel fits a window of at least <see cref="width"/> across.</summary>
    public float depth = 10f;
    public float width = 7f;
    public float sideGap = 0.3f;

    /// <summary>Height of the panel's centre above the view's, leaving the bottom strip to the notice line.</summary>
    public float centerY = 0.15f;

    public string onText = "On";
    public string offText = "Off";
    public string volumeFormat = "{0} %";

    private SceneObject? pressed;
    private float laidOutAspect = -1f;

    public bool IsOpen => Owner.ActiveSelf;

    private PlayerOptions Options => World.Session().Options;

    public void Open()
    {
        pressed = null;
        laidOutAspect = -1f;
        Owner.SetActive(true);
        World.InputCapture = Owner;
        LayOut();
        Show();
    }

    public void Close()
    {
        Owner.SetActive(false);
        if (World.InputCapture == Owner)
        {
            World.InputCapture = null;
        }
    }

    protected override void OnCopied(CopyMap copies)
    {
        volumeDown = copies.Of(volumeDown);
        volumeUp = copies.Of(volumeUp);
        volumeSteps = copies.ArrayOf(volumeSteps);
        volumeValue = copies.Of(volumeValue);
        fullScreenButton = copies.Of(fullScreenButton);
        reducedMotionButton = copies.Of(reducedMotionButton);
        quickPaceButton = copies.Of(quickPaceButton);
        backButton = copies.Of(backButton);
        pressed = copies.Of(pressed);
    }

    protected override void OnFrame()
    {
        var camera = World.MainCamera;
        if (camera != null && camera.Aspect != laidOutAspect)
        {
            LayOut();
        }
        if (Input.WasPressed(Keys.Escape))
        {
            Close();
            World.Session().Manager.PlaySound(Sound.Back);
            return;
        }
        HandleClicks();
        // Also what changed elsewhere: F11 turns full screen on and off while the panel shows.
        Show();
    }

    private void HandleClicks()
    {
        if (Input.PointerPressed)
        {
            pressed = World.RaycastObject(Input.PointerPosition);
        }
        if (!Input.PointerReleased)
        {
            return;
        }
        // Judged on what was under the press as well, so that a press elsewhere cannot end on a control.
        var hit = World.RaycastObject(Input.PointerPosition);
        bool same = hit != null && hit == pressed;
        pressed = null;
        if (!same)
        {
            return;
        }
        var now = Options.Current;
        int step = Array.IndexOf(volumeSteps, hit);
        GameOptions? next =
            hit == volumeDown ? now with { SoundVolume = GameOptions.StepVolume(now.SoundVolume, -1) }
            : hit == volumeUp ? now with { SoundVolume = GameOptions.StepVolume(now.SoundVolume, 1) }
            : step >= 0 ? now with { SoundVolume = (step + 1) * GameOptions.VolumeStep }
            : hit == fullScreenButton ? now with { FullScreen = !now.FullScreen }
            : hit == reducedMotionButton ? now with { ReducedMotion = !now.ReducedMotion }
            : hit == quickPaceButton ? now with { QuickPace = !now.QuickPace }
            : null;
        if (hit == backButton)
        {
            Close();
        }
        else if (next == null)
        {
            return;
        }
        else
        {
            Options.Set(next);
            Show();
        }
        // Heard at the new volume, so the player hears what the step did.
        World.Session().Manager.PlaySound(Sound.Back);
    }

    /// <summary>Every control as the options stand.</summary>
    private void Show()
    {
        var now = Options.Current;
        string value = string.Format(System.Globalization.CultureInfo.InvariantCulture, volumeFormat, now.SoundVolume);
        if (volumeValue.Text != value)
        {
            volumeValue.Text = value;
        }
        int lit = now.SoundVolume / GameOptions.VolumeStep;
        for (int i = 0; i < volumeSteps.Length; i++)
        {
            volumeSteps[i].Renderer!.SharedMaterial = i < lit ? stepOnMaterial : stepOffMaterial;
        }
        ShowSwitch(fullScreenButton, now.FullScreen);
        ShowSwitch(reducedMotionButton, now.ReducedMotion);
        ShowSwitch(quickPaceButton, now.QuickPace);
    }

    private void ShowSwitch(SceneObject button, bool on)
    {
        button.Renderer!.SharedMaterial = on ? onMaterial : offMaterial;
        var label = button.Children[0].Label!;
        string text = on ? onText : offText;
        if (label.Text != text)
        {
            label.Text = text;
        }
    }

    /// <summary>In front of the camera; farther off in a narrow window, so that the whole panel shows.</summary>
    private void LayOut()
    {
        var camera = World.MainCamera;
        if (camera == null)
        {
            return;
        }
        laidOutAspect = camera.Aspect;
        float visibleWidth = 2f * depth * MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f) * camera.Aspect;
        float away = depth * MathF.Max(1f, (width + 2f * sideGap) / visibleWidth);
        Owner.LocalPosition = new Vector3(0f, centerY * away / depth, away);
    }
}
