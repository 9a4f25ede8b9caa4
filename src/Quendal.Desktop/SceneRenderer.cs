using System.Numerics;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// Draws what the scene holds, reading it and never changing it, by running its passes in
/// order: gather the draw list (culling what cannot be seen), the shadow map, the opaque
/// batches, the backdrop behind them, transparent surfaces back to front, particles, then
/// labels. It draws with the camera's own matrices, so what is seen at a pixel is what the
/// engine's ray cast through that pixel hits.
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
    private long frame;

    /// <param name="shadowSize">Shadow map side in texels; 0 draws without shadows.</param>
    /// <param name="font">The label font at its measuring size, made while the window opened.</param>
    public SceneRenderer(string? fontPath, int shadowSize, Task<GlyphSheet?>? font = null)
    {
        labels = new LabelRenderer(fontPath, font);
        culling = new SceneCulling(meshes);
        drawList = new DrawList(meshes, culling, labels);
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

    /// <summary>Shapes the camera pass drew in the last frame.</summary>
    public int Drawn => drawList.Drawn;

    /// <summary>Shapes the camera pass left out in the last frame: outside the view or behind a cover.</summary>
    public int Skipped => drawList.Skipped;

    /// <summary>The shadow map's side in texels; 0 when drawing without shadows.</summary>
    public int ShadowMapSize => shadows.Size;

    public void Render(World world)
    {
        frame++;
        var camera = world.MainCamera;
        if (camera == null)
        {
            Raylib.ClearBackground(LabelRenderer.ToBytes(PlainBottom));
            Backdrop.DrawPlain(Math.Max(1, world.ScreenWidth), Math.Max(1, world.ScreenHeight), PlainTop, PlainBottom);
            return;
        }
        drawList.Collect(world, camera, frame);
        shadows.Draw(drawList, lit);

        Raylib.ClearBackground(LabelRenderer.ToBytes(camera.BackgroundBottom));
        var view = camera.ViewMatrix;
        Mode3D.Begin(camera.ProjectionMatrix, view);
        lit.SetEye(camera.Owner.Position);
        // Our world is left-handed; raylib's meshes wind counter-clockwise for a right-handed one,
        // so on screen their outer faces turn clockwise: cull the counter-clockwise ones.
        Rlgl.SetCullFace(0);
        drawList.DrawOpaque(lit);
        // Behind the opaque pieces and before anything that blends over it.
        backdrop.DrawBehind(camera.BackgroundTop, camera.BackgroundBottom);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        drawList.DrawTransparent(lit);
        ParticlePass.Draw(drawList.Particles, camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();

        labels.Draw();
        drawList.Prune(frame);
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
    }
}
