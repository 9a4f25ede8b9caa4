using Quendal.Engine;

namespace Quendal.Shared;

/// <summary>
/// The speaker button: a tap on it turns the game's sounds on or off, and the speaker wears the
/// material of the new state. The switch lives in the settings; it reaches the file at the next save.
/// </summary>
public sealed class SoundControl : Behaviour
{
    private Session Session => World.Session();

    public SceneObject speaker = null!;
    public Material speakerOnMaterial = null!;
    public Material speakerOffMaterial = null!;

    /// <summary>The words under the speaker, which say the state as the material shows it.</summary>
    public TextLabel? stateLabel;
    public string onText = "Sound on";
    public string offText = "Sound off";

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
        speaker.Renderer!.SharedMaterial = on ? speakerOnMaterial : speakerOffMaterial;
        if (stateLabel != null)
        {
            stateLabel.Text = on ? onText : offText;
        }
    }
}
