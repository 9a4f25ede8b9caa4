using System.Numerics;
using Quendal.Engine;

namespace Quendal.Match;

// The board's size and place in the window: large enough to read, and at the nearest zoom still
// clear of the players' column, so that no open line lies under a label or off the window.
public sealed partial class FieldCamera
{
    /// <summary>
    /// Scale of the map for the largest board (17 cells a side). Smaller boards are drawn larger, by
    /// the square root of the size ratio, so that a 7 × 7 board does not sit lost in the middle of
    /// the view. 0 leaves the map's scale as the scene set it.
    /// </summary>
    public float LargestBoardScale { get; init; }

    /// <summary>
    /// Share of the window's height, measured from its left edge, that the players' column
    /// covers. In a narrow window the board is made smaller and moved right to keep clear of
    /// it. 0 lets the board ignore the column.
    /// </summary>
    public float HudColumnShare { get; init; }

    /// <summary>Gap kept between the board and the column or the window's right edge, same unit.</summary>
    public float FitMargin { get; init; } = 0.02f;

    // The board being fitted: its rows and half its plate's side in map units.
    private int boardRows;
    private float plateHalfSide;

    // The window and board the fit was made for.
    private (int Width, int Height, int Rows) fittedFor;

    private void FitBoard(int rows, float halfSide)
    {
        boardRows = rows;
        plateHalfSide = halfSide;
        fittedFor = default;
        FitToWindow();
    }

    // Cheap when nothing changed; a resized window fits the board again.
    private void FitToWindow()
    {
        var key = (World.ScreenWidth, World.ScreenHeight, boardRows);
        if (LargestBoardScale <= 0f || boardRows <= 0 || key == fittedFor)
        {
            return;
        }
        fittedFor = key;

        float scale = LargestBoardScale * MathF.Sqrt(17f / boardRows);
        float shift = 0f;
        var camera = World.MainCamera;
        if (camera != null && HudColumnShare > 0f)
        {
            float w = Math.Max(1, World.ScreenWidth), h = Math.Max(1, World.ScreenHeight);
            var (left, right, depth) = SpanAtNearestZoom(camera, scale, w, h);
            float from = (HudColumnShare + FitMargin) * h;
            float to = w - FitMargin * h;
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
        var rest = new Vector3(0f, 2f, NearestDepth + 2f * slope);
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(map.LocalRotation)
            * Matrix4x4.CreateFromQuaternion(carrier.Rotation) * Matrix4x4.CreateTranslation(rest);
        float f = 1f / MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f);
        float left = float.MaxValue, right = float.MinValue;
        for (int c = 0; c < 4; c++)
        {
            var p = Vector3.Transform(new Vector3((c & 1) == 0 ? -plateHalfSide : plateHalfSide, 0f, (c & 2) == 0 ? -plateHalfSide : plateHalfSide), m);
            float sx = (p.X * f / (w / h) / p.Z + 1f) * 0.5f * w;
            left = MathF.Min(left, sx);
            right = MathF.Max(right, sx);
        }
        return (left, right, rest.Z);
    }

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
            float depth = Vector3.Transform(carrier.Position, camera.ViewMatrix).Z;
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

    // The world's axis scale outside a drag of the board, put back once the pointer is up.
    private float axisPerPixelOutsideDrag = float.NaN;
}
