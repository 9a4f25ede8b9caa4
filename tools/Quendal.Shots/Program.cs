using System.Globalization;
using Quendal.Content;
using Quendal.Desktop;
using Quendal.Engine;
using Quendal.Shots;
using Quendal.Testing;
using Raylib_cs;

// Makes the README's pictures: plays the real game in its real window along a fixed road and
// saves what the window shows. Usage: [--out DIR] [--size WxH] [--here]
//   --out   where the PNGs go (default: docs/images of the repository)
//   --size  window size (default 1280x720)
//   --here  draw on the current display instead of a private virtual one
// On Linux it starts a private Xvfb of its own unless told --here; elsewhere it uses the desktop.
// The game keeps its settings in a temporary folder, so your own progress is never touched.

const string RenderFlag = "--render";

string? outDir = null;
int width = 1280, height = 720;
bool here = false, render = false, parkPointer = false;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--out":
                outDir = Next();
                break;
            case "--size":
                var wh = Next().Split('x');
                width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                break;
            case "--here":
                here = true;
                break;
            case RenderFlag:
                render = true;
                break;
            case "--park-pointer":
                parkPointer = true;
                break;
            default:
                throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException or OverflowException)
    {
        Console.Error.WriteLine("shots: " + e.Message);
        Console.Error.WriteLine("usage: dotnet run --project tools/Quendal.Shots [-- --out DIR] [--size WxH] [--here]");
        return 2;
    }
}

outDir = Path.GetFullPath(outDir ?? Path.Combine(RepositoryFolder.Root(), "docs", "images"));
if (render)
{
    return Render(outDir, width, height, parkPointer);
}

Directory.CreateDirectory(outDir);
string dataDir = Directory.CreateTempSubdirectory("quendal-shots-data-").FullName;
try
{
    if (OperatingSystem.IsLinux() && !here)
    {
        using var display = VirtualDisplay.TryStart(out string problem, width, height + 80, withInput: false);
        if (display == null)
        {
            Console.Error.WriteLine($"shots: {problem}; or run it on your own display with --here.");
            return 1;
        }
        // The pictures are drawn by a second run of this program with the private display and data folder in its environment.
        return HostProcess.RunSelf([RenderFlag, "--park-pointer", "--out", outDir, "--size", $"{width}x{height}"], display,
            new Dictionary<string, string?> { [DataFolder.OverrideVariable] = dataDir });
    }
    using var data = new ProcessDataScope(dataDir, captureConsole: false);
    return Render(outDir, width, height, parkPointer: false);
}
finally
{
    Directory.Delete(dataDir, recursive: true);
}

static int Render(string outDir, int width, int height, bool parkPointer)
{
    Directory.CreateDirectory(outDir);
    Tour? tour = null;
    int saved = 0;
    bool failed = false;
    var options = PictureWindow.Options(width, height, frame =>
    {
        if (parkPointer && frame.Index == 0)
        {
            // Off every control, so that nothing shows the hover look.
            Raylib.SetMousePosition(frame.Width - 2, frame.Height - 2);
        }
        if (tour?.DueShot is { } name)
        {
            tour.DueShot = null;
            string path = Path.Combine(outDir, name + ".png");
            bool ok = frame.SaveScreenshot(path);
            Console.WriteLine(ok ? $"{path} ({frame.Width}x{frame.Height}, frame {frame.Index})" : $"could not write {path}");
            failed |= !ok;
            saved += ok ? 1 : 0;
        }
        if (tour?.Finished == true)
        {
            frame.Stop();
        }
    });
    using var host = DesktopHost.Open("Quendal", options);
    if (host == null)
    {
        return 1;
    }
    host.World.Random = new SystemRandomSource(Tour.Seed);
    QuendalScene.Build(host.World);
    tour = host.World.Create("Tour").AddBehaviour(new Tour());
    host.RunToEnd();
    if (!tour.Finished)
    {
        Console.Error.WriteLine("shots: the window closed before the last picture");
        return 1;
    }
    return failed || saved == 0 ? 1 : 0;
}
