using System.Numerics;
using Quendal.Engine;
using EngineMaterial = Quendal.Engine.Material;

namespace Quendal.Desktop;

/// <summary>
/// Where this frame's picture differs from the last one, found by comparing what the two frames
/// draw: the opaque shapes batch by batch and place by place, the see-through shapes, the labels.
/// A shape that moved, turned, changed colour, came or went changes the rectangle it covered and
/// the one it covers now; the camera, the window's size and a particle burst change everything.
/// What it compares is what the renderer draws, so no way of changing the scene can slip past it.
/// </summary>
internal sealed partial class PictureChanges
{
    // Around every rectangle: the rasteriser's edge rules and rounding never reach further.
    private const int Margin = 2;

    // Pixels a corner must move by for a shape to count as moved: the grain the rasteriser
    // snaps corners to (8 bits below the pixel). A smaller move can only turn the few pixels
    // whose centres lie that close to an edge.
    private const float LeastMove = 1f / 256f;

    private readonly Dictionary<DrawList.Batch, KeptBatch> batches = new();
    private readonly List<DrawList.Batch> gone = new();
    private KeptShape[] transparent = new KeptShape[16];
    private int transparentCount;
    private KeptLabel[] labels = new KeptLabel[32];
    private int labelCount;
    private KeptLabel[] newLabels = new KeptLabel[32];
    private bool[] matched = new bool[32];

    private bool valid;
    private Camera? camera;
    private Matrix4x4 view;
    private Matrix4x4 projection;
    private Vector4 top;
    private Vector4 bottom;
    private int width;
    private int height;
    private Matrix4x4 viewProjection;
    private long visit;
    private PixelRect pending;
    private bool pendingEverything;
    private float frameMotion;

    private sealed class KeptBatch
    {
        public Matrix4x4[] Seen = new Matrix4x4[16];
        public int Count;
        public Vector4 Color;
        public float Gloss;
        public float Emission;
        public long Visit;
    }

    private struct KeptShape
    {
        public ShapeMesh Shape;
        public EngineMaterial Material;
        public Vector4 Color;
        public float Gloss;
        public float Emission;
        public Matrix4x4 Transform;
    }

    private struct KeptLabel
    {
        public TextLabel Label;
        public string Text;
        public Vector4 Color;
        public float Z;
        public Vector2 Min;
        public Vector2 Max;
    }

    /// <summary>The whole picture changed (or there is no earlier one to compare with).</summary>
    public bool Everything { get; private set; }

    /// <summary>What changed, within the window; empty when the picture is the same as the last.</summary>
    public PixelRect Region { get; private set; }

    /// <summary>
    /// Pixels the fastest corner of a moving shape has gone since the picture was last drawn;
    /// infinite for a change that is no slow motion (something came, went or changed its look,
    /// a label, the camera).
    /// </summary>
    public float Motion { get; private set; }

    /// <summary>Every frame counts as changed all over: the picture a frame cut to its changes must match.</summary>
    public bool WholeEveryFrame { get; set; }

    /// <summary>The next comparison reports everything: the kept picture was lost or never made.</summary>
    public void Forget() => valid = false;

    /// <summary>
    /// The picture was drawn: what changed is in it. Until then changes add up, so a frame not
    /// drawn loses nothing: the next one drawn covers both.
    /// </summary>
    public void Drawn()
    {
        pending = default;
        pendingEverything = false;
        Motion = 0f;
    }

    /// <summary>Compares the frame just gathered with the last one and keeps it for the next.</summary>
    public void Compare(Camera? viewer, int screenWidth, int screenHeight, DrawList list, LabelRenderer shown)
    {
        visit++;
        var region = default(PixelRect);
        bool everything = WholeEveryFrame || !valid || viewer == null || viewer != camera || screenWidth != width || screenHeight != height
            || list.Particles.Length > 0;
        if (viewer != null)
        {
            var v = viewer.ViewMatrix;
            var p = viewer.ProjectionMatrix;
            everything |= v != view || p != projection || viewer.BackgroundTop != top || viewer.BackgroundBottom != bottom;
            view = v;
            projection = p;
            viewProjection = v * p;
            top = viewer.BackgroundTop;
            bottom = viewer.BackgroundBottom;
        }
        camera = viewer;
        width = screenWidth;
        height = screenHeight;

        frameMotion = 0f;
        everything |= !CompareBatches(list, ref region);
        everything |= !CompareTransparent(list, ref region);
        CompareLabels(shown, ref region);

        valid = viewer != null;
        pendingEverything |= everything;
        pending = pending.Union(region.Within(width, height));
        Everything = pendingEverything;
        Region = Everything ? new PixelRect(0, 0, width, height) : pending.Within(width, height);
        Motion = everything ? float.PositiveInfinity : Motion + frameMotion;
    }

    /// <summary>
    /// Whether the shape under this (transposed, as drawn) transform may show inside <see cref="Region"/>:
    /// one that cannot has nothing to draw there, and is left out of a frame cut to it.
    /// </summary>
    public bool Touches(ShapeMesh shape, in Matrix4x4 transposed)
    {
        if (Everything)
        {
            return true;
        }
        if (!Bounds(shape, transposed, out var r))
        {
            return true;
        }
        var region = Region;
        return r.X0 < region.X1 && region.X0 < r.X1 && r.Y0 < region.Y1 && region.Y0 < r.Y1;
    }
}
