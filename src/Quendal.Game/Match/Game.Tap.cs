using Quendal.Engine;

namespace Quendal.Match;

// A tap plays the marker that was under the press. The field can move while the pointer is
// down (a pan within the tap distance, the wheel, the glide that ends just after a press), so
// the marker under the release may be another one; judging by the press plays the line aimed at.
public sealed partial class Game
{
    // The marker hit by the press of the pointer now down, if the press came while input was
    // read and hit one.
    private SceneObject? markerUnderPress;

    private void NotePress(SceneObject? hit) =>
        markerUnderPress = hit != null && hit.Tag == "Trigger" ? hit : null;

    // What a release acts on: the marker under the press while it is still open; a marker that
    // came under the pointer only after the press, never; anything else as the release hit it.
    private SceneObject? TapTarget(SceneObject? underRelease)
    {
        if (markerUnderPress != null)
        {
            return markerUnderPress.ActiveInScene ? markerUnderPress : null;
        }
        return underRelease != null && underRelease.Tag == "Trigger" ? null : underRelease;
    }
}
