using System.Diagnostics.CodeAnalysis;

namespace Quendal.Engine;

/// <summary>
/// What a copy made of what: every object, behaviour and part (renderer, collider, label,
/// particles, audio source) of a copied hierarchy against its copy. A behaviour's
/// <see cref="Behaviour.OnCopied"/> uses it to point its own references at the copy's.
/// </summary>
public sealed class CopyMap
{
    private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    internal IEnumerable<KeyValuePair<object, object>> Pairs => copies;

    internal void Add(object? original, object? copy)
    {
        if (original != null && copy != null)
        {
            copies[original] = copy;
        }
    }

    /// <summary>The copy of something from the copied hierarchy; anything else (a shared material, an object outside) as it is.</summary>
    [return: NotNullIfNotNull(nameof(item))]
    public T? Of<T>(T? item) where T : class =>
        item != null && copies.TryGetValue(item, out var copy) ? (T)copy : item;

    /// <summary>A list of its own for the copy, each item as <see cref="Of{T}"/> gives it.</summary>
    [return: NotNullIfNotNull(nameof(list))]
    public List<T>? ListOf<T>(List<T>? list)
    {
        if (list == null)
        {
            return null;
        }
        var own = new List<T>(list.Count);
        foreach (var item in list)
        {
            own.Add(Item(item));
        }
        return own;
    }

    /// <summary>An array of its own for the copy, each item as <see cref="Of{T}"/> gives it.</summary>
    [return: NotNullIfNotNull(nameof(array))]
    public T[]? ArrayOf<T>(T[]? array)
    {
        if (array == null)
        {
            return null;
        }
        var own = new T[array.Length];
        for (int i = 0; i < own.Length; i++)
        {
            own[i] = Item(array[i]);
        }
        return own;
    }

    private T Item<T>(T item) =>
        !typeof(T).IsValueType && item is object o && copies.TryGetValue(o, out var copy) ? (T)copy : item;
}
