using Quendal;
using Quendal.Content;
using Quendal.Desktop;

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
return DesktopHost.Run("Quendal", QuendalScene.Build);
