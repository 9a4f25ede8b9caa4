using System.Numerics;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// Draws what the scene holds, reading it and never changing it, by running its passes in
/// order: gather the draw list (culling what cannot be seen), the shadow map, the backdrop, the
/// opaque batches, transparent surfaces back to front, particles, then labels. It draws with
/// the camera's own matrices, so what is seen at a pixel is what the engine's ray cast through
/// that pixel hits.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Vector4 PlainTop = new(0.10f, 0.12f, 0.18f, 1f);
    private static readonly Vector4 PlainBottom = new(0.03f, 0.04f, 0.07f, 1f);

    private readonly ShapeMeshes meshes = new();
    private readonly LabelRenderer labels;
    private readonly Backdrop backdrop = new();
    private readonly SceneCulling culling;
    private readonly DrawList drawList;
    private readonly ShadowPass shadows;
    private readonly LitMaterial lit;
    private readonly PictureChanges changes = new();
    private IKeptPicture? kept;
    private bool prepared;
    private long frame;

    /// <param name="shadowSize">Shadow map side in texels; 0 draws without shadows.</param>
    /// <param name="font">The label font at its measuring size, made while the window opened.</param>
    public SceneRenderer(string? fontPath, int shadowSize, Task<GlyphSheet?>? font = null)
    {
        bool software = GraphicsInfo.IsSoftware(GraphicsInfo.Renderer());
        if (software)
        {
            DrawHeap.KeepFreedPages();
        }
        labels = new LabelRenderer(fontPath, font);
        culling = new SceneCulling(meshes);
        drawList = new DrawList(meshes, culling, labels) { HandsOnBeforeLargeBatches = software };
        shadows = new ShadowPass(shadowSize);
        try
        {
            lit = new LitMaterial(shadows.Available);
        }
        catch
        {
            shadows.Dispose();
            labels.Dispose();
            throw;
        }
        shadows.Attach(lit);
    }

    /// <summary>Leaves out what cannot be seen; off only to show that doing so changes no pixel.</summary>
    public bool Culling
    {
        get => culling.Enabled;
        set => culling.Enabled = value;
    }

    /// <summary>Round shapes with their finest meshes at any size; on only to compare the pictures.</summary>
    public bool FinestMeshes
    {
        get => drawList.FinestMeshes;
        set => drawList.FinestMeshes = value;
    }

    /// <summary>Shapes the camera pass drew in the last frame.</summary>
    public int Drawn => drawList.Drawn;

    /// <summary>Shapes the camera pass left out in the last frame: outside the view or behind a cover.</summary>
    public int Skipped => drawList.Skipped;

    /// <summary>The shadow map's side in texels; 0 when drawing without shadows.</summary>
    public int ShadowMapSize => shadows.Size;

    /// <summary>
    /// Keeps the last picture and redraws only where it changed. For a renderer that shades on
    /// the CPU, where every pixel drawn costs; not with shadows, which a move casts anywhere.
    /// </summary>
    public bool KeepsPicture
    {
        get => kept != null;
        set
        {
            if (value == (kept != null) || (value && shadows.Available))
            {
                return;
            }
            if (value)
            {
                kept = (keptInTexture ? null : (IKeptPicture?)BackBufferPicture.TryOpen()) ?? new KeptPicture();
                changes.Forget();
            }
            else
            {
                kept!.Dispose();
                kept = null;
            }
        }
    }

    /// <summary>The picture is kept in a texture even where the window's back buffer could keep it (set before <see cref="KeepsPicture"/>).</summary>
    internal bool KeptInTexture
    {
        get => keptInTexture;
        set
        {
            if (value == keptInTexture)
            {
                return;
            }
            keptInTexture = value;
            if (kept != null)
            {
                KeepsPicture = false;
                KeepsPicture = true;
            }
        }
    }

    private bool keptInTexture;

    /// <summary>The picture is kept in the window's back buffer, and <see cref="Show"/> shows it.</summary>
    internal bool KeptInBackBuffer => kept is BackBufferPicture;

    /// <summary>With a kept picture, every frame is drawn whole into it: what cut frames are compared with.</summary>
    internal bool RedrawsWhole
    {
        get => changes.WholeEveryFrame;
        set => changes.WholeEveryFrame = value;
    }

    /// <summary>
    /// Gathers what the world shows, for <see cref="Draw"/>. False when the picture would be the
    /// same as the one drawn last.
    /// </summary>
    public bool Prepare(World world)
    {
        frame++;
        prepared = true;
        var camera = world.MainCamera;
        if (camera != null)
        {
            drawList.Collect(world, camera, frame);
            labels.Arrange();
        }
        changes.Compare(camera, Math.Max(1, world.ScreenWidth), Math.Max(1, world.ScreenHeight), drawList, labels);
        return !changes.Region.IsEmpty;
    }

    /// <summary>
    /// Pixels the fastest moving shape has gone since the picture was last drawn; infinite for a
    /// change that is no slow motion.
    /// </summary>
    public float MotionSinceDrawn => changes.Motion;

    /// <summary>Draws the frame last prepared into the window's back buffer.</summary>
    public void Draw(World world)
    {
        if (!prepared)
        {
            Prepare(world);
        }
        prepared = false;
        DrawPrepared(world);
        changes.Drawn();
    }

    private void DrawPrepared(World world)
    {
        var camera = world.MainCamera;
        int width = Math.Max(1, world.ScreenWidth);
        int height = Math.Max(1, world.ScreenHeight);
        bool keep = kept != null && kept.Fit(width, height);
        if (camera == null)
        {
            if (keep)
            {
                kept!.Begin(new PixelRect(0, 0, width, height));
            }
            Raylib.ClearBackground(LabelRenderer.ToBytes(PlainBottom));
            Backdrop.DrawPlain(width, height, PlainTop, PlainBottom);
            if (keep)
            {
                kept!.End();
            }
            return;
        }
        if (keep && changes.Region.IsEmpty)
        {
            drawList.Prune(frame);
            kept!.Again();
            return;
        }
        shadows.Draw(drawList, lit);
        if (keep)
        {
            kept!.Begin(changes.Region);
        }

        // The backdrop covers every sample, so only the depth is cleared: on a software renderer
        // clearing the colours of a multisampled window as well is a fill of four samples a pixel
        // that the backdrop then fills again.
        if (!GlFunctions.ClearDepth())
        {
            Raylib.ClearBackground(LabelRenderer.ToBytes(camera.BackgroundBottom));
        }
        var view = camera.ViewMatrix;
        Mode3D.Begin(camera.ProjectionMatrix, view);
        backdrop.DrawUnder(camera.BackgroundTop, camera.BackgroundBottom);
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        lit.SetEye(camera.Owner.Position);
        // Our world is left-handed; raylib's meshes wind counter-clockwise for a right-handed one,
        // so on screen their outer faces turn clockwise: cull the counter-clockwise ones.
        Rlgl.SetCullFace(0);
        var within = keep ? changes : null;
        drawList.DrawOpaque(lit, within);
        drawList.DrawTransparent(lit, within);
        ParticlePass.Draw(drawList.Particles, camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        StartupMarks.Mark("3d");

        labels.Draw();
        StartupMarks.Mark("labels");
        drawList.Prune(frame);
        if (keep)
        {
            kept!.End();
        }
    }

    /// <summary>
    /// Shows the frame drawn, once the host has taken what it wanted of it (screenshots), where
    /// the picture is kept in the window's back buffer: what was drawn, or all of it when
    /// <paramref name="whole"/>. False when the host is to swap buffers.
    /// </summary>
    public bool Show(bool whole)
    {
        if (kept == null)
        {
            return false;
        }
        if (whole)
        {
            kept.Again();
        }
        bool shown = kept.Show();
        if (kept.Lost)
        {
            changes.Forget();
        }
        return shown;
    }

    /// <summary>Gathers and draws one frame.</summary>
    public void Render(World world)
    {
        Prepare(world);
        Draw(world);
    }

    internal LabelRenderer Labels => labels;

    /// <summary>Width of a one-line text in the label font, in line heights.</summary>
    internal float TextWidth(string text) => labels.WidthInLines(text);

    public void Dispose()
    {
        labels.Dispose();
        backdrop.Dispose();
        meshes.Dispose();
        lit.Dispose();
        shadows.Dispose();
        kept?.Dispose();
    }
}
