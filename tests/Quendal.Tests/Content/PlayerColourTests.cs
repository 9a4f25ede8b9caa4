/*
 * Measures how far apart the palette's colours look, in normal vision and under three simulated
 * deficiencies. Lab turns an sRGB colour, passed through a simulation matrix if one is given, into
 * CIE Lab, and Ciede2000 gives the distance between two such values. The theory checks that
 * distance against known results, and the two palette tests rest on it: if it fails, their numbers
 * mean nothing. Both palette tests collect every failing pair before asserting, so one run shows
 * all the colours that need changing.
 */
using System.Numerics;
using Quendal.Content;
using Xunit.Abstractions;

namespace Quendal.Tests.Content;

/// <summary>
/// The player colours stay apart for everybody: CIEDE2000 between sRGB colours, for normal vision
/// and after simulating full protanopia, deuteranopia and tritanopia (Machado, Oliveira and
/// Fernandes 2009, severity 1, applied in linear RGB).
/// </summary>
public sealed class PlayerColourTests(ITestOutputHelper output)
{
    /// <summary>
    /// The least distance between any two colours of a set, and between a claimed block and the
    /// plate. Walls and pillars have lower limits of their own.
    /// </summary>
    private const double Apart = 20;

    /// <summary>
    /// Each matrix row weighs linear red, green and blue into one output channel, and null leaves
    /// the colour as it is. The rows sum to about 1 (0.152286 + 1.052583 - 0.204868), so greys stay
    /// grey under every simulation.
    /// </summary>
    private static readonly (string Name, double[,]? M)[] Visions =
    {
        ("normal", null),
        ("protanopia", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deuteranopia", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("tritanopia", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
    };

    [Theory]
    // Sharma, Wu and Dalal's reference pairs: the measure itself must be right.
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, -1.3802, -84.2814, 50, 0, -82.7485, 1.0000)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    public void The_colour_difference_matches_the_reference_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, Ciede2000((l1, a1, b1), (l2, a2, b2)), 3);

    [Fact]
    public void Player_colours_and_claimed_blocks_stay_apart_in_every_vision()
    {
        var sets = new (string Name, Vector4[] Colors)[]
        {
            ("player colour", Palette.Players),
            ("claimed block", Enumerable.Range(0, 5).Select(Palette.Block).ToArray()),
        };
        var failures = new List<string>();
        foreach (var (setName, colors) in sets)
        {
            // A palette of fewer colours would pass with fewer pairs compared, so the count is
            // fixed first.
            Assert.Equal(5, colors.Length);
            foreach (var (vision, m) in Visions)
            {
                var row = new List<string>();
                for (int i = 0; i < colors.Length; i++)
                {
                    // The distance is the same both ways, so each pair is taken once: ten pairs
                    // for five colours.
                    for (int j = i + 1; j < colors.Length; j++)
                    {
                        double d = Ciede2000(Lab(colors[i], m), Lab(colors[j], m));
                        row.Add($"{i}-{j} {d:F1}");
                        if (d < Apart)
                        {
                            failures.Add($"{setName} {i} and {j} under {vision}: {d:F1}");
                        }
                    }
                }
                // Written for passing sets as well, so the margin left above the limit can be read
                // from the test output.
                output.WriteLine($"{setName}, {vision}: {string.Join(", ", row)}");
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Claimed_blocks_stand_out_from_the_board_and_from_their_own_walls()
    {
        var board = new (string Name, Vector4 Color, double Least)[]
        {
            ("plate", Palette.Plate, Apart),
            ("fixed wall", Palette.Wall, 15),
            ("pillar", Palette.Pillar, 15),
        };
        var failures = new List<string>();
        for (int c = 0; c < 5; c++)
        {
            var block = Palette.Block(c);
            foreach (var (vision, m) in Visions)
            {
                foreach (var (name, color, least) in board)
                {
                    double d = Ciede2000(Lab(block, m), Lab(color, m));
                    if (d < least)
                    {
                        failures.Add($"block {c} and the {name} under {vision}: {d:F1}");
                    }
                }
                // A block and its own wall belong to the same player and need only be told apart,
                // hence the lower limit of 10.
                double own = Ciede2000(Lab(block, m), Lab(Palette.PlayedWall(c), m));
                if (own < 10)
                {
                    failures.Add($"block {c} and its own wall under {vision}: {own:F1}");
                }
            }
        }
        Assert.Empty(failures);
    }

    /// <summary>
    /// Undoes the sRGB transfer curve for a channel from 0 to 1: a straight line near black, a
    /// power curve above it.
    /// </summary>
    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>
    /// Alpha is ignored. The simulation must come after Linear, since its matrices are meant for
    /// linear light and not for encoded values.
    /// </summary>
    private static (double L, double A, double B) Lab(Vector4 srgb, double[,]? simulate)
    {
        double[] rgb = { Linear(srgb.X), Linear(srgb.Y), Linear(srgb.Z) };
        if (simulate != null)
        {
            var s = new double[3];
            for (int i = 0; i < 3; i++)
            {
                // The matrices have negative weights, so a saturated colour can land outside 0 to
                // 1 and is brought back to what a screen can show.
                s[i] = Math.Clamp(simulate[i, 0] * rgb[0] + simulate[i, 1] * rgb[1] + simulate[i, 2] * rgb[2], 0, 1);
            }
            rgb = s;
        }
        // Linear RGB to XYZ. White (1, 1, 1) gives about 0.95047, 1 and 1.08883, the same numbers
        // x and z are divided by below, so white comes out as L 100 with a and b at 0.
        double x = 0.4124564 * rgb[0] + 0.3575761 * rgb[1] + 0.1804375 * rgb[2];
        double y = 0.2126729 * rgb[0] + 0.7151522 * rgb[1] + 0.0721750 * rgb[2];
        double z = 0.0193339 * rgb[0] + 0.1191920 * rgb[1] + 0.9503041 * rgb[2];
        // The cube root gives way to a line near zero. The two meet at 216/24389, where both give
        // 24/116, and black yields 16/116 and so L 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double Ciede2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        static double Rad(double d) => d * Math.PI / 180;
        static double Deg(double r) => r * 180 / Math.PI;
        static double Pow7(double v) => Math.Pow(v, 7);
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cBar = (c1 + c2) / 2;
        // Stretches the a axis for dull colours: g is 0.5 at zero chroma and falls towards 0 as
        // chroma grows.
        double g = 0.5 * (1 - Math.Sqrt(Pow7(cBar) / (Pow7(cBar) + Pow7(25))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        // Atan2 gives -180 to 180, and the shift brings hue into 0 to 360. A colour without chroma
        // has no hue and is given 0.
        double h1 = c1p == 0 ? 0 : (Deg(Math.Atan2(p.B, a1)) + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Deg(Math.Atan2(q.B, a2)) + 360) % 360;
        double dL = q.L - p.L, dC = c2p - c1p;
        double dh = c1p * c2p == 0 ? 0 : h2 - h1;
        // Takes the short way round the hue circle. In the third reference pair the hues are 0 and
        // about 332.5, so the difference becomes about -27.5.
        if (dh > 180)
        {
            dh -= 360;
        }
        else if (dh < -180)
        {
            dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lBar = (p.L + q.L) / 2, cBarP = (c1p + c2p) / 2;
        // The mean hue must lie on the short arc as well: for hues 0 and 332.5 it is (332.5 + 360)
        // / 2, about 346.2, not 166.2. When one colour has no chroma its hue is 0, so the sum is
        // simply the other's hue.
        double hBar = c1p * c2p == 0 ? h1 + h2
            : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2
            : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar))
            + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Pow7(cBarP) / (Pow7(cBarP) + Pow7(25)));
        double sl = 1 + 0.015 * Math.Pow(lBar - 50, 2) / Math.Sqrt(20 + Math.Pow(lBar - 50, 2));
        double sc = 1 + 0.045 * cBarP, sh = 1 + 0.015 * cBarP * t;
        // Couples the chroma and hue differences; dTheta peaks at hue 275, so the term counts only
        // in the blues.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
