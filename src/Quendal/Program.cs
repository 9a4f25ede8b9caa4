using Quendal;
using Quendal.Content;
using Quendal.Desktop;
using Quendal.Options;

// Answered first: they need no display and touch no data folder.
if (CommandLine.Answer(args, Console.Out, Console.Error) is int answered)
{
    return answered;
}
// One copy per data folder: a second one would lose the first one's progress.
if (SecondCopy.Refused())
{
    return SecondCopy.ExitCode;
}
// The window's libraries load meanwhile.
GraphicsPreload.Start();
// Read after the folder is ours: the window opens where it was left.
var options = PlayerOptions.Load();
return DesktopHost.Run("Quendal", world => QuendalScene.Build(world, options), new DesktopOptions { PlayerOptions = options });
