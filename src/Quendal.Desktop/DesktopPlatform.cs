using System.ComponentModel;
using System.Diagnostics;
using Quendal.Engine;

namespace Quendal.Desktop;

/// <summary>Hands addresses to the system's opener; never through a shell, so an address cannot run commands.</summary>
public sealed class DesktopPlatform : IPlatform
{
    public void OpenAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeMailto))
        {
            Console.WriteLine($"Not opening \"{address}\": only web and mail addresses are opened.");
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
