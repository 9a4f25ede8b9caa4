namespace Quendal.Desktop;

/// <summary>How the desktop host opens its window and runs.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>
    /// 4× multisampling: on, off, or null for the host's choice — on with a graphics card, off
    /// where OpenGL can only draw in software, whose frames it doubles for sharper edges.
    /// </summary>
    public bool? Antialias { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second to pace at; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    public bool Audio { get; init; } = true;

    /// <summary>
    /// Readies the first frame's code on the scene's thread while the window opens (see
    /// <c>FirstFrameCode</c>). For a precompiled build, where that is finding and binding code
    /// compiled already; a build compiled as it runs would compile all of it there, beside the
    /// start-up profile's own compiling, and start later (measured: 1.37–1.63 → 1.46–2.06 × the
    /// bare window).
    /// </summary>
    public bool ReadyFirstFrame { get; init; }

    /// <summary>
    /// Draws less while nothing needs the full rate: a calm rate when no input comes and no clip
    /// plays, a trickle without focus. Only with a <see cref="TargetFps"/> and no
    /// <see cref="FixedFrameTime"/>, whose runs must repeat frame for frame.
    /// </summary>
    public bool PowerSaving { get; init; } = true;

    /// <summary>
    /// Side of the key light's shadow map in texels, 0 for no shadows, or <see cref="AutomaticShadows"/>:
    /// 1024 on a graphics card, none on a software renderer, where the extra pass costs a quarter
    /// to a half of the frame with a board's worth of pieces.
    /// </summary>
    public int ShadowMapSize { get; init; } = AutomaticShadows;

    public const int AutomaticShadows = -1;

    /// <summary>
    /// Seconds every frame steps the world by, whatever time really passed; 0 steps by the real
    /// frame time. A fixed step makes a run repeat exactly (pictures made by a tool).
    /// </summary>
    public float FixedFrameTime { get; init; }

    /// <summary>Ends the run after this many frames; 0 runs until the window closes or the game quits.</summary>
    public long MaxFrames { get; init; }

    /// <summary>
    /// Called every frame after the scene is drawn and before the picture is shown: the place to
    /// take screenshots and to look at the world. Must not change the game.
    /// </summary>
    public Action<DesktopFrame>? OnFrame { get; init; }

    /// <summary>
    /// The player's options the window and the sound follow (place, full screen, volume), put back
    /// at start and recorded as they change; null opens a plain window of <see cref="Width"/> × <see cref="Height"/>.
    /// </summary>
    public Quendal.Options.PlayerOptions? PlayerOptions { get; init; }

    /// <summary>The TTF font for labels; null uses the one shipped beside the program.</summary>
    public string? FontPath { get; init; }
}
