using System.Numerics;

namespace Quendal.Scripts;

/// <summary>An RGBA colour with 8 bits per channel.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    /// <summary>The colour with every channel divided by 255.</summary>
    public Vector4 ToVector4() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
