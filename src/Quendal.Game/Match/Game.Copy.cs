/*
 * Swaps the match's object references for their counterparts in the copy map. It assigns the
 * fields directly because init-only properties such as Map cannot be set after construction.
 */
using Quendal.Engine;

namespace Quendal.Match;

public sealed partial class Game
{
    // A copied match is a board of its own: its references into itself point at the copy's.
    protected override void OnCopied(CopyMap copies)
    {
        camera = copies.Of(camera);
        hud = copies.Of(hud);
        avatars = copies.Of(avatars);
        leave = copies.Of(leave);
        result = copies.Of(result);
        map = copies.Of(map);
        plate = copies.Of(plate);
        plateCopy = copies.Of(plateCopy);
        hintButton = copies.Of(hintButton);
        undoButton = copies.Of(undoButton);
        helpQuestion = copies.Of(helpQuestion);
        helpYesButton = copies.Of(helpYesButton);
        helpNoButton = copies.Of(helpNoButton);
        assistedLabel = copies.Of(assistedLabel);
        // EndHint and HighlightMarkerUnderPointer repaint the markers held here, so a reference
        // left unmapped would recolour a marker of the match copied from.
        hintMarker = copies.Of(hintMarker);
        highlightedMarker = copies.Of(highlightedMarker);
        markedWall = copies.Of(markedWall);
        markerUnderPress = copies.Of(markerUnderPress);
        players = copies.ListOf(players);
        lastWallMaterials = copies.ListOf(lastWallMaterials);
    }
}
