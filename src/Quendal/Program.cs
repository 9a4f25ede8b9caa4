using Quendal.Content;
using Quendal.Desktop;

return DesktopHost.Run("Quendal", QuendalScene.Build);
