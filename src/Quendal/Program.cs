using Quendal.Content;
using Quendal.Desktop;

// One copy per data folder: a second one would lose the first one's progress.
if (SecondCopy.Refused())
{
    return SecondCopy.ExitCode;
}
return DesktopHost.Run("Quendal", QuendalScene.Build);
