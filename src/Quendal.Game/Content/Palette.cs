using System.Numerics;
using Quendal.Engine;

namespace Quendal.Content;

/// <summary>
/// The game's colours. The five player colours stay apart for normal vision and for the three
/// kinds of colour blindness (CIEDE2000 of at least 20 between any two, also after simulating
/// protanopia, deuteranopia and tritanopia); 3 is the computer's. Brightness runs from 0, the
/// lightest, to 3 and 4, the darkest, so a greyscale picture still tells 0 from 3 — the shapes
/// (<see cref="Match.CellEmblems"/>) tell the rest.
/// </summary>
public static class Palette
{
    /// <summary>Player colours by colour index.</summary>
    public static readonly Vector4[] Players =
    {
        Material.Rgb(248, 247, 64),  // 0 lemon
        Material.Rgb(6, 203, 255),   // 1 sky
        Material.Rgb(255, 153, 156), // 2 coral
        Material.Rgb(211, 65, 3),    // 3 vermilion — the computer
        Material.Rgb(30, 113, 255),  // 4 azure
    };

    public static readonly string[] PlayerNames = { "Lemon", "Sky", "Coral", "Ember", "Azure" };

    /// <summary>A claimed block: a shade darker than its owner's walls, so block and wall never merge.</summary>
    public static Vector4 Block(int colorId) => Darker(Players[colorId], 0.18f);

    /// <summary>A played wall: a shade lighter than its owner's blocks.</summary>
    public static Vector4 PlayedWall(int colorId) => Lighter(Players[colorId], 0.1f);

    public static readonly Vector4 Wall = Material.Rgb(214, 218, 228);
    public static readonly Vector4 Pillar = Material.Rgb(238, 240, 246);
    public static readonly Vector4 Marker = Material.Rgb(96, 110, 140);
    public static readonly Vector4 MarkerHover = Material.Rgb(170, 196, 240);
    // Brighter than every player's colour and the hover, so a hint never reads as a wall.
    public static readonly Vector4 MarkerHint = Material.Rgb(255, 252, 236);
    public static readonly Vector4 Plate = Material.Rgb(38, 45, 62);
    public static readonly Vector4 Green = Material.Rgb(92, 200, 120);
    public static readonly Vector4 Red = Material.Rgb(220, 84, 84);
    public static readonly Vector4 Text = Material.Rgb(236, 240, 248);
    public static readonly Vector4 TextDim = Material.Rgb(160, 172, 196);
    public static readonly Vector4 BackgroundTop = Material.Rgb(30, 38, 58);
    public static readonly Vector4 BackgroundBottom = Material.Rgb(8, 10, 18);

    /// <summary>Relative luminance (Rec. 709 weights on the stored channels), 0 black .. 1 white.</summary>
    public static float Luminance(Vector4 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    public static Vector4 Lighter(Vector4 c, float amount) =>
        new(c.X + (1 - c.X) * amount, c.Y + (1 - c.Y) * amount, c.Z + (1 - c.Z) * amount, c.W);

    public static Vector4 Darker(Vector4 c, float amount) =>
        new(c.X * (1 - amount), c.Y * (1 - amount), c.Z * (1 - amount), c.W);
}
