using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Quendal.Desktop;
using Quendal.Engine;
using Quendal.Proof;

// The program the testing library starts. With a proof check's child command first, that child
// (a saving loop, a copy of the game's progress); otherwise the test host:
// runs a named scene in the real window so that tests can look at it, click it and measure it.
// Usage: [--scene boxes|game] [--size WxH] [--frames N (0: until "quit" on stdin)]
//        [--shot FRAME:PATH]... [--no-audio] [--shadows TEXELS (0: off; default: automatic)] [--no-cull] [--fixed-dt SECONDS]
//        [--finest-meshes (round shapes with their finest meshes at any size)]
//        [--pace (draw less while idle, as the program does)] [--msaa | --no-msaa (default: as the program chooses)] [--say-frames (each second: frames so far, CPU ms)]
//        [--label-atlas WxH (the rimmed labels' atlas starts at this size; 0: labels drawn layer by layer)]
//        [--reduced-motion (the option of that name: a still decor, so that two runs show the same picture)]
//        [--keep-picture [whole] (redraw only what changed into the kept picture, as the paced program does where it draws in software; whole: every frame all of it)]
//        [--kept-in-texture (the kept picture in a texture, as where the window's back buffer cannot keep it)]
// Prints one fact per line: size, probe centres, ray-cast hits, screenshots, start-up, allocations.

if (args is [InterruptedSavesCheck.ChildCommand, ..])
{
    return InterruptedSavesCheck.RunChild(args[1..]);
}
if (args is [ProgressChild.Command, ..])
{
    return ProgressChild.Run();
}

var args_ = Options.Parse(args);
if (args_.Error != null)
{
    Console.Error.WriteLine(args_.Error);
    return 2;
}
return Driven.Run(args_);

internal sealed class Options
{
    public string Scene = "boxes";
    public int Width = 1280;
    public int Height = 720;
    public long Frames = 0;
    public bool Audio = true;
    public bool Culling = true;
    public bool FinestMeshes;
    public bool Pace;
    public bool SayFrames;
    public bool? Antialias;
    public bool ReducedMotion;
    public bool KeepPicture;
    public bool KeepWhole;
    public bool KeptInTexture;
    public float FixedFrameTime;
    public int ShadowMapSize = DesktopOptions.AutomaticShadows;
    public (int Width, int Height)? LabelAtlas;
    public readonly List<(long Frame, string Path)> Shots = new();
    public string? Error;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value");
            try
            {
                switch (a)
                {
                    case "--scene":
                        o.Scene = Next();
                        break;
                    case "--size":
                        var wh = Next().Split('x');
                        o.Width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                        o.Height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                        break;
                    case "--frames":
                        o.Frames = long.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "--shot":
                        string s = Next();
                        int colon = s.IndexOf(':');
                        o.Shots.Add((long.Parse(s[..colon], CultureInfo.InvariantCulture), s[(colon + 1)..]));
                        break;
                    case "--no-audio":
                        o.Audio = false;
                        break;
                    case "--no-msaa":
                        o.Antialias = false;
                        break;
                    case "--msaa":
                        o.Antialias = true;
                        break;
                    case "--say-frames":
                        o.SayFrames = true;
                        break;
                    case "--pace":
                        o.Pace = true;
                        break;
                    case "--keep-picture":
                        o.KeepPicture = true;
                        if (i + 1 < args.Length && args[i + 1] == "whole")
                        {
                            o.KeepWhole = true;
                            i++;
                        }
                        break;
                    case "--kept-in-texture":
                        o.KeptInTexture = true;
                        break;
                    case "--reduced-motion":
                        o.ReducedMotion = true;
                        break;
                    case "--no-cull":
                        o.Culling = false;
                        break;
                    case "--finest-meshes":
                        o.FinestMeshes = true;
                        break;
                    case "--fixed-dt":
                        o.FixedFrameTime = float.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "--shadows":
                        o.ShadowMapSize = int.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "--label-atlas":
                        var atlas = Next().Split('x');
                        o.LabelAtlas = atlas.Length == 2
                            ? (int.Parse(atlas[0], CultureInfo.InvariantCulture), int.Parse(atlas[1], CultureInfo.InvariantCulture))
                            : (0, 0);
                        break;
                    default:
                        throw new FormatException($"unknown option {a}");
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
            {
                o.Error = "test host: " + e.Message;
                return o;
            }
        }
        if (!TestScenes.ByName.ContainsKey(o.Scene))
        {
            o.Error = $"test host: no scene \"{o.Scene}\" (known: {string.Join(", ", TestScenes.ByName.Keys)})";
        }
        return o;
    }
}

/// <summary>A scene in the window, driven from outside: stdin takes "shot PATH", "shown DRAWN SHOWN WINDOW-ID" (the frame as drawn, and as the window shows it), "targets", "markers", "master", "faces" and "quit".</summary>
internal static class Driven
{
    private const long AllocFrom = 60;
    private const long AllocTo = 180;

    public static int Run(Options o)
    {
        var commands = new ConcurrentQueue<string>();
        bool untilTold = o.Frames == 0;
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null)
            {
                commands.Enqueue(line.Trim());
            }
            if (untilTold)
            {
                commands.Enqueue("quit");
            }
        }) { IsBackground = true };
        reader.Start();

        var probes = new List<SceneObject>();
        int shownWidth = 0, shownHeight = 0;
        long allocStart = 0;
        // The window's picture to read once the frame that asked for it has been shown.
        (long Frame, string Window, string Path)? windowShot = null;
        var options = new DesktopOptions
        {
            Width = o.Width,
            Height = o.Height,
            Audio = o.Audio,
            ShadowMapSize = o.ShadowMapSize,
            Antialias = o.Antialias,
            MaxFrames = o.Frames,
            FixedFrameTime = o.FixedFrameTime,
            // Every frame at the full rate unless asked: tests count frames.
            PowerSaving = o.Pace,
            OnFrame = frame =>
            {
                var world = frame.World;
                if (o.SayFrames)
                {
                    FrameCounter.Tick(frame.Index + 1);
                }
                if (frame.Index == 0)
                {
                    probes.AddRange(world.ActiveObjects().Where(x => x.Tag == TestScenes.ProbeTag));
                }
                if (frame.Width != shownWidth || frame.Height != shownHeight)
                {
                    shownWidth = frame.Width;
                    shownHeight = frame.Height;
                    Say($"size {shownWidth} {shownHeight}");
                    ReportProbes(world, probes);
                }
                var input = frame.Input;
                if (input.PointerPressed)
                {
                    Say($"press {frame.Index} {F(input.PointerPosition.X)} {F(input.PointerPosition.Y)}");
                }
                if (input.PointerReleased)
                {
                    string name = world.Raycast(input.PointerPosition, out var hit) ? hit.Object.Name : "none";
                    Say($"hit {frame.Index} {F(input.PointerPosition.X)} {F(input.PointerPosition.Y)} {name}");
                }
                foreach (var (at, path) in o.Shots)
                {
                    if (at == frame.Index)
                    {
                        Shot(frame, path);
                    }
                }
                if (windowShot is { } w)
                {
                    // The frame that asked is shown, and nothing is shown while this one waits.
                    Say($"window {w.Frame} {w.Path} {(ShownPicture.Save(w.Window, w.Path) ? "ok" : "failed")}");
                    windowShot = null;
                }
                while (commands.TryDequeue(out var command))
                {
                    if (command == "quit")
                    {
                        frame.Stop();
                    }
                    else if (command.StartsWith("shot ", StringComparison.Ordinal))
                    {
                        Shot(frame, command[5..]);
                    }
                    else if (command.StartsWith("shown ", StringComparison.Ordinal))
                    {
                        // The frame's picture as drawn now, and as the window shows it once shown.
                        var paths = command[6..].Split(' ');
                        Shot(frame, paths[0]);
                        windowShot = (frame.Index, paths[2], paths[1]);
                    }
                    else if (command == "targets")
                    {
                        ReportTargets(frame);
                    }
                    else if (command == "markers")
                    {
                        MarkerReport.Say(frame.World, frame.Index);
                    }
                    else if (command == "master")
                    {
                        MarkerReport.SayMaster(frame.World, frame.Index);
                    }
                    else if (command == "faces")
                    {
                        FaceReport.Say(frame);
                    }
                }
                if (frame.Index == AllocFrom)
                {
                    allocStart = GC.GetAllocatedBytesForCurrentThread();
                }
                else if (frame.Index == AllocTo)
                {
                    Say($"alloc {GC.GetAllocatedBytesForCurrentThread() - allocStart} {AllocTo - AllocFrom}");
                }
            },
        };

        using var host = DesktopHost.Open("Quendal", options);
        if (host == null)
        {
            return 1;
        }
        host.Renderer.Culling = o.Culling;
        host.Renderer.KeptInTexture = o.KeptInTexture;
        host.Renderer.FinestMeshes = o.FinestMeshes;
        if (o.KeepPicture)
        {
            host.Renderer.KeepsPicture = true;
            host.Renderer.RedrawsWhole = o.KeepWhole;
        }
        if (o.LabelAtlas is { } atlas)
        {
            host.Renderer.Labels.UseAtlas(atlas.Width, atlas.Height);
        }
        if (o.FixedFrameTime > 0f)
        {
            // A fixed step repeats a run exactly only if chance repeats too; a scene may seed its own.
            host.World.Random = new SystemRandomSource(1);
        }
        TestScenes.ByName[o.Scene](host.World);
        if (o.ReducedMotion)
        {
            Quendal.Shared.SessionAccess.Session(host.World).UseOptions(Quendal.Options.PlayerOptions.InMemory(new Quendal.Options.GameOptions { ReducedMotion = true }));
        }
        bool first = true;
        while (host.Frame())
        {
            if (first)
            {
                first = false;
                Say($"startup-ms {host.StartupToFirstFrame!.Value.TotalMilliseconds:F0}");
            }
        }
        if (host.World.Audio is RaylibAudioOutput audio)
        {
            Say($"audio ready={audio.IsReady} sounds={audio.PlayableSounds}/{audio.LoadedSounds}");
        }
        Say($"done {host.FramesShown}");
        return 0;
    }

    private static void ReportProbes(World world, List<SceneObject> probes)
    {
        var camera = world.MainCamera;
        if (camera == null)
        {
            return;
        }
        var floor = world.FindActive("floor");
        if (floor?.Renderer != null)
        {
            // A corner of the floor's top, far from every box: lit by the key light.
            var size = floor.Renderer.Mesh.Size;
            var lit = camera.WorldToScreen(floor.TransformPoint(new Vector3(-size.X * 0.35f, size.Y * 0.5f, -size.Z * 0.35f)));
            Say($"lit-floor {F(lit.X)} {F(lit.Y)}");
        }
        foreach (var p in probes)
        {
            var c = camera.WorldToScreen(p.Position, out float depth);
            if (p.Label != null)
            {
                float px = p.Label.Size * MathF.Abs(p.LossyScale.Y) / camera.UnitsPerPixel(depth);
                Say($"label {p.Name} {F(c.X)} {F(c.Y)} {F(px)} {p.Label.Text.Length}");
            }
            else if (p.Renderer != null)
            {
                var rgb = p.Renderer.SharedMaterial.Color * 255f;
                Say($"box {p.Name} {F(c.X)} {F(c.Y)} {rgb.X:F0} {rgb.Y:F0} {rgb.Z:F0}");
                // The middle of the top face, when it is turned up and towards the camera.
                var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, p.WorldMatrix));
                var top = p.TransformPoint(new Vector3(0, p.Renderer.Mesh.Size.Y * 0.5f, 0));
                if (up.Y > 0.7f && Vector3.Dot(up, camera.Owner.Position - top) > 0)
                {
                    var t = camera.WorldToScreen(top);
                    Say($"top {p.Name} {F(t.X)} {F(t.Y)}");
                }
                // Where the key light, passing the box's centre, meets the floor (if there is one).
                if (floor?.Renderer != null)
                {
                    float floorTop = floor.Position.Y + floor.Renderer.Mesh.Size.Y * 0.5f * floor.LossyScale.Y;
                    float along = (p.Position.Y - floorTop) / LitShader.KeyDirection.Y;
                    var s = camera.WorldToScreen(p.Position - LitShader.KeyDirection * along);
                    Say($"shadow {p.Name} {F(s.X)} {F(s.Y)}");
                }
            }
        }
    }

    // What a hand could hit now: the state of the menus, then the screen centre of every active
    // collider in the window, then an end line.
    private static void ReportTargets(DesktopFrame frame)
    {
        var world = frame.World;
        var session = Quendal.Shared.SessionAccess.Session(world);
        var manager = session.HasManager ? session.Manager : null;
        if (manager != null)
        {
            Say($"state {frame.Index} {manager.NextMenu} {(manager.IsSwitching ? "switching" : "shown")} {Quendal.Shared.SessionAccess.Session(world).Settings.Record.points}");
        }
        // What the keys lead on, and whether a match has ended: keyboard play is driven by these.
        foreach (var root in world.Roots)
        {
            if (root.GetBehaviour<Quendal.Shared.KeyFocus>() is { } focus)
            {
                Say($"focus {focus.Focused?.Name ?? "-"} {(focus.Game is { IsOver: true } ? "over" : "on")}");
            }
        }
        var camera = world.MainCamera;
        if (camera != null)
        {
            foreach (var o in world.ActiveObjects())
            {
                if (o.Collider is not { Enabled: true } collider)
                {
                    continue;
                }
                var p = camera.WorldToScreen(o.TransformPoint(collider.Center), out float depth);
                if (depth > camera.Near && p.X >= 0 && p.Y >= 0 && p.X < frame.Width && p.Y < frame.Height)
                {
                    Say($"target {F(p.X)} {F(p.Y)} {o.Name}");
                }
            }
        }
        Say($"targets-end {frame.Index}");
    }

    private static void Shot(DesktopFrame frame, string path)
    {
        Say($"shot {frame.Index} {path} {(frame.SaveScreenshot(path) ? "ok" : "failed")}");
    }

    private static string F(float v) => v.ToString("F1", CultureInfo.InvariantCulture);

    internal static void Say(string line) => Console.Out.WriteLine(line);
}

/// <summary>Says, about once a second, how many frames were shown and how much CPU the process has used.</summary>
public static class FrameCounter
{
    private static long lastSaid = System.Diagnostics.Stopwatch.GetTimestamp();

    public static void Tick(long frames)
    {
        if (System.Diagnostics.Stopwatch.GetElapsedTime(lastSaid).TotalSeconds < 1)
        {
            return;
        }
        lastSaid = System.Diagnostics.Stopwatch.GetTimestamp();
        double cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {frames} {cpu:F0} {lastSaid}"));
    }
}
