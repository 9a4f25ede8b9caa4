using System.ComponentModel;
using System.Diagnostics;
using Quendal.Engine;

namespace Quendal.Desktop;

/// <summary>Hands addresses to the system's opener; never through a shell, so an address cannot run commands.</summary>
public sealed class DesktopPlatform : IPlatform
{
    // Documents the game may show from disk, such as the privacy statement shipped beside it;
    // anything else on disk could be a program that an opener would start.
    private static readonly string[] DocumentExtensions = { ".md", ".txt", ".html", ".htm", ".pdf" };

    /// <summary>Web and mail addresses, and existing documents on disk, are opened; nothing else.</summary>
    public static bool IsOpenable(string address, out Uri uri)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out uri!))
        {
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeMailto)
        {
            return true;
        }
        return uri.IsFile
            && DocumentExtensions.Contains(Path.GetExtension(uri.LocalPath), StringComparer.OrdinalIgnoreCase)
            && File.Exists(uri.LocalPath);
    }

    public void OpenAddress(string address)
    {
        if (!IsOpenable(address, out var uri))
        {
            Console.WriteLine($"Not opening \"{address}\": only web and mail addresses and documents that exist are opened.");
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            // The opener's chatter is not ours to show; drain it so it never blocks.
            process?.StandardOutput.ReadToEndAsync();
            process?.StandardError.ReadToEndAsync();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Console.WriteLine($"Could not open {uri.AbsoluteUri}: {opener} is not available ({e.Message}).");
        }
    }
}
