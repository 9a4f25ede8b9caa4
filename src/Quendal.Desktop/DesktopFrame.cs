using Quendal.Engine;

namespace Quendal.Desktop;

/// <summary>The frame just drawn, as seen by <see cref="DesktopOptions.OnFrame"/>. One instance, reused.</summary>
public sealed class DesktopFrame
{
    private readonly DesktopHost host;

    internal DesktopFrame(DesktopHost host) => this.host = host;

    /// <summary>0 for the first frame.</summary>
    public long Index { get; internal set; }

    public World World => host.World;

    /// <summary>The input snapshot this frame was stepped with.</summary>
    public InputState Input => host.World.Input;

    public int Width => host.World.ScreenWidth;
    public int Height => host.World.ScreenHeight;

    /// <summary>Writes the picture as drawn so far to a PNG; false when it could not be written.</summary>
    public bool SaveScreenshot(string path) => DesktopHost.SaveScreen(path);

    /// <summary>Ends the run after this frame.</summary>
    public void Stop() => host.StopRequested = true;
}
