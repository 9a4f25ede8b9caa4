using System.Numerics;
using Quendal.Desktop;
using Quendal.Engine;
using RMesh = Raylib_cs.Mesh;

namespace Quendal.Bench.Window;

/// <summary>
/// Every shape the scene shows now, culled or not, grouped per (shape, material) as the renderer
/// groups them, with matrices as raylib takes them; and the key light fitted round the casters as
/// the renderer fits it. Read after the renderer has drawn the frame, whose meshes it then finds
/// uploaded on each engine mesh. Round shapes are taken with the mesh the renderer chooses for
/// their size on the screen, or with <paramref name="finest"/> always with the one it draws when
/// they are large.
/// </summary>
internal sealed class SceneShapes(bool finest = false)
{
    private readonly Dictionary<(ShapeMesh, Quendal.Engine.Material, bool), Group> index = new();

    public sealed class Group(ShapeMesh shape, Quendal.Engine.Material material, bool castsShadow)
    {
        public ShapeMesh Shape { get; } = shape;
        public RMesh Mesh => Shape.Mesh;
        public Quendal.Engine.Material Material { get; } = material;
        public bool CastsShadow { get; } = castsShadow;
        public List<Matrix4x4> Transforms { get; } = new();
    }

    public List<Group> Groups { get; } = new();

    /// <summary>The key light of the frame; null without shadows or casters.</summary>
    public ShadowLight? Light { get; private set; }

    public int Count { get; private set; }

    public void Take(World world, int shadowSize)
    {
        index.Clear();
        Groups.Clear();
        Count = 0;
        var casters = new CasterBounds();
        casters.Clear();
        var camera = world.MainCamera;
        var screen = camera == null ? default : new ScreenScale(camera.ViewProjection, camera.ProjectionMatrix.M22, world.ScreenHeight);
        foreach (var o in world.ActiveObjects())
        {
            var r = o.Renderer;
            if (r == null || r.SharedMaterial.Color.W <= 0.001f || r.Mesh.NativeHandle is not MeshHandle handle)
            {
                continue;
            }
            bool casts = r.CastsShadow && !r.SharedMaterial.IsTransparent;
            var placed = handle.Local * o.WorldMatrix;
            var shape = finest ? handle.Shape : handle.Shape.ForScreen(placed, screen);
            if (!index.TryGetValue((shape, r.SharedMaterial, casts), out var g))
            {
                g = new Group(shape, r.SharedMaterial, casts);
                index.Add((shape, r.SharedMaterial, casts), g);
                Groups.Add(g);
            }
            g.Transforms.Add(Matrix4x4.Transpose(placed));
            Count++;
            if (casts)
            {
                casters.Add(o, r);
            }
        }
        Light = shadowSize > 0 && casters.Count > 0 ? casters.Light(shadowSize) : null;
    }
}
