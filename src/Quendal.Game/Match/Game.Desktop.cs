using System.Numerics;
using Quendal.Engine;

namespace Quendal.Match;

// What a desktop player expects beyond the touch controls: a highlighted marker under the
// mouse, the last wall marked, the wheel as the pinch, Escape as the on-screen buttons, and a
// drag that keeps the board under the pointer.
public sealed partial class Game
{
    /// <summary>Look of the marker under the mouse while a human may play it.</summary>
    public Material? materialTriggerHighlight;

    /// <summary>Look of the last played wall, per colour index.</summary>
    public List<Material> markedWallMaterials = new();

    /// <summary>Wanted depth change per wheel step (away from the user zooms in).</summary>
    public float wheelZoomStep = 1.5f;

    // The confirmation is on screen: Escape answers no.
    private bool isConfirmationShown;

    private SceneObject? highlightedMarker;
    private SceneObject? markedWall;
    private Material? markedWallRestMaterial;

    // The world's axis scale outside a drag of the board, put back once the pointer is up.
    private float axisPerPixelOutsideDrag = float.NaN;

    // Scales the movement axes while the board is dragged, so that the field moves exactly as
    // far as the pointer at the field's depth, whatever the window size and the zoom; the two
    // frames that each drag step adds up are taken into account.
    private void AlignDragWithPointer()
    {
        var camera = World.MainCamera;
        if (camera == null)
        {
            return;
        }
        if (Input.PointerPressed || Input.PointerHeld)
        {
            float depth = Vector3.Transform(gameField.Position, camera.ViewMatrix).Z;
            if (depth <= 0f)
            {
                return;
            }
            if (float.IsNaN(axisPerPixelOutsideDrag))
            {
                axisPerPixelOutsideDrag = World.AxisPerPixel;
            }
            World.AxisPerPixel = camera.UnitsPerPixel(depth) / (2f * 0.125f);
        }
        else if (!float.IsNaN(axisPerPixelOutsideDrag))
        {
            World.AxisPerPixel = axisPerPixelOutsideDrag;
            axisPerPixelOutsideDrag = float.NaN;
        }
    }

    private void ZoomWithWheel()
    {
        if (Input.Wheel != 0f)
        {
            Zoom(-Input.Wheel * wheelZoomStep);
        }
    }

    private void EscapeAsButton()
    {
        if (Input.WasPressed(Keys.Escape))
        {
            ActOn(isConfirmationShown ? buttonNoObject : buttonMenuObject);
        }
    }

    private void HighlightMarkerUnderPointer()
    {
        SceneObject? under = null;
        bool mayPlay = IsHumanBranch && !isGameOver && speedGameFieldMoving == playerSpeed
            && !isConfirmationShown && !(Input.PointerHeld && isMovingPhrase);
        if (mayPlay && materialTriggerHighlight != null)
        {
            // While the button is down, the marker the release would play.
            var hit = Input.PointerHeld && markerUnderPress != null ? markerUnderPress : World.RaycastObject(Input.PointerPosition);
            if (hit != null && hit.Tag == "Trigger" && hit.Renderer != null)
            {
                under = hit;
            }
        }
        if (under == highlightedMarker)
        {
            return;
        }
        if (highlightedMarker?.Renderer is { } rest && rest.SharedMaterial == materialTriggerHighlight)
        {
            rest.SharedMaterial = materialTrigger;
        }
        highlightedMarker = under;
        if (under != null)
        {
            under.Renderer!.SharedMaterial = materialTriggerHighlight!;
        }
    }

    // The wall of the previous move goes back to its player's plain look.
    private void MarkLastPlayedWall(SceneObject wall, byte color)
    {
        if (markedWall?.Renderer is { } previous && markedWallRestMaterial != null
            && markedWallMaterials.Contains(previous.SharedMaterial))
        {
            previous.SharedMaterial = markedWallRestMaterial;
        }
        markedWall = null;
        markedWallRestMaterial = null;

        if (color < markedWallMaterials.Count && wall.Renderer != null)
        {
            markedWall = wall;
            markedWallRestMaterial = wall.Renderer.SharedMaterial;
            wall.Renderer.SharedMaterial = markedWallMaterials[color];
        }
    }
}
