using System.Buffers.Binary;
using Raylib_cs;

namespace Quendal.Icon;

/// <summary>Turns the drawn picture into the icon files: a rounded tile at every size, an .ico and an .icns.</summary>
public static class IconFiles
{
    /// <summary>Side of the picture drawn; every other size is made from it.</summary>
    public const int Master = 1024;

    public static readonly int[] PngSizes = { 16, 24, 32, 48, 64, 128, 256, 512, 1024 };

    // Windows picks from these; PNG entries are read by every Windows since Vista.
    private static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 256 };

    // macOS element types that hold a PNG, by pixel size (the @2x types share sizes).
    private static readonly (string Type, int Size)[] IcnsTypes =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    public static string FileName(int size) => $"quendal-{size}.png";

    /// <summary>Writes every file into <paramref name="outDir"/> and returns their paths.</summary>
    public static IEnumerable<string> Write(string picture, string outDir)
    {
        var written = new List<string>();
        var pngs = new Dictionary<int, byte[]>();
        var master = Raylib.LoadImage(picture);
        try
        {
            Raylib.ImageFormat(ref master, PixelFormat.UncompressedR8G8B8A8);
            CutTile(master);
            foreach (int size in PngSizes.OrderByDescending(s => s))
            {
                var image = Raylib.ImageCopy(master);
                if (size != master.Width)
                {
                    Raylib.ImageResize(ref image, size, size);
                }
                string path = Path.Combine(outDir, FileName(size));
                bool ok = Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                if (!ok)
                {
                    throw new IOException($"could not write {path}");
                }
                pngs[size] = File.ReadAllBytes(path);
                written.Add(path);
            }
        }
        finally
        {
            Raylib.UnloadImage(master);
        }

        string ico = Path.Combine(outDir, "Quendal.ico");
        File.WriteAllBytes(ico, Ico(IcoSizes.Select(s => (s, pngs[s]))));
        written.Add(ico);
        string icns = Path.Combine(outDir, "Quendal.icns");
        File.WriteAllBytes(icns, Icns(IcnsTypes.Select(t => (t.Type, pngs[t.Size]))));
        written.Add(icns);
        return written;
    }

    /// <summary>
    /// Keeps a rounded square with a small margin and makes the rest transparent, with edges
    /// smoothed by how much of each pixel lies inside.
    /// </summary>
    private static unsafe void CutTile(Image image)
    {
        int side = image.Width;
        float margin = side * 0.055f, radius = side * 0.2f;
        float half = side / 2f - margin;
        byte* p = (byte*)image.Data;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < side; x++)
            {
                // Signed distance from the pixel's centre to the rounded square's edge.
                float dx = MathF.Abs(x + 0.5f - side / 2f) - (half - radius);
                float dy = MathF.Abs(y + 0.5f - side / 2f) - (half - radius);
                float outside = MathF.Sqrt(MathF.Max(dx, 0) * MathF.Max(dx, 0) + MathF.Max(dy, 0) * MathF.Max(dy, 0));
                float d = outside + MathF.Min(MathF.Max(dx, dy), 0) - radius;
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                byte* px = p + (y * side + x) * 4;
                px[3] = (byte)MathF.Round(px[3] * cover);
                if (px[3] == 0)
                {
                    px[0] = px[1] = px[2] = 0;
                }
            }
        }
    }

    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in list)
        {
            w.Write(png);
        }
        w.Flush();
        return s.ToArray();
    }

    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> elements)
    {
        var list = elements.ToList();
        int total = 8 + list.Sum(e => 8 + e.Png.Length);
        var data = new byte[total];
        "icns"u8.CopyTo(data);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in list)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(data, at);
            BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(data, at + 8);
            at += 8 + png.Length;
        }
        return data;
    }
}
