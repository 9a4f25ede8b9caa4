/*
 * Writes the current screen as a PNG under the data folder's "screenshots" and answers the request
 * once on each path that returns, with Succeed or Fail, after a console line giving the fuller
 * detail.
 */
using Quendal.Engine;

namespace Quendal.Desktop;

/// <summary>The player's screenshots: a picture of the frame, named by the time, in the data folder.</summary>
internal static class UserScreenshot
{
    public static void Save(PlatformRequest request)
    {
        if (DataFolder.Path is not { } data)
        {
            Console.WriteLine($"Screenshot not saved: {DataFolder.Problem}.");
            request.Fail(DataFolder.Problem ?? "there is no data folder");
            return;
        }
        string folder = Path.Combine(data, "screenshots");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.WriteLine($"Screenshot not saved: cannot create {folder} ({e.Message}).");
            request.Fail("cannot create the screenshots folder");
            return;
        }
        // Dots part the time because Windows forbids colons in file names; the invariant culture
        // keeps digits and calendar the same on every system.
        string stem = "Quendal " + DateTime.Now.ToString("yyyy-MM-dd HH.mm.ss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        // The stem is only exact to the second, so a second shot within it becomes "… (2).png", a
        // third "… (3).png", rather than reusing a taken name.
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem} ({n}).png");
        }
        if (DesktopHost.SaveScreen(path))
        {
            Console.WriteLine($"Screenshot saved: {path}");
            request.Succeed(Path.GetFileName(path));
        }
        else
        {
            Console.WriteLine($"Screenshot not saved: cannot write {path}.");
            request.Fail("cannot write to the screenshots folder");
        }
    }
}
