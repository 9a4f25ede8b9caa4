using Quendal.Desktop;

namespace Quendal.Testing;

/// <summary>How the tools that make the game's pictures open its window.</summary>
public static class PictureWindow
{
    /// <summary>
    /// A window of exactly this size stepping 1/60 s a frame as fast as it can draw, so a run
    /// repeats picture for picture; smooth edges whatever the machine, since pictures are made
    /// once and not in a hurry; no sound.
    /// </summary>
    public static DesktopOptions Options(int width, int height, Action<DesktopFrame> onFrame, int shadowMapSize = DesktopOptions.AutomaticShadows) => new()
    {
        Width = width,
        Height = height,
        Resizable = false,
        Antialias = true,
        Audio = false,
        TargetFps = 0,
        FixedFrameTime = 1f / 60,
        ShadowMapSize = shadowMapSize,
        OnFrame = onFrame,
    };
}
