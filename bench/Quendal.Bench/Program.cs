using Quendal.Bench;
using Quendal.Bench.Window;
using Quendal.Testing;

// The benchmark: every figure of docs/PERFORMANCE.md in one run, each a median with its spread
// beside its target. Headless figures run in this process; the windowed ones (frame times, launch)
// in processes of their own under a private virtual display.
// Run with: dotnet run -c Release --project bench/Quendal.Bench [-- --only NAME] [--frames N] [--launches N] [--idle-rounds N] [--culling-off] [--msaa-off] [--release]
if (args.Length > 0 && args[0] == WindowChild.Argument)
{
    return WindowChild.Run(args[1..]);
}

string? only = null;
int frames = 300;
int launches = 7;
int idleRounds = 3;
bool cullingOff = false;
bool msaaOff = false;
bool release = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--only" when i + 1 < args.Length:
            only = args[++i];
            break;
        case "--frames" when i + 1 < args.Length:
            frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            break;
        case "--launches" when i + 1 < args.Length:
            launches = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            break;
        case "--culling-off":
            cullingOff = true;
            break;
        case "--idle-rounds" when i + 1 < args.Length:
            idleRounds = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            break;
        case "--msaa-off":
            msaaOff = true;
            break;
        case "--release":
            release = true;
            break;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]}; use [--only NAME] [--frames N] [--launches N] [--idle-rounds N] [--culling-off] [--msaa-off] [--release]");
            return 2;
    }
}

#if DEBUG
Console.WriteLine("warning: Debug build; numbers are not representative (use -c Release)");
#endif

var headless = new List<Measurement>
{
    LogicBench.StartIdle,
    LogicBench.GameTypeIdle,
    LogicBench.GameDifficultyIdle,
    LogicBench.Switching,
    LogicBench.ComputerMatch,
    MenuBench.GameTypeInit,
    MenuBench.GameTypeInitAfterOther,
    MenuBench.GameSizeInit,
    MenuBench.GameDifficultyInit,
    MatchBench.Init,
    WiseTurnBench.Fresh,
    WiseTurnBench.MidGame,
    WiseTurnBench.SafePhase,
    MatchBench.LateFrame,
    MenuBench.GameTypeFrame,
};
var windowed = new List<(string Name, Func<IEnumerable<Result>> Run)>();
foreach (var scene in new[] { "menu-type", "menu-difficulty", "match-late17" })
{
    windowed.Add(("frame-" + scene, () => WindowBench.Frame(scene, frames)));
    if (cullingOff)
    {
        windowed.Add(("frame-" + scene + "-culling-off", () => WindowBench.Frame(scene, frames, culling: false)));
    }
    if (msaaOff)
    {
        windowed.Add(("frame-" + scene + "-msaa-off", () => WindowBench.Frame(scene, frames, antialias: false)));
    }
}
windowed.Add(("launch", () => WindowBench.Launch(launches, release)));
windowed.Add(("idle", () => IdleBench.Run(idleRounds)));

bool Selected(string name) => only is null || name.StartsWith(only, StringComparison.OrdinalIgnoreCase);
var names = headless.Select(m => m.Name).Concat(windowed.Select(w => w.Name)).ToList();
if (!names.Any(Selected))
{
    Console.Error.WriteLine($"no measurement matches '{only}'; known: {string.Join(", ", names)}");
    return 1;
}

// Every figure plays in a data folder of its own, made fresh for the run and removed after it.
using var data = new ProcessDataScope(captureConsole: false);
var results = new List<Result>();
void Show(Result r)
{
    results.Add(r);
    Console.WriteLine(r);
}
foreach (var m in headless.Where(m => Selected(m.Name)))
{
    foreach (var r in m.Run())
    {
        Show(r);
    }
}
try
{
    foreach (var w in windowed.Where(w => Selected(w.Name)))
    {
        foreach (var r in w.Run())
        {
            Show(r);
        }
    }
}
finally
{
    WindowBench.Stop();
}

Console.WriteLine();
Console.WriteLine("| figure | median | spread | target | met | note |");
Console.WriteLine("|---|---|---|---|---|---|");
foreach (var r in results)
{
    string met = r.Met is null ? "" : r.Met.Value ? "yes" : "**no**";
    Console.WriteLine($"| {r.Name} | {r.Median} | {r.Spread} | {r.Target} | {met} | {r.Note} |");
}
return 0;
