using System.Numerics;
using Quendal.Desktop;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Bench.Window;

/// <summary>
/// The floor: the scene's shapes straight through raylib with the renderer's own lit material and
/// shadow map — the key light's depth pass over every caster, a gradient backdrop, then one
/// DrawMeshInstanced per (shape, material), see-through ones last. Nothing is culled, sorted or
/// labelled.
/// </summary>
internal sealed class BareDraw : IDisposable
{
    private readonly World world;
    private readonly LitMaterial lit;
    private readonly ShadowMap? shadowMap;
    private readonly List<(ShapeMesh Shape, Quendal.Engine.Material Material, bool Casts, Matrix4x4[] Transforms)> groups = new();
    private ShadowLight? light;

    public BareDraw(World world, int shadowSize)
    {
        this.world = world;
        shadowMap = shadowSize > 0 ? ShadowMap.TryCreate(shadowSize) : null;
        lit = new LitMaterial(shadowMap != null);
        if (shadowMap != null)
        {
            lit.Sample(shadowMap);
        }
    }

    /// <summary>The shapes and the light to draw next, opaque ones first.</summary>
    public void Take(SceneShapes shapes)
    {
        groups.Clear();
        foreach (var g in shapes.Groups.OrderBy(g => g.Material.IsTransparent ? 1 : 0))
        {
            groups.Add((g.Shape, g.Material, g.CastsShadow, g.Transforms.ToArray()));
        }
        light = shadowMap != null ? shapes.Light : null;
    }

    public void Frame()
    {
        var camera = world.MainCamera!;
        Raylib.BeginDrawing();
        lit.SetShadowLight(light);
        if (light is { } l && shadowMap != null)
        {
            shadowMap.Begin(l);
            foreach (var (shape, _, casts, transforms) in groups)
            {
                if (casts)
                {
                    shadowMap.Draw(shape.Mesh, transforms, transforms.Length);
                }
            }
            shadowMap.End();
        }
        var top = LabelRenderer.ToBytes(camera.BackgroundTop);
        var bottom = LabelRenderer.ToBytes(camera.BackgroundBottom);
        Raylib.ClearBackground(bottom);
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), top, bottom);
        Mode3D.Begin(camera.ProjectionMatrix, camera.ViewMatrix);
        lit.SetEye(camera.Owner.Position);
        Rlgl.SetCullFace(0);
        foreach (var (shape, m, _, transforms) in groups)
        {
            if (m.IsTransparent)
            {
                Rlgl.DisableDepthMask();
            }
            Raylib.DrawMeshInstanced(shape.Mesh, lit.Use(m, shape), transforms, transforms.Length);
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        lit.Dispose();
        shadowMap?.Dispose();
    }
}
