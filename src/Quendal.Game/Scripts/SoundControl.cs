using Quendal.Engine;

namespace Quendal.Scripts;

/// <summary>
/// The speaker button: a tap on it turns the game's sounds on or off, and the speaker wears the
/// material of the new state. The switch lives in the settings; it reaches the file at the next save.
/// </summary>
public sealed class SoundControl : Behaviour
{
    public SceneObject speaker = null!;
    public Material speakerOnMaterial = null!;
    public Material speakerOffMaterial = null!;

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
        GameData.settings.isSoundOn = !GameData.settings.isSoundOn;
        ShowState();
        // Heard only when sounds were just turned on: the switch is read after it flipped.
        GameManager.manager!.Vibrosound(5);
    }

    private void ShowState() =>
        speaker.Renderer!.SharedMaterial = GameData.settings.isSoundOn ? speakerOnMaterial : speakerOffMaterial;
}
