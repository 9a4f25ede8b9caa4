using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Quendal.Bench.Window;

/// <summary>
/// The floor of the launch figures: a bare raylib window opened as the host opens its own (same
/// size, multisampling and flags), clearing and writing one line of raylib's own font each frame.
/// Says when its first picture was shown, each second its frames and CPU so far and, after the
/// given seconds, its resident memory.
/// </summary>
internal static class BareWindow
{
    public static int Run(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags((Quendal.Desktop.GraphicsInfo.MultisamplingPays() ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Quendal");
        var clock = Stopwatch.StartNew();
        bool first = true;
        long frames = 0;
        Raylib.SetTargetFPS(60);
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(8, 10, 18, 255));
            Raylib.DrawText("Quendal", 20, 20, 20, Color.White);
            Raylib.EndDrawing();
            FrameCounter.Tick(++frames);
            if (first)
            {
                first = false;
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame-ms {since.TotalMilliseconds:F0}"));
            }
        }
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                Console.WriteLine("resident-kib " + line[6..].Trim().Replace(" kB", "", StringComparison.Ordinal));
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
