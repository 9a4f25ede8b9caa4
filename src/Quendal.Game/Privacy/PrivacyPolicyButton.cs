using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Privacy;

/// <summary>The privacy-policy control: a tap on it opens the privacy statement.</summary>
public sealed class PrivacyPolicyButton : Behaviour
{
    private System.Numerics.Vector2 pressedAt;

    protected override void OnFrame()
    {
        if (Input.PointerPressed)
        {
            pressedAt = Input.PointerPosition;
        }
        if (!Input.PointerReleased)
        {
            return;
        }
        // The end of a drag that turned the start menu is no tap on the control.
        float threshold = 3f * World.Session().Manager.PixelsPerMillimetre;
        var moved = Input.PointerPosition - pressedAt;
        if (MathF.Abs(moved.X) > threshold || MathF.Abs(moved.Y) > threshold)
        {
            return;
        }
        if (World.RaycastObject(Input.PointerPosition) == Owner)
        {
            World.Session().Manager.ShowPrivacyPolicy();
        }
    }
}
