using System.Globalization;
using Quendal.Testing;

namespace Quendal.Bench.Window;

/// <summary>
/// The benchmark's own windowed runs, each in a process of its own (raylib's window is
/// process-wide): the benchmark starts itself again with <see cref="Argument"/> first.
/// </summary>
internal static class WindowChild
{
    public const string Argument = "--window-child";

    private static string Self => Path.Combine(AppContext.BaseDirectory, "Quendal.Bench.dll");

    /// <summary>Starts such a run under the display.</summary>
    public static HostProcess Start(VirtualDisplay display, params string[] words) => HostProcess.Start(Self, [Argument, .. words], display);

    // frame SCENE FRAMES WxH [no-cull] [no-msaa] | bare-window SECONDS
    public static int Run(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["bare-window", var seconds]:
                    return BareWindow.Run(double.Parse(seconds, CultureInfo.InvariantCulture));
                case ["frame", var scene, var frames, var size, .. var flags] when TestScenes.ByName.ContainsKey(scene):
                    var wh = size.Split('x');
                    return FrameBench.Run(new FrameBenchOptions(scene, int.Parse(frames, CultureInfo.InvariantCulture),
                        int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture),
                        Culling: !flags.Contains("no-cull"), Antialias: !flags.Contains("no-msaa")));
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
        {
        }
        Console.Error.WriteLine($"bench: no such windowed run: {string.Join(' ', args)}");
        return 2;
    }
}
