using Quendal;
using Quendal.Content;
using Quendal.Desktop;
using Quendal.Options;

StartupMarks.Mark("main");
// Answered first: they need no display and touch no data folder.
if (CommandLine.Answer(args, Console.Out, Console.Error) is int answered)
{
    return answered;
}
// The display and the window's libraries are checked and loaded meanwhile (a second copy needs
// them for its own small window too).
GraphicsPreload.Start();
// One copy per data folder: a second one would lose the first one's progress.
if (SecondCopy.Refused())
{
    return SecondCopy.ExitCode;
}
StartupMarks.Mark("claimed");
StartupProfile.Start();
// Read after the folder is ours: the window opens where it was left.
var options = PlayerOptions.Load();
StartupMarks.Mark("options");
return DesktopHost.Run("Quendal", world => QuendalScene.Build(world, options), new DesktopOptions { PlayerOptions = options, ReadyFirstFrame = StartupProfile.Precompiled });
