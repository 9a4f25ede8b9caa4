using System.Numerics;
using System.Runtime.CompilerServices;
using Quendal.Engine;
using Raylib_cs;
using EngineMaterial = Quendal.Engine.Material;

namespace Quendal.Desktop;

/// <summary>
/// What one frame draws, gathered in one walk of the scene: opaque shapes in instanced batches
/// per (shape, material), transparent ones to be sorted back to front, the shadow casters, the
/// particle bursts and the labels. It draws the batches itself, with the lit material.
/// </summary>
internal sealed class DrawList : IHierarchyVisitor
{
    // Batches nobody drew for this many frames are let go, so dropped materials are not kept alive.
    private const int BatchIdleFrames = 600;

    // A hand-over costs the rasterising threads about a millisecond between them; the corners of
    // this many triangles keep the GL thread busy several times that.
    private const int LargeBatchTriangles = 32768;

    private readonly ShapeMeshes meshes;
    private readonly SceneCulling culling;
    private readonly LabelRenderer labels;
    private readonly Dictionary<(ShapeMesh, EngineMaterial, bool), Batch> batchIndex = new(BatchKeys.Instance);
    private readonly List<Batch> batches = new();
    private Transparent[] transparent = new Transparent[16];
    private float[] transparentKeys = new float[16];
    private int transparentCount;
    private SceneObject[] particles = new SceneObject[8];
    private int particleCount;
    private readonly Matrix4x4[] single = new Matrix4x4[1];
    private Matrix4x4[] touching = new Matrix4x4[16];
    private CasterBounds casters;
    private long frame;

    private Camera camera = null!;
    private Matrix4x4 view;
    private Matrix4x4 viewProjection;
    private ScreenScale screen;

    public DrawList(ShapeMeshes meshes, SceneCulling culling, LabelRenderer labels)
    {
        this.meshes = meshes;
        this.culling = culling;
        this.labels = labels;
    }

    // Shape and material by reference. The default comparer of this key has no precompiled code:
    // made and compiled at its first use, it cost the first frame on the window's thread.
    private sealed class BatchKeys : IEqualityComparer<(ShapeMesh Shape, EngineMaterial Material, bool Casts)>
    {
        public static readonly BatchKeys Instance = new();

        public bool Equals((ShapeMesh Shape, EngineMaterial Material, bool Casts) a, (ShapeMesh Shape, EngineMaterial Material, bool Casts) b) =>
            ReferenceEquals(a.Shape, b.Shape) && ReferenceEquals(a.Material, b.Material) && a.Casts == b.Casts;

        public int GetHashCode((ShapeMesh Shape, EngineMaterial Material, bool Casts) key) =>
            ((RuntimeHelpers.GetHashCode(key.Shape) * 31) + RuntimeHelpers.GetHashCode(key.Material)) * 2 + (key.Casts ? 1 : 0);
    }

    /// <summary>One (shape, material) batch; the casters among them also go into the shadow map.</summary>
    public sealed class Batch(ShapeMesh shape, EngineMaterial material, bool castsShadow)
    {
        public ShapeMesh Shape { get; } = shape;

        public EngineMaterial Material { get; } = material;

        public bool CastsShadow { get; } = castsShadow;

        // Every one of the batch, for the shadow pass: what casts may lie outside the view.
        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];

        public int Count { get; private set; }

        // Those the camera may see.
        public Matrix4x4[] Seen { get; private set; } = new Matrix4x4[16];

        public int SeenCount { get; private set; }

        public long LastUsed { get; private set; }

        public void Reset()
        {
            Count = 0;
            SeenCount = 0;
        }

        public void Add(in Matrix4x4 transform, bool castsShadow, bool seen, long frame)
        {
            if (castsShadow)
            {
                if (Count == Transforms.Length)
                {
                    Transforms = Doubled(Transforms);
                }
                Transforms[Count++] = transform;
            }
            if (seen)
            {
                if (SeenCount == Seen.Length)
                {
                    Seen = Doubled(Seen);
                }
                Seen[SeenCount++] = transform;
            }
            LastUsed = frame;
        }

        private static Matrix4x4[] Doubled(Matrix4x4[] a)
        {
            Array.Resize(ref a, a.Length * 2);
            return a;
        }
    }

    private readonly struct Transparent(ShapeMesh shape, EngineMaterial material, in Matrix4x4 transform)
    {
        public ShapeMesh Shape { get; } = shape;

        public EngineMaterial Material { get; } = material;

        public Matrix4x4 Transform { get; } = transform;
    }

    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>
    /// Before a batch of many triangles, what is drawn so far is handed on to be rasterised. A
    /// software renderer sets up and bins every triangle on the thread that makes the GL calls
    /// and fills pixels on its other threads only once a drawing is handed on (at the latest
    /// when it is shown): so they fill the pixels of what came before while this thread works
    /// through the batch's corners.
    /// </summary>
    public bool HandsOnBeforeLargeBatches { get; set; }

    /// <summary>Every shape drawn as when large on the screen (round ones with their finest mesh), whatever its size there.</summary>
    public bool FinestMeshes { get; set; }

    /// <summary>Where this frame's shadow casters lie.</summary>
    public ref readonly CasterBounds Casters => ref casters;

    /// <summary>Shapes the camera may see, of the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Shapes left out in the last frame: outside the view or behind a cover.</summary>
    public int Skipped { get; private set; }

    /// <summary>The see-through shapes the camera may see, in the order gathered (before sorting).</summary>
    public int TransparentCount => transparentCount;

    public void GetTransparent(int i, out ShapeMesh shape, out EngineMaterial material, out Matrix4x4 transform)
    {
        ref var t = ref transparent[i];
        shape = t.Shape;
        material = t.Material;
        transform = t.Transform;
    }

    /// <summary>The particle bursts alive in this frame.</summary>
    public ReadOnlySpan<SceneObject> Particles => particles.AsSpan(0, particleCount);

    /// <summary>Gathers what the scene shows through this camera, in hierarchy order, for the renderer's frame.</summary>
    public void Collect(World world, Camera viewer, long frameNumber)
    {
        frame = frameNumber;
        camera = viewer;
        view = viewer.ViewMatrix;
        viewProjection = view * viewer.ProjectionMatrix;
        screen = new ScreenScale(viewProjection, viewer.ProjectionMatrix.M22, world.ScreenHeight);
        foreach (var b in batches)
        {
            b.Reset();
        }
        transparentCount = 0;
        particles.AsSpan(0, particleCount).Clear();
        particleCount = 0;
        casters.Clear();
        labels.Clear();
        culling.Begin(viewProjection, viewer.Owner.Position);
        Drawn = 0;
        Skipped = 0;
        var self = this;
        world.Walk(ref self);
    }

    public WalkStep Visit(SceneObject obj)
    {
        culling.Enter(obj);
        var r = obj.Renderer;
        if (r != null && r.SharedMaterial.Color.W > 0.001f)
        {
            AddMesh(obj, r);
        }
        if (obj.Label != null)
        {
            labels.Collect(obj, obj.Label, camera, viewProjection);
        }
        if (obj.Particles != null && obj.Particles.IsAlive)
        {
            if (particleCount == particles.Length)
            {
                Array.Resize(ref particles, particleCount * 2);
            }
            particles[particleCount++] = obj;
        }
        return WalkStep.Descend;
    }

    public void Leave(SceneObject obj) => culling.Leave(obj);

    private void AddMesh(SceneObject o, MeshRenderer r)
    {
        var m = r.SharedMaterial;
        var handle = meshes.Get(r.Mesh);
        var world = handle.Local * o.WorldMatrix;
        bool seen = culling.IsSeen(world);
        // Round shapes seen small are drawn with fewer triangles, the same in the shadow map.
        var shape = FinestMeshes ? handle.Shape : handle.Shape.ForScreen(world, screen);
        if (seen)
        {
            Drawn++;
        }
        else
        {
            Skipped++;
        }
        if (m.IsTransparent)
        {
            if (seen)
            {
                AddTransparent(shape, m, Matrix4x4.Transpose(world), Vector3.Transform(o.Position, view).Z);
            }
            return;
        }
        if (!seen && !r.CastsShadow)
        {
            return;
        }
        AddOpaque(shape, m, Matrix4x4.Transpose(world), r.CastsShadow, seen);
        if (r.CastsShadow)
        {
            casters.Add(o, r);
        }
    }

    private void AddOpaque(ShapeMesh shape, EngineMaterial m, in Matrix4x4 transform, bool castsShadow, bool seen)
    {
        if (!batchIndex.TryGetValue((shape, m, castsShadow), out var b))
        {
            b = new Batch(shape, m, castsShadow);
            batchIndex.Add((shape, m, castsShadow), b);
            batches.Add(b);
        }
        b.Add(transform, castsShadow, seen, frame);
    }

    private void AddTransparent(ShapeMesh shape, EngineMaterial m, in Matrix4x4 transform, float depth)
    {
        if (transparentCount == transparent.Length)
        {
            Array.Resize(ref transparent, transparentCount * 2);
            Array.Resize(ref transparentKeys, transparentCount * 2);
        }
        transparent[transparentCount] = new Transparent(shape, m, transform);
        // Farthest first.
        transparentKeys[transparentCount] = -depth;
        transparentCount++;
    }

    /// <summary>
    /// The opaque batches the camera may see; with <paramref name="within"/>, only the shapes
    /// that may show in the region a kept picture redraws (the rest would only cost vertices).
    /// </summary>
    public void DrawOpaque(LitMaterial lit, PictureChanges? within = null)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.SeenCount == 0)
            {
                continue;
            }
            var seen = b.Seen;
            int count = b.SeenCount;
            if (within is { Everything: false })
            {
                count = 0;
                if (touching.Length < b.SeenCount)
                {
                    touching = new Matrix4x4[b.Seen.Length];
                }
                for (int k = 0; k < b.SeenCount; k++)
                {
                    if (within.Touches(b.Shape, b.Seen[k]))
                    {
                        touching[count++] = b.Seen[k];
                    }
                }
                if (count == 0)
                {
                    continue;
                }
                seen = touching;
            }
            if (HandsOnBeforeLargeBatches && b.Shape.Mesh.TriangleCount * count >= LargeBatchTriangles)
            {
                GlFunctions.Flush();
            }
            Raylib.DrawMeshInstanced(b.Shape.Mesh, lit.Use(b.Material, b.Shape), seen, count);
        }
    }

    /// <summary>The transparent shapes, farthest first, blending over what is drawn and writing no depth.</summary>
    public void DrawTransparent(LitMaterial lit, PictureChanges? within = null)
    {
        if (transparentCount == 0)
        {
            return;
        }
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparentCount; i++)
        {
            ref var t = ref transparent[i];
            if (within != null && !within.Touches(t.Shape, t.Transform))
            {
                continue;
            }
            single[0] = t.Transform;
            Raylib.DrawMeshInstanced(t.Shape.Mesh, lit.Use(t.Material, t.Shape), single, 1);
        }
        Rlgl.EnableDepthMask();
        transparent.AsSpan(0, transparentCount).Clear();
    }

    /// <summary>Lets go of batches long unused; cheap enough to ask every frame.</summary>
    public void Prune(long frameNumber)
    {
        frame = frameNumber;
        if (frame % 120 != 0)
        {
            return;
        }
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            if (frame - b.LastUsed > BatchIdleFrames)
            {
                batches.RemoveAt(i);
                batchIndex.Remove((b.Shape, b.Material, b.CastsShadow));
            }
        }
    }
}
