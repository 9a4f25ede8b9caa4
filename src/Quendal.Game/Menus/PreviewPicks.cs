using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>
/// How a selection menu's cube answers the pointer: while the pointer rests on a face the cube
/// holds still and the face's name (and price) shows; a tap chooses the face that was under the
/// press, whatever turned under the pointer by the release.
/// </summary>
public sealed class PreviewPicks
{
    private readonly SceneObject menu;
    private readonly SceneObject[] maps;
    private readonly ObjectRotation rotation;
    private readonly TextLabel? nameLabel;
    private readonly TextLabel? priceLabel;
    private readonly Func<int, (string Name, string Price)> describe;
    private SceneObject? pressed;
    private bool pressSeen;
    private bool settled;

    /// <param name="menu">The menu object: while its opening or closing clip scales it, nothing is named.</param>
    /// <param name="describe">Name and price line of preview 1 to 6.</param>
    public PreviewPicks(SceneObject menu, SceneObject[] maps, ObjectRotation rotation, SceneObject? nameObject, SceneObject? priceObject,
        Func<int, (string Name, string Price)> describe)
    {
        this.menu = menu;
        this.maps = maps;
        this.rotation = rotation;
        nameLabel = nameObject?.Label;
        priceLabel = priceObject?.Label;
        this.describe = describe;
    }

    /// <summary>The preview (1 to 6) the resting pointer is on; 0 for none.</summary>
    public int Pointed { get; private set; }

    /// <summary>Forgets what the pointer was on: a menu just entered starts with nothing named.</summary>
    public void Reset()
    {
        Pointed = 0;
        pressed = null;
        pressSeen = false;
        rotation.SetPointedAt(false);
        Show();
    }

    /// <summary>Call first thing every frame: notes a press and follows the resting pointer.</summary>
    public void Track(World world)
    {
        var input = world.Input;
        if (input.PointerPressed)
        {
            pressed = world.RaycastObject(input.PointerPosition);
            pressSeen = true;
        }
        // While held, the pointer drags the cube or is about to tap: what is named stays as it was.
        if (input.PointerHeld || input.PointerPressed)
        {
            return;
        }
        // Only the faces are asked: nothing stands in front of the cube, and this runs every frame.
        int pointed = Array.IndexOf(maps, world.RaycastAmong(input.PointerPosition, maps)) + 1;
        rotation.SetPointedAt(pointed > 0);
        // A growing or shrinking menu would carry the lines with it over the summary line.
        bool still = MathF.Abs(menu.LocalScale.X - 1f) < 1e-3f;
        if (pointed != Pointed || still != settled)
        {
            Pointed = pointed;
            settled = still;
            Show();
        }
    }

    /// <summary>
    /// What a release that is a tap acts on: the object under the press, or under the release
    /// when no press was seen here (one made before the menu showed).
    /// </summary>
    public SceneObject? TapTarget(World world)
    {
        var target = pressSeen ? pressed : world.RaycastObject(world.Input.PointerPosition);
        ForgetPress();
        return target;
    }

    /// <summary>A release that ended a drag chooses nothing.</summary>
    public void ForgetPress()
    {
        pressed = null;
        pressSeen = false;
    }

    /// <summary>Writes the labels again for the face pointed at, as after a tap that opened it.</summary>
    public void Show()
    {
        var (name, price) = Pointed > 0 && settled ? describe(Pointed) : ("", "");
        if (nameLabel != null)
        {
            nameLabel.Text = name;
        }
        if (priceLabel != null)
        {
            priceLabel.Text = price;
        }
    }
}
