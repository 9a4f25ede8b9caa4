using Quendal.Desktop;
using Quendal.Icon;
using Quendal.Testing;

// Makes the game's icon from its own pieces, drawn by its own renderer, and writes every form the
// systems want: PNGs, a Windows .ico and a macOS .icns. Usage: [--out DIR] [--here]
//   --out   where the files go (default: assets/icons of the repository)
//   --here  draw on the current display instead of a private virtual one

const string RenderFlag = "--render";
const int Side = IconFiles.Master;

string? outDir = null;
bool here = false, render = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length:
            outDir = args[++i];
            break;
        case "--here":
            here = true;
            break;
        case RenderFlag:
            render = true;
            break;
        default:
            Console.Error.WriteLine($"icon: unknown option {args[i]}");
            Console.Error.WriteLine("usage: dotnet run --project tools/Quendal.Icon [-- --out DIR] [--here]");
            return 2;
    }
}
outDir = Path.GetFullPath(outDir ?? Path.Combine(RepositoryFolder.Root(), "assets", "icons"));

if (render || here || !OperatingSystem.IsLinux())
{
    return Render(outDir);
}
using (var display = VirtualDisplay.TryStart(out string problem, Side + 64, Side + 64, withInput: false))
{
    if (display == null)
    {
        Console.Error.WriteLine($"icon: {problem}; or run it on your own display with --here.");
        return 1;
    }
    return HostProcess.RunSelf([RenderFlag, "--out", outDir], display);
}

static int Render(string outDir)
{
    Directory.CreateDirectory(outDir);
    string shot = Path.Combine(Path.GetTempPath(), $"quendal-icon-{Environment.ProcessId}.png");
    bool saved = false;
    // Shadows on whatever the machine: the icon is drawn once, and looks the same everywhere.
    var options = PictureWindow.Options(Side, Side, shadowMapSize: 2048, onFrame: frame =>
    {
        // A few frames in, once the window has its final size.
        if (frame.Index == 3)
        {
            saved = frame.Width == Side && frame.Height == Side && frame.SaveScreenshot(shot);
            frame.Stop();
        }
    });
    using (var host = DesktopHost.Open("Quendal icon", options))
    {
        if (host == null)
        {
            return 1;
        }
        IconScene.Build(host.World);
        host.RunToEnd();
    }
    if (!saved)
    {
        Console.Error.WriteLine($"icon: the {Side} x {Side} picture could not be drawn");
        return 1;
    }
    try
    {
        foreach (string written in IconFiles.Write(shot, outDir))
        {
            Console.WriteLine(written);
        }
    }
    finally
    {
        File.Delete(shot);
    }
    return 0;
}
