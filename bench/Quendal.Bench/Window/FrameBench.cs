using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quendal.Desktop;
using Quendal.Testing;

namespace Quendal.Bench.Window;

/// <summary>
/// Frame time of the host against three floors in the same window: a bare Raylib-cs instanced
/// draw of the same boxes with the same shader and backdrop, a plain draw of them with a minimal
/// Lambert shader and no backdrop, and an empty frame. They take turns frame by frame: after each
/// of our frames every shape the scene shows is gathered, and the floors paint exactly that — so
/// all see the same machine and, on a turning cube, the same view. Runs in a process of its own.
/// </summary>
internal static class FrameBench
{
    private const int Warmup = 60;
    private const double SceneSettleSeconds = 16;

    public static int Run(FrameBenchOptions o)
    {
        using var host = DesktopHost.Open("Quendal", new DesktopOptions
        {
            Width = o.Width,
            Height = o.Height,
            TargetFps = 0,
            Audio = false,
            Antialias = o.Antialias,
            ShadowMapSize = DesktopOptions.AutomaticShadows,
        });
        if (host == null)
        {
            return 1;
        }
        host.Renderer.Culling = o.Culling;
        // The scene first runs until it has settled (the menus are walked, a match glides in and
        // its pieces rise).
        TestScenes.ByName[o.Scene](host.World);
        while (host.World.Time < SceneSettleSeconds)
        {
            host.Frame();
        }
        string what = "scene=" + o.Scene;
        var shapes = new SceneShapes();
        // The plain floor once more with every round shape at its finest, as before the renderer chose by size.
        var finest = new SceneShapes(finest: true);
        using var bare = new BareDraw(host.World, host.ShadowMapSize);
        using var plain = new PlainDraw(host.World);
        using var plainFinest = new PlainDraw(host.World);
        var clear = LabelRenderer.ToBytes(host.World.MainCamera?.BackgroundBottom ?? Vector4.UnitW);

        var ours = new Sample();
        var raw = new Sample();
        var plainMs = new Sample();
        var plainFinestMs = new Sample();
        var emptyMs = new Sample();
        long shapeCount = 0, drawn = 0;
        for (long i = 0; i < Warmup + o.Frames; i++)
        {
            bool keep = i >= Warmup;
            ours.Time(keep, () => host.Frame());
            shapes.Take(host.World, host.ShadowMapSize);
            bare.Take(shapes);
            plain.Take(shapes);
            finest.Take(host.World, host.ShadowMapSize);
            plainFinest.Take(finest);
            raw.Time(keep, bare.Frame);
            plainMs.Time(keep, plain.Frame);
            plainFinestMs.Time(keep, plainFinest.Frame);
            emptyMs.Time(keep, () => EmptyFrame.Draw(clear));
            if (keep)
            {
                drawn += host.Renderer.Drawn;
                shapeCount += shapes.Count;
            }
        }
        string extra = $" shapes={shapeCount / o.Frames} drawn={drawn / o.Frames} culling={(o.Culling ? "on" : "off")} msaa={(o.Antialias ? 4 : 0)}";
        // Frame by frame, so that a burst of load on the machine falls on both sides of a ratio.
        Ratio("plain", ours.Wall, plainMs.Wall);
        Ratio("plain-finest", ours.Wall, plainFinestMs.Wall);
        Ratio("empty", ours.Wall, emptyMs.Wall);
        Ratio("bare", ours.Wall, raw.Wall);
        Ratio("plain-cpu", ours.Cpu, plainMs.Cpu);
        Ratio("plain-finest-cpu", ours.Cpu, plainFinestMs.Cpu);
        Ratio("bare-cpu", ours.Cpu, raw.Cpu);
        Ratio("plain-gl", ours.Gl, plainMs.Gl);
        Report("host", what + $" shadows={host.ShadowMapSize}", o, ours, extra);
        Report("bare", what + $" shadows={host.ShadowMapSize}", o, raw, extra);
        Report("plain", what + " shadows=0", o, plainMs, extra);
        Report("plain-finest", what + " shadows=0", o, plainFinestMs, extra);
        Report("empty", what, o, emptyMs, extra);
        return 0;
    }

    /// <summary>Each kept frame's wall time and the process's CPU time over it, in milliseconds.</summary>
    private sealed class Sample
    {
        private readonly Stopwatch clock = new();

        public List<double> Wall { get; } = new();
        public List<double> Cpu { get; } = new();

        // The GL thread's own CPU over the frame: the part of the work no other core can take.
        public List<double> Gl { get; } = new();

        public void Time(bool keep, Action frame)
        {
            double cpu = ProcessCpu.Milliseconds();
            double gl = ProcessCpu.ThreadMilliseconds();
            clock.Restart();
            frame();
            double wall = clock.Elapsed.TotalMilliseconds;
            cpu = ProcessCpu.Milliseconds() - cpu;
            gl = ProcessCpu.ThreadMilliseconds() - gl;
            if (keep)
            {
                Wall.Add(wall);
                Cpu.Add(cpu);
                Gl.Add(gl);
            }
        }
    }

    private static void Ratio(string floor, List<double> ours, List<double> theirs)
    {
        var r = ours.Select((a, i) => a / theirs[i]).Order().ToList();
        double Q(double q) => r[(int)Math.Round(q * (r.Count - 1))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench ratio-{floor} median={Q(0.5):F3} p10={Q(0.1):F3} p90={Q(0.9):F3}"));
    }

    private static void Report(string who, string what, FrameBenchOptions o, Sample sample, string extra)
    {
        var ms = sample.Wall.Order().ToList();
        var cpu = sample.Cpu.Order().ToList();
        var gl = sample.Gl.Order().ToList();
        // The GL thread's share of each frame's wall time: near 1, the frame waits on that thread.
        var glShare = sample.Gl.Select((g, i) => g / sample.Wall[i]).Order().ToList();
        double Q(List<double> v, double q) => v[(int)Math.Round(q * (v.Count - 1))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench {who} {what} size={o.Width}x{o.Height} frames={ms.Count} median={Q(ms, 0.5):F2}ms p10={Q(ms, 0.1):F2} p90={Q(ms, 0.9):F2} min={ms[0]:F2} max={ms[^1]:F2} cpu={Q(cpu, 0.5):F2}ms gl={Q(gl, 0.5):F2}ms gl-share={Q(glShare, 0.5):F2}{extra}"));
    }
}

/// <summary>What one frame-time run measures: a named scene, its window, culling and multisampling.</summary>
internal sealed record FrameBenchOptions(string Scene, int Frames, int Width, int Height, bool Culling, bool Antialias);
