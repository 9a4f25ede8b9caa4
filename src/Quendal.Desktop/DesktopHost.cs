using System.Diagnostics;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// The game in a native window: opens it, gathers input into the engine's snapshot for each frame,
/// steps the world, draws it and plays its sounds. The program and the desktop test host share it.
/// </summary>
public sealed partial class DesktopHost : IDisposable
{
    public const string FontFile = "Quicksand-Medium.ttf";

    private readonly DesktopOptions options;
    private readonly InputPoller poller = new();
    private readonly SceneRenderer renderer;
    private readonly RaylibAudioOutput? audio;
    private readonly DesktopFrame frameInfo;
    private readonly OptionsOnDesktop? playerOptions;
    private readonly FramePacer? pacer;
    private readonly InputState laterSteps = new();
    private double lastStep = double.NaN;
    private double frameStart;
    private long frameIndex;

    private readonly StartupReport? startupReport = StartupReport.FromEnvironment();
    private bool closed;

    private DesktopHost(World world, DesktopOptions options, SceneRenderer renderer, RaylibAudioOutput? audio, bool multisampled)
    {
        World = world;
        this.options = options;
        this.renderer = renderer;
        this.audio = audio;
        frameInfo = new DesktopFrame(this);
        if (options.PlayerOptions != null)
        {
            playerOptions = new OptionsOnDesktop(options.PlayerOptions, audio);
            playerOptions.Restore();
        }
        if (options.PowerSaving && options.TargetFps > 0 && options.FixedFrameTime <= 0f)
        {
            pacer = new FramePacer(options.TargetFps);
            // The host waits between frames itself (see Wait).
            Raylib.SetTargetFPS(0);
            // Where every pixel is shaded on the CPU, a frame redraws only what changed.
            renderer.KeepsPicture = !multisampled;
        }
    }

    public World World { get; }

    internal SceneRenderer Renderer => renderer;

    /// <summary>From process start until the first picture was shown; null before that.</summary>
    /// <remarks>
    /// Worked out when asked: the process's start time comes from the process library, which a
    /// game that nobody measures need not load.
    /// </remarks>
    public TimeSpan? StartupToFirstFrame => firstFrameAt is { } at ? at - Process.GetCurrentProcess().StartTime : null;

    private DateTime? firstFrameAt;

    public long FramesShown => frameIndex;

    /// <summary>The key light's shadow map side in texels, as chosen for this machine; 0 without shadows.</summary>
    public int ShadowMapSize => renderer.ShadowMapSize;

    internal bool StopRequested { get; set; }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public void RunToEnd()
    {
        while (Frame())
        {
        }
    }

    /// <summary>One frame: input, step, draw, show. False once the run is over.</summary>
    public bool Frame()
    {
        if (closed || StopRequested)
        {
            return false;
        }
        if (closeRequested || Raylib.WindowShouldClose() || QuitSignals.Requested)
        {
            World.NotifyQuit();
            return false;
        }

        var input = poller.Poll();
        if (input.WasPressed(Keys.F11))
        {
            if (playerOptions != null)
            {
                playerOptions.ToggleFullScreen();
            }
            else
            {
                Raylib.ToggleBorderlessWindowed();
            }
        }
        playerOptions?.Track(Raylib.GetTime());
        World.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        World.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        if (!Step(input))
        {
            return false;
        }
        StartupMarks.Mark("step");

        if (pacer == null)
        {
            Raylib.BeginDrawing();
            renderer.Render(World);
            Present();
            if (renderer.Show(whole: false))
            {
                EndShownFrame();
            }
            else
            {
                Raylib.EndDrawing();
            }
        }
        else
        {
            // A picture that would be the same is not drawn nor shown again, but for a heartbeat.
            bool changed = renderer.Prepare(World);
            StartupMarks.Mark("prepared");
            bool wanted = frameIndex == 0 || (World.Platform as DesktopPlatform)?.WantsPicture == true;
            bool shown = pacer.ShouldShow(frameStart, changed || wanted, wanted ? float.PositiveInfinity : renderer.MotionSinceDrawn);
            if (shown)
            {
                Raylib.BeginDrawing();
                renderer.Draw(World);
                Present();
                Rlgl.DrawRenderBatchActive();
                StartupMarks.Mark("drawn");
                if (!renderer.Show(pacer.Whole))
                {
                    Raylib.SwapScreenBuffer();
                }
            }
            Wait();
            if (!shown)
            {
                return !StopRequested;
            }
        }

        if (frameIndex == 0)
        {
            firstFrameAt = DateTime.Now;
            startupReport?.FirstFrameShown(StartupToFirstFrame!.Value);
            if (StartupMarks.Asked)
            {
                StartupMarks.Tell(StartupToFirstFrame!.Value);
            }
        }
        frameIndex++;
        if (startupReport?.Ends(World.Time) == true)
        {
            return false;
        }
        if (options.MaxFrames > 0 && frameIndex >= options.MaxFrames)
        {
            return false;
        }
        return !StopRequested;
    }

    // The picture drawn, before it is shown: the screenshots the step asked for, then the frame hook.
    private void Present()
    {
        (World.Platform as DesktopPlatform)?.SaveRequestedScreenshots();
        if (options.OnFrame != null)
        {
            frameInfo.Index = frameIndex;
            options.OnFrame(frameInfo);
        }
    }

    // The end of raylib's frame for one the renderer showed itself, without the swap: the wait
    // for the frame rate asked, the frame time (see Step) and the poll for events.
    private void EndShownFrame()
    {
        double now = Raylib.GetTime();
        if (options.TargetFps > 0 && !double.IsNaN(lastShown) && lastShown + 1.0 / options.TargetFps > now)
        {
            Raylib.WaitTime(lastShown + 1.0 / options.TargetFps - now);
            now = Raylib.GetTime();
        }
        shownFrameTime = double.IsNaN(lastShown) ? 0f : (float)(now - lastShown);
        lastShown = now;
        Raylib.PollInputEvents();
    }

    private double lastShown = double.NaN;
    private float shownFrameTime;

    // Paced, the host keeps the time itself, as raylib would at the end of a frame, but with
    // sleeps alone: it waits for the next frame's due time, polling for events every few
    // milliseconds so that a click shorter than a frame is seen (raylib keeps only the button's
    // last state of a poll), and ends the wait at the first press, release, wheel or key.
    // In the background it waits longer, looking for the focus, and has polled when it returns.
    private void Wait()
    {
        if (pacer!.InBackground)
        {
            pacer.WaitInBackground(Raylib.GetTime, frameStart, () => StopRequested || QuitSignals.Requested || Raylib.IsWindowFocused() || closeRequested, () => PollAndLatch());
            return;
        }
        double due = pacer.NextDue(frameStart);
        while (true)
        {
            double left = due - Raylib.GetTime();
            if (left > 0.0005)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, PollSlice)));
            }
            if (PollAndLatch() || Raylib.GetTime() >= due - 0.0005)
            {
                return;
            }
        }
    }

    // How often the wait between frames looks for events.
    private const double PollSlice = 0.008;

    // raylib forgets a close request at its next poll: it is kept here until the frame sees it.
    private bool closeRequested;

    private bool PollAndLatch()
    {
        // Also what the poll at the end of drawing saw, which this poll would overwrite.
        closeRequested |= Raylib.WindowShouldClose();
        Raylib.PollInputEvents();
        closeRequested |= Raylib.WindowShouldClose();
        return poller.Latch() || closeRequested;
    }

    // One fixed step per frame when told; otherwise the time that passed, in steps no longer than
    // a frame at the full rate. False once the game has asked to quit.
    private bool Step(InputState input)
    {
        if (options.FixedFrameTime > 0f)
        {
            World.Step(options.FixedFrameTime, input);
            return !World.QuitRequested;
        }
        if (pacer == null)
        {
            // raylib times only the frames that it ends itself.
            float frameTime = renderer.KeptInBackBuffer ? shownFrameTime : Raylib.GetFrameTime();
            World.Step(MathF.Min(frameTime, 0.1f), input);
            return !World.QuitRequested;
        }
        // Our own clock: raylib's frame time leaves out the waits between its frames.
        double now = Raylib.GetTime();
        frameStart = now;
        float elapsed = double.IsNaN(lastStep) ? 1f / options.TargetFps : (float)(now - lastStep);
        lastStep = now;
        int steps = pacer.Steps(elapsed, out float step);
        World.Step(step, input);
        if (steps > 1)
        {
            FramePacer.Continue(input, laterSteps);
            for (int i = 1; i < steps && !World.QuitRequested; i++)
            {
                World.Step(step, laterSteps);
            }
        }
        if (World.QuitRequested)
        {
            return false;
        }
        pacer.Choose(now, Raylib.IsWindowFocused(), input, World.Animating, Raylib.IsWindowResized());
        return true;
    }

    /// <summary>Saves the picture drawn so far (call between drawing and showing it).</summary>
    internal static bool SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static string? DefaultFontPath()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontFile);
        return File.Exists(path) ? path : null;
    }

    public void Dispose()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        playerOptions?.Record();
        renderer.Dispose();
        audio?.Dispose();
        World.Audio = new SilentAudioOutput();
        Raylib.CloseWindow();
    }
}
