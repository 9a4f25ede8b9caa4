using System.Numerics;
using Quendal.Engine;

namespace Quendal.Content;

/// <summary>
/// The game's colours. Player colours come from a palette that stays apart for colour-blind
/// players and differ in brightness too (lightest to darkest: 0, 1, 2, 3, 4); 3 is the computer's.
/// </summary>
public static class Palette
{
    /// <summary>Player colours by colour index.</summary>
    public static readonly Vector4[] Players =
    {
        Material.Rgb(240, 228, 66),  // 0 yellow
        Material.Rgb(86, 180, 233),  // 1 sky blue
        Material.Rgb(204, 121, 167), // 2 reddish purple
        Material.Rgb(213, 94, 0),    // 3 vermillion — the computer
        Material.Rgb(0, 114, 178),   // 4 blue
    };

    public static readonly string[] PlayerNames = { "Yellow", "Sky", "Plum", "Ember", "Deep" };

    public static readonly Vector4 Wall = Material.Rgb(214, 218, 228);
    public static readonly Vector4 Pillar = Material.Rgb(238, 240, 246);
    public static readonly Vector4 Marker = Material.Rgb(96, 110, 140);
    public static readonly Vector4 MarkerHover = Material.Rgb(170, 196, 240);
    public static readonly Vector4 Plate = Material.Rgb(38, 45, 62);
    public static readonly Vector4 Green = Material.Rgb(92, 200, 120);
    public static readonly Vector4 Red = Material.Rgb(220, 84, 84);
    public static readonly Vector4 Text = Material.Rgb(236, 240, 248);
    public static readonly Vector4 TextDim = Material.Rgb(160, 172, 196);
    public static readonly Vector4 BackgroundTop = Material.Rgb(30, 38, 58);
    public static readonly Vector4 BackgroundBottom = Material.Rgb(8, 10, 18);

    public static Vector4 Lighter(Vector4 c, float amount) =>
        new(c.X + (1 - c.X) * amount, c.Y + (1 - c.Y) * amount, c.Z + (1 - c.Z) * amount, c.W);

    public static Vector4 Darker(Vector4 c, float amount) =>
        new(c.X * (1 - amount), c.Y * (1 - amount), c.Z * (1 - amount), c.W);
}
