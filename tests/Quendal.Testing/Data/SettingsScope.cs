using Quendal.Engine;
using Quendal.Shared;
using Quendal.Storage;

namespace Quendal.Testing;

/// <summary>
/// A data folder of the test's own and a settings store on it whose messages are captured.
/// Nothing process-wide is touched, so tests that use it run side by side.
/// </summary>
public sealed class SettingsScope : DataScope
{
    private SettingsStore? store;

    public SettingsScope()
        : base(null)
    {
    }

    /// <summary>Where the scrambled values of a store made here are drawn from; replaceable.</summary>
    public IRandomSource Random { get; set; } = new SystemRandomSource();

    /// <summary>The settings store on <see cref="DataScope.Folder"/>: the world's, once <see cref="Attach"/> made one.</summary>
    public SettingsStore Store => store ??= Watched(new SettingsStore(DataFolder.Resolve(Folder, _ => null), () => Random));

    /// <summary>Gives <paramref name="world"/> a session on this folder; <see cref="Store"/> is then its store.</summary>
    public Session Attach(World world)
    {
        Session session = world.UseSession(Folder);
        store = Watched(session.Settings);
        return session;
    }

    private SettingsStore Watched(SettingsStore made)
    {
        made.Messages = Reported;
        return made;
    }
}
