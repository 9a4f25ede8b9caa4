using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>The game's icon on its window (title bar, task switcher), from the PNGs shipped beside the program.</summary>
internal static class WindowIcon
{
    /// <summary>The sizes handed to the window system; it picks the nearest for each place it shows one.</summary>
    public static readonly int[] Sizes = { 16, 32, 48, 64, 128 };

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "icons");

    public static string FileName(int size) => $"quendal-{size}.png";

    /// <summary>
    /// The icon's pictures found in <paramref name="folder"/>, ready for <see cref="Set"/>; a missing
    /// or unreadable file only leaves that size out. Needs no window, so it is read while one opens.
    /// </summary>
    public static Image[] Read(string folder)
    {
        // A macOS window has no icon of its own: the application bundle's shows in the Dock.
        if (OperatingSystem.IsMacOS())
        {
            return [];
        }
        var images = new List<Image>();
        foreach (int size in Sizes)
        {
            string path = Path.Combine(folder, FileName(size));
            if (!File.Exists(path))
            {
                continue;
            }
            var image = Raylib.LoadImage(path);
            if (image.Width != size || image.Height != size)
            {
                Raylib.UnloadImage(image);
                continue;
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        return [.. images];
    }

    /// <summary>Puts the pictures on the window and frees them.</summary>
    public static unsafe void Set(Image[] images)
    {
        try
        {
            if (images.Length > 0)
            {
                // The window system copies the pixels: the images can go right after.
                fixed (Image* first = images)
                {
                    Raylib.SetWindowIcons(first, images.Length);
                }
            }
        }
        finally
        {
            Free(images);
        }
    }

    /// <summary>Frees pictures that were never set.</summary>
    public static void Free(Image[] images)
    {
        foreach (var image in images)
        {
            Raylib.UnloadImage(image);
        }
    }
}
