using Quendal.Engine;

namespace Quendal.Match;

// What a desktop player expects beyond the touch controls: a highlighted marker under the
// mouse, the last wall marked, and the keyboard's focus moving over the open markers with the
// field keeping the lit one in view.
public sealed partial class Game
{
    private List<Material> lastWallMaterials = new();

    /// <summary>Look of the marker under the mouse while a human may play it.</summary>
    public Material? HighlightMaterial { get; init; }

    /// <summary>Look of the last played wall, per colour index.</summary>
    public IReadOnlyList<Material> LastWallMaterials { get => lastWallMaterials; init => lastWallMaterials = [.. value]; }

    private SceneObject? highlightedMarker;
    private SceneObject? markedWall;
    private Material? markedWallRestMaterial;

    /// <summary>The object is the marker of a line still open on the board shown.</summary>
    public bool IsOpenMarker(SceneObject o) =>
        match != null && !IsOver && markers.TryGetLine(o, out var line) && match.Board.IsOpen(line);

    /// <summary>The field glides just enough that the lit <paramref name="marker"/> shows inside the middle of the screen.</summary>
    public void KeepInView(SceneObject marker) => camera.KeepInView(marker);

    private void HighlightMarkerUnderPointer()
    {
        SceneObject? under = null;
        bool mayPlay = IsHumanFrame && !IsOver && camera.IsSteeredByPlayer
            && !leave.IsShown && !(Input.PointerHeld && camera.IsDragging);
        if (mayPlay && HighlightMaterial != null)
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
        if (highlightedMarker?.Renderer is { } rest && rest.SharedMaterial == HighlightMaterial)
        {
            rest.SharedMaterial = markerMaterial;
        }
        highlightedMarker = under;
        if (under != null)
        {
            under.Renderer!.SharedMaterial = HighlightMaterial!;
        }
    }

    // The wall of the previous move goes back to its player's plain look.
    private void MarkLastPlayedWall(SceneObject wall, byte color)
    {
        if (markedWall?.Renderer is { } previous && markedWallRestMaterial != null
            && lastWallMaterials.Contains(previous.SharedMaterial))
        {
            previous.SharedMaterial = markedWallRestMaterial;
        }
        markedWall = null;
        markedWallRestMaterial = null;

        if (color < lastWallMaterials.Count && wall.Renderer != null)
        {
            markedWall = wall;
            markedWallRestMaterial = wall.Renderer.SharedMaterial;
            wall.Renderer.SharedMaterial = lastWallMaterials[color];
        }
    }

    private void ClearLastPlayedWall()
    {
        if (markedWall?.Renderer is { } previous && markedWallRestMaterial != null)
        {
            previous.SharedMaterial = markedWallRestMaterial;
        }
        markedWall = null;
        markedWallRestMaterial = null;
    }
}
