/*
 * Turns the particles of each burst into world-space quads through rlgl's immediate mode, so the
 * scene's view and projection must already be set and every object passed in must carry Particles.
 */
using System.Numerics;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>Particle bursts as small quads facing the camera, blended over the scene and writing no depth.</summary>
internal static class ParticlePass
{
    public static void Draw(ReadOnlySpan<SceneObject> bursts, Camera camera)
    {
        if (bursts.Length == 0)
        {
            return;
        }
        var rot = camera.Owner.Rotation;
        // The camera's own axes, taken once, span every quad, so a burst's rotation plays no part.
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // rlgl queues vertices but switches state at once: what is already queued must be drawn
        // before culling and depth writes go off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        foreach (var o in bursts)
        {
            var p = o.Particles!;
            var origin = o.Position;
            for (int i = 0; i < p.Count; i++)
            {
                if (!p.TryGetParticle(i, out var offset, out float size, out var color) || size <= 0f || color.W <= 0.001f)
                {
                    continue;
                }
                var c = origin + offset;
                // Half the size each way from the centre: size 0.2 puts the edges 0.1 out.
                var rx = right * (size * 0.5f);
                var uy = up * (size * 0.5f);
                Rlgl.Color4f(color.X, color.Y, color.Z, color.W);
                Vertex(c - rx + uy);
                Vertex(c - rx - uy);
                Vertex(c + rx - uy);
                Vertex(c + rx + uy);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Draws the quads while depth writes are still off; left queued, they would be drawn with
        // them on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
