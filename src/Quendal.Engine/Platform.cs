namespace Quendal.Engine;

/// <summary>What the host and the operating system do for the game.</summary>
public interface IPlatform
{
    /// <summary>
    /// Asks the system to open an address in the browser. The outcome may come frames later (an
    /// opener can fail after it was started), so the game polls the request instead of waiting.
    /// </summary>
    PlatformRequest OpenAddress(string address);

    /// <summary>Asks for a picture of the frame being drawn; on success the detail is the file's name.</summary>
    PlatformRequest SaveScreenshot();

    /// <summary>Width of a one-line text in the label font, in line heights (for wrapping and fitting).</summary>
    float TextWidth(string text);
}

public enum RequestState
{
    Pending,
    Succeeded,
    Failed,
}

/// <summary>
/// The outcome of something the platform does out of the frame. The host settles it from any
/// thread; the game reads it on the main loop. The first outcome stands.
/// </summary>
public sealed class PlatformRequest
{
    private readonly object gate = new();
    private RequestState state;
    private string detail = "";

    public RequestState State
    {
        get
        {
            lock (gate)
            {
                return state;
            }
        }
    }

    /// <summary>On success what was made (a file's name), on failure why, in one line.</summary>
    public string Detail
    {
        get
        {
            lock (gate)
            {
                return detail;
            }
        }
    }

    public void Succeed(string what = "") => Settle(RequestState.Succeeded, what);

    public void Fail(string why) => Settle(RequestState.Failed, why);

    private void Settle(RequestState outcome, string text)
    {
        lock (gate)
        {
            if (state != RequestState.Pending)
            {
                return;
            }
            detail = text;
            state = outcome;
        }
    }

    public static PlatformRequest Failed(string why)
    {
        var r = new PlatformRequest();
        r.Fail(why);
        return r;
    }
}

/// <summary>
/// Remembers what it was asked, for tests and headless runs, and leaves every request pending:
/// whoever drives the world settles them, when and how a test needs.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    /// <summary>Average advance of the label font's glyphs, in line heights.</summary>
    public const float GlyphWidth = 0.5f;

    public List<string> OpenedAddresses { get; } = new();

    public List<PlatformRequest> OpenRequests { get; } = new();

    public List<PlatformRequest> Screenshots { get; } = new();

    public PlatformRequest OpenAddress(string address)
    {
        OpenedAddresses.Add(address);
        var request = new PlatformRequest();
        OpenRequests.Add(request);
        return request;
    }

    public PlatformRequest SaveScreenshot()
    {
        var request = new PlatformRequest();
        Screenshots.Add(request);
        return request;
    }

    public float TextWidth(string text) => text.Length * GlyphWidth;
}
