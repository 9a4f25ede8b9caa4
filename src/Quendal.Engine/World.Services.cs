namespace Quendal.Engine;

// Shared state of the game that runs in this world (its session, say), one object per type.
// Kept on the world rather than in statics, so that worlds side by side share nothing.
public sealed partial class World
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Uniform random integers in [a, b) for everything in this world; replaceable (tests seed it).</summary>
    public IRandomSource Random { get; set; } = new SystemRandomSource();

    /// <summary>Registers <paramref name="service"/> as this world's one <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void AddService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    /// <summary>This world's <typeparamref name="T"/>, or null when none was registered.</summary>
    public T? FindService<T>() where T : class =>
        services.TryGetValue(typeof(T), out object? found) ? (T)found : null;
}
