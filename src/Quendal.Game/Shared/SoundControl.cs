using Quendal.Engine;

namespace Quendal.Shared;

/// <summary>
/// The speaker button: a tap on it turns the game's sounds on or off, and the speaker wears the
/// material of the new state. The switch lives in the settings; it reaches the file at the next save.
/// </summary>
public sealed class SoundControl : Behaviour
{
    private Session Session => World.Session();

    private SceneObject speaker = null!;
    private TextLabel? stateLabel;

    /// <summary>The speaker, and what it wears while sounds are on and off.</summary>
    public SceneObject Speaker { get => speaker; init => speaker = value; }

    public Material OnMaterial { get; init; } = null!;

    public Material OffMaterial { get; init; } = null!;

    /// <summary>The words under the speaker, which say the state as the material shows it.</summary>
    public TextLabel? StateLabel { get => stateLabel; init => stateLabel = value; }

    public string OnText { get; init; } = "Sound on";

    public string OffText { get; init; } = "Sound off";

    protected override void OnCopied(CopyMap copies)
    {
        speaker = copies.Of(speaker);
        stateLabel = copies.Of(stateLabel);
    }

    protected override void OnFirstFrame() => ShowState();

    protected override void OnFrame()
    {
        if (!Input.PointerReleased)
        {
            return;
        }
        if (World.RaycastObject(Input.PointerPosition) != speaker)
        {
            return;
        }
        Session.Settings.Record.isSoundOn = !Session.Settings.Record.isSoundOn;
        ShowState();
        // Heard only when sounds were just turned on: the switch is read after it flipped.
        World.Session().Manager.PlaySound(Sound.Back);
    }

    private void ShowState()
    {
        bool on = Session.Settings.Record.isSoundOn;
        speaker.Renderer!.SharedMaterial = on ? OnMaterial : OffMaterial;
        if (stateLabel != null)
        {
            stateLabel.Text = on ? OnText : OffText;
        }
    }
}
