using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Options;

/// <summary>
/// The options in a panel in front of the start menu: the sound volume in steps, full screen,
/// reduced motion and the quick pace, each changed by a click and kept at once. Closed by its
/// Back button or Escape; while it is open it holds the input, so nothing behind it reacts.
/// </summary>
public sealed class OptionsPanel : CameraPanel
{
    private SceneObject volumeDown = null!;
    private SceneObject volumeUp = null!;
    private SceneObject[] volumeSteps = [];
    private TextLabel volumeValue = null!;
    private SceneObject fullScreenButton = null!;
    private SceneObject reducedMotionButton = null!;
    private SceneObject quickPaceButton = null!;
    private SceneObject backButton = null!;

    // ---- set by the scene ----

    /// <summary>The volume's step down and up, its ten steps (quietest first) and the value shown.</summary>
    public SceneObject VolumeDown { get => volumeDown; init => volumeDown = value; }
    public SceneObject VolumeUp { get => volumeUp; init => volumeUp = value; }
    public IReadOnlyList<SceneObject> VolumeSteps { get => volumeSteps; init => volumeSteps = [.. value]; }
    public TextLabel VolumeValue { get => volumeValue; init => volumeValue = value; }

    /// <summary>The switches, each with its "On" or "Off" label as its first child, and the Back button.</summary>
    public SceneObject FullScreenButton { get => fullScreenButton; init => fullScreenButton = value; }
    public SceneObject ReducedMotionButton { get => reducedMotionButton; init => reducedMotionButton = value; }
    public SceneObject QuickPaceButton { get => quickPaceButton; init => quickPaceButton = value; }
    public SceneObject BackButton { get => backButton; init => backButton = value; }

    /// <summary>What a switch wears on and off, and a volume step lit and unlit.</summary>
    public Material OnMaterial { get; init; } = null!;
    public Material OffMaterial { get; init; } = null!;
    public Material StepOnMaterial { get; init; } = null!;
    public Material StepOffMaterial { get; init; } = null!;

    /// <summary>The panel's width: it moves farther off in a window too narrow for it.</summary>
    public float Width { get; init; } = 7f;

    public string OnText { get; init; } = "On";
    public string OffText { get; init; } = "Off";
    public string VolumeFormat { get; init; } = "{0} %";

    private PlayerOptions Options => World.Session().Options;

    protected override void Opened() => Show();

    protected override void OnCopied(CopyMap copies)
    {
        base.OnCopied(copies);
        volumeDown = copies.Of(volumeDown);
        volumeUp = copies.Of(volumeUp);
        volumeSteps = copies.ArrayOf(volumeSteps);
        volumeValue = copies.Of(volumeValue);
        fullScreenButton = copies.Of(fullScreenButton);
        reducedMotionButton = copies.Of(reducedMotionButton);
        quickPaceButton = copies.Of(quickPaceButton);
        backButton = copies.Of(backButton);
    }

    protected override void Step()
    {
        HandleClicks();
        // Also what changed elsewhere: F11 turns full screen on and off while the panel shows.
        Show();
    }

    private void HandleClicks()
    {
        NotePress();
        if (ReleasedOnPress() is not { } hit)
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
        string value = string.Format(System.Globalization.CultureInfo.InvariantCulture, VolumeFormat, now.SoundVolume);
        if (volumeValue.Text != value)
        {
            volumeValue.Text = value;
        }
        int lit = now.SoundVolume / GameOptions.VolumeStep;
        for (int i = 0; i < volumeSteps.Length; i++)
        {
            volumeSteps[i].Renderer!.SharedMaterial = i < lit ? StepOnMaterial : StepOffMaterial;
        }
        ShowSwitch(fullScreenButton, now.FullScreen);
        ShowSwitch(reducedMotionButton, now.ReducedMotion);
        ShowSwitch(quickPaceButton, now.QuickPace);
    }

    private void ShowSwitch(SceneObject button, bool on)
    {
        button.Renderer!.SharedMaterial = on ? OnMaterial : OffMaterial;
        var label = button.Children[0].Label!;
        string text = on ? OnText : OffText;
        if (label.Text != text)
        {
            label.Text = text;
        }
    }

    /// <summary>In front of the camera; farther off in a narrow window, so that the whole panel shows.</summary>
    protected override bool LayOut(Camera camera)
    {
        float away = Depth * MathF.Max(1f, (Width + 2f * SideGap) / VisibleWidth(camera, Depth));
        Owner.LocalPosition = new Vector3(0f, CenterY * away / Depth, away);
        return true;
    }
}
