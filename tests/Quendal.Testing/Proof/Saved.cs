using Quendal.Engine;
using Quendal.Storage;

namespace Quendal.Proof;

/// <summary>The settings record and file as the game keeps them, in whatever data folder the check points this process at.</summary>
internal static class Saved
{
    private static readonly IRandomSource Random = new SystemRandomSource();

    internal static readonly SettingsStore Store = new(() => DataFolder.Current, () => Random);
}
