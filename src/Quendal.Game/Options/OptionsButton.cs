using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Options;

/// <summary>The gear of the start menu: a tap on it opens the options.</summary>
public sealed class OptionsButton : Behaviour
{
    private OptionsPanel panel = null!;

    private Vector2 pressedAt;

    /// <summary>The panel the gear opens.</summary>
    public OptionsPanel Panel { get => panel; init => panel = value; }

    protected override void OnCopied(CopyMap copies) => panel = copies.Of(panel);

    protected override void OnFrame()
    {
        if (Input.PointerPressed)
        {
            pressedAt = Input.PointerPosition;
        }
        if (!Input.PointerReleased || panel.IsOpen)
        {
            return;
        }
        // The end of a drag that turned the start menu is no tap on the gear.
        var manager = World.Session().Manager;
        float threshold = 3f * manager.PixelsPerMillimetre;
        var moved = Input.PointerPosition - pressedAt;
        if (MathF.Abs(moved.X) > threshold || MathF.Abs(moved.Y) > threshold)
        {
            return;
        }
        if (World.RaycastObject(Input.PointerPosition) == Owner)
        {
            manager.PlaySound(Sound.Back);
            panel.Open();
        }
    }
}
