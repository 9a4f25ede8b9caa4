using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Content;

/// <summary>The notice line: a soft dark plate with one line of text, low in the middle of the view.</summary>
public static class NoticeContent
{
    /// <summary>Close to the eye, so that no board or menu can come between it and the camera.</summary>
    public const float Depth = 4f;

    public static NoticeBoard Build(World world, SceneObject cameraObject)
    {
        // At depth 4 the view is 2.91 units high: the line sits in the bottom strip, below any panel.
        var notices = world.Create("Notices", cameraObject);
        notices.LocalPosition = new Vector3(0f, -1.318f, Depth);

        var plate = world.Create("plate", notices);
        plate.LocalPosition = new Vector3(0f, 0f, 0.03f);
        plate.LocalScale = new Vector3(1f, 0.17f, 1f);
        plate.Renderer = new MeshRenderer(Mesh.Box("noticePlate", new Vector3(1f, 1f, 0.02f)),
            new Material("notice plate", Palette.Darker(Palette.Plate, 0.35f)) { Gloss = 0f, Emission = 0.6f })
        { CastsShadow = false };
        plate.SetActive(false);

        var text = world.Create("text", notices);
        text.Label = new TextLabel("", Palette.Text, 0.095f);
        text.SetActive(false);

        return notices.AddBehaviour(new NoticeBoard { Plate = plate, Text = text });
    }
}
