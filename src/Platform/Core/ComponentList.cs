using System.Buffers;
using System.Collections;
using System.Runtime.CompilerServices;

namespace CalmToybox.Platform.Core;

/// <summary>
/// A read-only view of an object's components. Its enumerator is a struct, so the engine's walks over
/// every object each frame make no garbage. An object keeps its one component without a list of its own
/// (most objects, and every paint dot, have one), and a list once it has more.
/// </summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly object? _items;

    internal ComponentList(object? items) => _items = items;

    /// <summary>Number of components.</summary>
    public int Count => _items is null ? 0 : IsList(_items) ? Unsafe.As<List<Component>>(_items).Count : 1;

    /// <summary>The component at an index (order of adding).</summary>
    public Component this[int index]
    {
        get
        {
            if (_items is not null && IsList(_items))
            {
                return Unsafe.As<List<Component>>(_items)[index];
            }

            return index == 0 && _items is not null ? Unsafe.As<Component>(_items) : throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>True when the component is one of these.</summary>
    public bool Contains(Component component) => _items switch
    {
        Component one => one == component,
        List<Component> list => list.Contains(component),
        _ => false,
    };

    /// <summary>A copy of the components as they are now.</summary>
    public Component[] ToArray() => _items switch
    {
        Component one => [one],
        List<Component> list => list.ToArray(),
        _ => [],
    };

    /// <summary>An enumerator that allocates nothing.</summary>
    public Enumerator GetEnumerator() => new(this);

    /// <summary>
    /// The components as they are now, for a walk during which they may change: in <paramref name="few"/> when they
    /// fit, else in an array rented for the walk, to be handed to <see cref="GiveBack"/> when it is over.
    /// </summary>
    internal Span<Component> Snapshot(Span<Component> few, out Component[]? rented)
    {
        var count = Count;
        rented = count > few.Length ? ArrayPool<Component>.Shared.Rent(count) : null;
        var into = rented is null ? few[..count] : rented.AsSpan(0, count);
        for (var i = 0; i < count; i++)
        {
            into[i] = this[i];
        }

        return into;
    }

    /// <summary>Returns what <see cref="Snapshot"/> rented, if anything.</summary>
    internal static void GiveBack(Component[]? rented)
    {
        if (rented is not null)
        {
            ArrayPool<Component>.Shared.Return(rented, clearArray: true);
        }
    }

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // The storage is only ever null, one component or the list made below, so one look at the exact type tells
    // them apart (a test against Component would climb each component's class hierarchy, on every walk of every frame).
    private static bool IsList(object items) => items.GetType() == typeof(List<Component>);

    /// <summary>Adds to the storage an object keeps (null, one component, or a list); returns the new storage.</summary>
    internal static object Add(object? items, Component component)
    {
        switch (items)
        {
            case null:
                return component;
            case Component one:
                return new List<Component>(4) { one, component };
            default:
                ((List<Component>)items).Add(component);
                return items;
        }
    }

    /// <summary>Takes a component out of the storage; false when it was not there.</summary>
    internal static bool Remove(ref object? items, Component component)
    {
        switch (items)
        {
            case Component one when one == component:
                items = null;
                return true;
            case List<Component> list:
                return list.Remove(component);
            default:
                return false;
        }
    }

    /// <summary>Walks the components in order; changing them during the walk is not allowed.</summary>
    public struct Enumerator : IEnumerator<Component>
    {
        private readonly ComponentList _list;
        private readonly int _count;
        private int _index;

        internal Enumerator(ComponentList list)
        {
            _list = list;
            _count = list.Count;
            _index = -1;
            Current = null!;
        }

        /// <inheritdoc/>
        public Component Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        /// <inheritdoc/>
        public bool MoveNext()
        {
            if (_list.Count != _count)
            {
                throw new InvalidOperationException("the components changed during the walk");
            }

            if (++_index >= _count)
            {
                return false;
            }

            Current = _list[_index];
            return true;
        }

        /// <inheritdoc/>
        public void Reset() => _index = -1;

        /// <inheritdoc/>
        public readonly void Dispose()
        {
        }
    }
}

/// <summary>Room on the stack for the components of an object that has a few (most have one to three).</summary>
[InlineArray(Length)]
internal struct FewComponents
{
    public const int Length = 4;
    private Component _first;
}
