using System.Numerics;

namespace Quendal.Engine;

/// <summary>The shapes the renderer knows how to draw. All are centred on the local origin.</summary>
public enum MeshShape
{
    Box,
    /// <summary>Square base at -y/2, apex at +y/2.</summary>
    Pyramid,
    /// <summary>Axis along y.</summary>
    Cylinder,
    Sphere,
    /// <summary>A ring lying in the x–z plane; Size.x is the outer diameter, Size.y the tube thickness.</summary>
    Torus,
    /// <summary>A flat square in the x–z plane facing +y (a plate, a backdrop).</summary>
    Plane,
    /// <summary>A ring standing in the x–y plane, facing −z; Size.x is the outer diameter, Size.z the tube thickness.</summary>
    Hoop,
    /// <summary>A triangular prism standing on y: the triangle lies in the x–z plane, its tip towards +z.</summary>
    Prism,
}

/// <summary>A mesh is a shape and the size of its bounding box; the host builds the vertices.</summary>
public sealed class Mesh(string name, MeshShape shape, Vector3 size)
{
    public string Name { get; } = name;
    public MeshShape Shape { get; } = shape;
    public Vector3 Size { get; } = size;

    /// <summary>Half the size along each local axis (the bounds are centred on the origin).</summary>
    public Vector3 Extents => Size * 0.5f;

    /// <summary>Host-side cache (the uploaded vertex buffers); never touched by the game.</summary>
    public object? NativeHandle { get; set; }

    public static Mesh Box(string name, Vector3 size) => new(name, MeshShape.Box, size);
}

/// <summary>How a surface looks. Shared by every renderer that holds the same instance.</summary>
public sealed class Material(string name, Vector4 color)
{
    public string Name { get; init; } = name;

    /// <summary>Linear RGBA in 0..1; alpha below 1 draws the surface as transparent, after the opaque ones.</summary>
    public Vector4 Color { get; set; } = color;

    /// <summary>0 matte .. 1 glossy.</summary>
    public float Gloss { get; set; } = 0.25f;

    /// <summary>Light the surface gives off itself, 0..1 (keeps markers readable in shadow).</summary>
    public float Emission { get; init; }

    public bool IsTransparent => Color.W < 0.999f;

    public Material Clone(string? name = null) =>
        new(name ?? Name, Color) { Gloss = Gloss, Emission = Emission };

    public static Vector4 Rgb(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>Draws a mesh with a material at its object's world transform.</summary>
public sealed class MeshRenderer
{
    private Material material;
    private bool ownsMaterial;

    public MeshRenderer(Mesh mesh, Material material)
    {
        Mesh = mesh;
        this.material = material;
    }

    public Mesh Mesh { get; set; }

    /// <summary>The material as assigned; assigning shares it (no copy is made).</summary>
    public Material SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                material = material.Clone(material.Name + " (instance)");
                ownsMaterial = true;
            }
            return material;
        }
        set
        {
            material = value;
            ownsMaterial = true;
        }
    }

    public bool OwnsMaterial => ownsMaterial;

    /// <summary>Whether the object casts a shadow (floors and backdrops need not).</summary>
    public bool CastsShadow { get; set; } = true;

    internal MeshRenderer CloneFor()
    {
        var copy = new MeshRenderer(Mesh, ownsMaterial ? material.Clone(material.Name) : material)
        {
            CastsShadow = CastsShadow,
        };
        copy.ownsMaterial = ownsMaterial;
        return copy;
    }
}

/// <summary>An axis-aligned box in the object's local space that ray casts can hit.</summary>
public sealed class BoxCollider(Vector3 size, Vector3 center = default)
{
    public Vector3 Center { get; init; } = center;
    public Vector3 Size { get; init; } = size;
    public bool Enabled { get; set; } = true;

    internal BoxCollider CloneFor() => new(Size, Center) { Enabled = Enabled };
}

public enum TextAnchor
{
    Center,
    Left,
    Right,
}

/// <summary>Text shown at its object's world position, facing the viewer.</summary>
public sealed class TextLabel(string text, Vector4 color, float size)
{
    public string Text { get; set; } = text;

    /// <summary>Linear RGBA in 0..1.</summary>
    public Vector4 Color { get; set; } = color;

    /// <summary>Height of one line in world units at the object's scale 1.</summary>
    public float Size { get; init; } = size;

    public TextAnchor Anchor { get; init; } = TextAnchor.Center;

    /// <summary>Drawn with a soft dark outline so it reads over any background.</summary>
    public bool Outline { get; init; } = true;

    internal TextLabel CloneFor() => new(Text, Color, Size) { Anchor = Anchor, Outline = Outline };
}

/// <summary>
/// A short burst of particles flying out from the object's position. The engine ages it;
/// the host asks it where each particle is, so that drawing needs no state of its own.
/// </summary>
public sealed class ParticleBurst
{
    public int Count { get; init; } = 24;
    public Vector4 Color { get; init; } = Vector4.One;
    public Vector4 EndColor { get; init; } = new(1, 1, 1, 0);
    public float Speed { get; init; } = 4f;
    public float Lifetime { get; init; } = 0.9f;
    public float StartSize { get; init; } = 0.35f;
    public float EndSize { get; init; } = 0.05f;
    public Vector3 Gravity { get; init; } = new(0, -6f, 0);
    public int Seed { get; init; } = 1;

    /// <summary>Seconds since the object was made active.</summary>
    public float Age { get; internal set; }

    public bool IsAlive => Age < Lifetime;

    /// <summary>Particle i at the current age: offset from the origin, size and colour.</summary>
    public bool TryGetParticle(int i, out Vector3 offset, out float size, out Vector4 color)
    {
        float life = Lifetime * (0.65f + 0.35f * Hash01(i, 3));
        if (Age >= life)
        {
            offset = default;
            size = 0;
            color = default;
            return false;
        }
        float u = Hash01(i, 1) * 2f - 1f;
        float phi = Hash01(i, 2) * MathF.Tau;
        float r = MathF.Sqrt(1f - u * u);
        var dir = new Vector3(r * MathF.Cos(phi), MathF.Abs(u) * 0.8f + 0.2f, r * MathF.Sin(phi));
        float speed = Speed * (0.5f + 0.5f * Hash01(i, 4));
        float t = Age;
        offset = dir * speed * t + 0.5f * Gravity * t * t;
        float k = t / life;
        size = StartSize + (EndSize - StartSize) * k;
        color = Vector4.Lerp(Color, EndColor, k);
        return true;
    }

    private float Hash01(int i, int salt)
    {
        uint h = (uint)(i * 73856093) ^ (uint)(Seed * 19349663) ^ (uint)(salt * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    internal ParticleBurst CloneFor() => new()
    {
        Count = Count,
        Color = Color,
        EndColor = EndColor,
        Speed = Speed,
        Lifetime = Lifetime,
        StartSize = StartSize,
        EndSize = EndSize,
        Gravity = Gravity,
        Seed = Seed,
    };
}
