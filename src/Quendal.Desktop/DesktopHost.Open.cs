using System.Runtime.CompilerServices;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop;

// Opening: the checks, the window and what is made while it opens, the renderer, the first frame.
public sealed partial class DesktopHost
{
    /// <summary>Opens the window, builds the scene into a fresh world and runs it until it ends. Returns the exit code.</summary>
    public static int Run(string title, Action<World> build, DesktopOptions? options = null)
    {
        using var host = Open(title, options ?? new DesktopOptions(), build);
        if (host == null)
        {
            return 1;
        }
        host.RunToEnd();
        return 0;
    }

    /// <summary>
    /// Opens the window around a fresh world, or says in one line why it cannot and returns null.
    /// </summary>
    public static DesktopHost? Open(string title, DesktopOptions options) => Open(title, options, null);

    private static DesktopHost? Open(string title, DesktopOptions options, Action<World>? build)
    {
        QuitSignals.Install();
        string? problem = DisplayCheck.Problem() ?? WindowLibrary.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return null;
        }
        StartupMarks.Mark("checks");
        var platform = new DesktopPlatform();
        var world = new World
        {
            Platform = platform,
            ScreenWidth = Math.Max(1, options.Width),
            ScreenHeight = Math.Max(1, options.Height),
        };
        // The scene needs nothing of the window, and opening the window is most of the start-up:
        // the scene is built meanwhile, and handed to the main loop before its first frame. Until
        // the window is open, the same thread then readies the code of that frame.
        var opened = new StrongBox<bool>();
        var building = build == null ? null : Task.Run(() =>
        {
            build(world);
            StartupMarks.Mark("built");
            if (options.ReadyFirstFrame && !Volatile.Read(ref opened.Value))
            {
                FirstFrameCode.Ready(world, () => Volatile.Read(ref opened.Value));
                StartupMarks.Mark("ready");
            }
        });
        try
        {
            return OpenWindow(title, options, world, platform, building, opened);
        }
        finally
        {
            Volatile.Write(ref opened.Value, true);
            // Also when the window failed: no half-built scene goes on past this call.
            ((IAsyncResult?)building)?.AsyncWaitHandle.WaitOne();
        }
    }

    private static DesktopHost? OpenWindow(string title, DesktopOptions options, World world, DesktopPlatform platform, Task? building, StrongBox<bool> opened)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Antialias ?? GraphicsInfo.MultisamplingPays())
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        Raylib.SetConfigFlags(flags);
        var (width, height) = OptionsOnDesktop.OpeningSize(options.PlayerOptions, options.Width, options.Height);
        string? fontPath = options.FontPath ?? DefaultFontPath();
        // What needs no window is made while it opens: the first frame's font, the icon, the sound.
        var font = LabelRenderer.Prepare(fontPath);
        var icon = Task.Run(() => WindowIcon.Read(WindowIcon.Folder));
        var audio = options.Audio ? Task.Run(OpenAudio) : null;
        Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
        // The first frame may begin: the scene's thread stops readying its code.
        Volatile.Write(ref opened.Value, true);
        StartupMarks.Mark("window");
        // Opening the sound keeps the console quiet while it lasts: wait before saying anything.
        RaylibAudioOutput? sound = audio?.GetAwaiter().GetResult();
        if (!Raylib.IsWindowReady())
        {
            font?.GetAwaiter().GetResult()?.Dispose();
            WindowIcon.Free(icon.GetAwaiter().GetResult());
            sound?.Dispose();
            Console.Error.WriteLine("Quendal could not open its window: OpenGL 3.3 is needed (on Debian: apt install libgl1 libglx-mesa0 libgl1-mesa-dri).");
            return null;
        }
        WindowIcon.Set(icon.GetAwaiter().GetResult());
        // Escape belongs to the game ("back"), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
        Raylib.SetWindowMinSize(320, 200);

        SceneRenderer renderer;
        try
        {
            int shadows = options.ShadowMapSize == DesktopOptions.AutomaticShadows
                ? (GraphicsInfo.IsSoftware(GraphicsInfo.Renderer()) ? 0 : 1024)
                : Math.Clamp(options.ShadowMapSize, 0, 8192);
            renderer = new SceneRenderer(fontPath, shadows, font);
            platform.Measure = renderer.TextWidth;
            StartupMarks.Mark("renderer");
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Quendal cannot draw: " + e.Message);
            sound?.Dispose();
            Raylib.CloseWindow();
            return null;
        }

        // A scene that failed to build fails the start, as it would have on this thread.
        building?.GetAwaiter().GetResult();
        StartupMarks.Mark("scene");
        if (sound != null)
        {
            world.Audio = sound;
        }
        world.ScreenWidth = Raylib.GetScreenWidth();
        world.ScreenHeight = Raylib.GetScreenHeight();
        return new DesktopHost(world, options, renderer, sound, (flags & ConfigFlags.Msaa4xHint) != 0);
    }

    // The audio device is raylib's own, apart from its window: it may open on another thread,
    // before anything else plays.
    private static RaylibAudioOutput OpenAudio()
    {
        var audio = new RaylibAudioOutput();
        audio.Open();
        return audio;
    }
}
