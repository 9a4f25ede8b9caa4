using System.Numerics;
using Quendal.Engine;

namespace Quendal.Match;

// The board's size and place in the window: large enough to read, and at the nearest zoom still
// clear of the players' column, so that no open line lies under a label or off the window; and
// after the computer's turn the view the player had, not where the computer's pan left it.
public sealed partial class Game
{
    /// <summary>
    /// Share of the window's height, measured from its left edge, that the players' column
    /// covers. In a narrow window the board is made smaller and moved right to keep clear of
    /// it. 0 lets the board ignore the column.
    /// </summary>
    public float hudColumnShare;

    /// <summary>Gap kept between the board and the column or the window's right edge, same unit.</summary>
    public float fitMargin = 0.02f;

    // The window and board the fit was made for.
    private (int Width, int Height, int Rows) fittedFor;

    private void FitBoard()
    {
        fittedFor = default;
        FitToWindow();
    }

    // Cheap when nothing changed; a resized window fits the board again.
    private void FitToWindow()
    {
        var key = (World.ScreenWidth, World.ScreenHeight, x);
        if (largestBoardScale <= 0f || x <= 0 || key == fittedFor)
        {
            return;
        }
        fittedFor = key;

        // Smaller boards are drawn larger, by the square root of the size ratio, so that a 7 × 7
        // board does not sit lost in the middle of the view.
        float scale = largestBoardScale * MathF.Sqrt(17f / x);
        float shift = 0f;
        var camera = World.MainCamera;
        if (camera != null && hudColumnShare > 0f)
        {
            float w = Math.Max(1, World.ScreenWidth), h = Math.Max(1, World.ScreenHeight);
            var (left, right, depth) = SpanAtNearestZoom(camera, scale, w, h);
            float from = (hudColumnShare + fitMargin) * h;
            float to = w - fitMargin * h;
            float k = MathF.Min(1f, (to - from) / MathF.Max(1f, right - left));
            scale *= k;
            float newLeft = w * 0.5f - k * (w * 0.5f - left);
            float px = MathF.Max(0f, from - newLeft);
            shift = px * 2f * depth * MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f) / h;
        }
        map.LocalScale = new Vector3(scale);
        map.LocalPosition = new Vector3(shift, 0f, 0f);
    }

    // Left and right pixel of the plate with the field at rest at the nearest zoom and no pan,
    // seen by the match's camera at the origin looking along +z; and the field's depth there.
    private (float Left, float Right, float Depth) SpanAtNearestZoom(Camera camera, float scale, float w, float h)
    {
        float slope = FieldSlope;
        var rest = new Vector3(0f, 2f, distance.X + 2f * slope);
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(map.LocalRotation)
            * Matrix4x4.CreateFromQuaternion(gameField.Rotation) * Matrix4x4.CreateTranslation(rest);
        float f = 1f / MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f);
        float half = size + plateMargin * 0.5f;
        float left = float.MaxValue, right = float.MinValue;
        for (int c = 0; c < 4; c++)
        {
            var p = Vector3.Transform(new Vector3((c & 1) == 0 ? -half : half, 0f, (c & 2) == 0 ? -half : half), m);
            float sx = (p.X * f / (w / h) / p.Z + 1f) * 0.5f * w;
            left = MathF.Min(left, sx);
            right = MathF.Max(right, sx);
        }
        return (left, right, rest.Z);
    }

    // Where the player had the field when the computer's turn began.
    private Vector2? viewBeforeComputer;

    private void RememberViewForComputer() =>
        viewBeforeComputer ??= new Vector2(wantedPosition.X, wantedPosition.Y);

    // Once a player may move again the field glides back, so the computer's pans towards its
    // lines never leave the player's own lines off the window or under the players' column.
    private void ReturnViewAfterComputer()
    {
        if (viewBeforeComputer is not { } view || !IsHumanBranch)
        {
            return;
        }
        if (!isGameOver)
        {
            wantedPosition.X = view.X;
            wantedPosition.Y = view.Y;
        }
        viewBeforeComputer = null;
    }
}
