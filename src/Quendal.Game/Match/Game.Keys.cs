using System.Numerics;
using Quendal.Engine;

namespace Quendal.Match;

// The match from the keyboard: the focus moves over the open markers and plays them as a tap
// does; + and − zoom as the wheel does, and the field follows the lit marker so it stays in view.
public sealed partial class Game
{
    /// <summary>Share of the screen's width and height, round the centre, that a lit marker is kept in.</summary>
    public float keepInViewShare = 0.8f;

    /// <summary>The object is the marker of a line still open on the board shown.</summary>
    public bool IsOpenMarker(SceneObject o) =>
        match != null && !isGameOver && markers.TryGetLine(o, out var line) && match.Board.IsOpen(line);

    private void ZoomWithKeys()
    {
        if (Input.WasPressed(Keys.Plus))
        {
            Zoom(-wheelZoomStep);
        }
        if (Input.WasPressed(Keys.Minus))
        {
            Zoom(wheelZoomStep);
        }
    }

    /// <summary>
    /// Moves where the field is wanted just enough that <paramref name="marker"/>, once the field
    /// is there, shows inside the middle of the screen.
    /// </summary>
    public void KeepInView(SceneObject marker)
    {
        var camera = World.MainCamera;
        if (camera == null || !marker.IsUnder(gameField))
        {
            return;
        }
        var there = marker.Position + (wantedPosition - gameField.Position);
        var p = camera.WorldToScreen(there, out float depth);
        if (depth <= 0f)
        {
            return;
        }
        var size = new Vector2(World.ScreenWidth, World.ScreenHeight);
        var margin = size * (1f - keepInViewShare) * 0.5f;
        float dx = p.X < margin.X ? p.X - margin.X : p.X > size.X - margin.X ? p.X - (size.X - margin.X) : 0f;
        float dy = p.Y < margin.Y ? p.Y - margin.Y : p.Y > size.Y - margin.Y ? p.Y - (size.Y - margin.Y) : 0f;
        if (dx == 0f && dy == 0f)
        {
            return;
        }
        float upp = camera.UnitsPerPixel(depth);
        // Screen y grows downwards, the world's upwards.
        wantedPosition.X = MathX.Clamp(wantedPosition.X - dx * upp, bordersHorizontal.X, bordersHorizontal.Y);
        wantedPosition.Y = MathX.Clamp(wantedPosition.Y + dy * upp, bordersVertical.X, bordersVertical.Y);
    }
}
