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

    /// <summary>The command line of such a run: the benchmark's own file and then the child's words.</summary>
    public static List<string> Command(params string[] words) => [Path.Combine(AppContext.BaseDirectory, "Quendal.Bench.dll"), Argument, .. words];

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
