namespace Quendal.Testing;

/// <summary>
/// What the window shows, read back from the X server, not from the back buffer that
/// screenshots read: the two differ where a picture is shown by copying rectangles of it.
/// </summary>
internal static class ShownPicture
{
    /// <param name="window">The X window's id, as xdotool names it (the GL drawable is another).</param>
    public static bool Save(string window, string path)
    {
        Tools.Run("import", ["-window", window, "PNG24:" + path]);
        return File.Exists(path);
    }
}
