using System.ComponentModel;
using System.Diagnostics;
using Quendal.Engine;

namespace Quendal.Desktop;

/// <summary>
/// Hands addresses to the system's opener, never through a shell, so an address cannot run
/// commands; saves screenshots for the host; measures text in the label font.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    // Documents the game may show from disk, such as the privacy statement shipped beside it;
    // anything else on disk could be a program that an opener would start.
    private static readonly string[] DocumentExtensions = { ".md", ".txt", ".html", ".htm", ".pdf" };

    private readonly List<PlatformRequest> screenshots = new();

    /// <summary>Text width in line heights, by the font the labels are drawn with; set once the renderer exists.</summary>
    internal Func<string, float>? Measure { get; set; }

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

    public PlatformRequest OpenAddress(string address) => OpenAddress(address, null);

    /// <summary>As <see cref="OpenAddress(string)"/>, with another opener program (for tests).</summary>
    internal static PlatformRequest OpenAddress(string address, string? openerOverride)
    {
        if (!IsOpenable(address, out var uri))
        {
            Console.WriteLine($"Not opening \"{address}\": only web and mail addresses and documents that exist are opened.");
            bool missingFile = uri is { IsFile: true } && !File.Exists(uri.LocalPath);
            return PlatformRequest.Failed(missingFile
                ? $"{Path.GetFileName(uri!.LocalPath)} is not there"
                : "only web and mail addresses and documents that exist are opened");
        }
        string opener = openerOverride ?? (OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Console.WriteLine($"Could not open {uri.AbsoluteUri}: {opener} is not available ({e.Message}).");
            return PlatformRequest.Failed($"{Path.GetFileName(opener)} is not available");
        }
        if (process == null)
        {
            return PlatformRequest.Failed($"{Path.GetFileName(opener)} did not start");
        }
        var request = new PlatformRequest();
        _ = Watch(process, Path.GetFileName(opener), uri.AbsoluteUri, request);
        return request;
    }

    /// <summary>Waits for the opener off the frame loop and settles the request by its exit code.</summary>
    private static async Task Watch(Process process, string opener, string address, PlatformRequest request)
    {
        using (process)
        {
            try
            {
                // The opener's chatter is not ours to show; drained, so that it never blocks.
                var output = process.StandardOutput.ReadToEndAsync();
                var errors = process.StandardError.ReadToEndAsync();
                await process.WaitForExitAsync().ConfigureAwait(false);
                await output.ConfigureAwait(false);
                string said = (await errors.ConfigureAwait(false)).Trim();
                int code = process.ExitCode;
                // Explorer's exit code says nothing about success.
                if (code == 0 || OperatingSystem.IsWindows())
                {
                    request.Succeed();
                    return;
                }
                string why = $"{opener} {Reason(code)} (exit code {code})";
                string first = said.Split('\n', 2)[0].Trim();
                Console.WriteLine($"Could not open {address}: {why}{(first.Length > 0 ? ": " + first : "")}.");
                request.Fail(why);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or Win32Exception)
            {
                request.Fail($"{opener} could not be followed ({e.Message})");
            }
        }
    }

    // The exit codes xdg-open documents; macOS's open fails with 1.
    private static string Reason(int code) => code switch
    {
        2 => "did not find the file",
        3 => "found no program to open it",
        4 => "could not open it",
        _ => "could not open it",
    };

    public PlatformRequest SaveScreenshot()
    {
        var request = new PlatformRequest();
        screenshots.Add(request);
        return request;
    }

    /// <summary>Whether a screenshot was asked for and waits for a picture to be drawn.</summary>
    internal bool WantsPicture => screenshots.Count > 0;

    /// <summary>Saves the picture drawn so far for every screenshot asked for in this frame.</summary>
    internal void SaveRequestedScreenshots()
    {
        foreach (var request in screenshots)
        {
            UserScreenshot.Save(request);
        }
        screenshots.Clear();
    }

    public float TextWidth(string text) => Measure?.Invoke(text) ?? text.Length * HeadlessPlatform.GlyphWidth;
}
