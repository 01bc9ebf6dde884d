using System.Collections;

namespace CalmToybox.Platform.Core;

/// <summary>
/// A read-only view of an object's components. Its own enumerator is a struct, so the engine's walks
/// over every object each frame make no garbage; it is a list still, for queries.
/// </summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly List<Component> _items;

    internal ComponentList(List<Component> items) => _items = items;

    /// <summary>Number of components.</summary>
    public int Count => _items.Count;

    /// <summary>The component at an index (order of adding).</summary>
    public Component this[int index] => _items[index];

    /// <summary>True when the component is one of these.</summary>
    public bool Contains(Component component) => _items.Contains(component);

    /// <summary>A copy of the components as they are now.</summary>
    public Component[] ToArray() => _items.ToArray();

    /// <summary>The list's own enumerator (no allocation).</summary>
    public List<Component>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
