using System.Collections;
using System.Runtime.InteropServices;

namespace Karst.Engine;

/// <summary>
/// A read-only view of a list the engine owns and refills (the render list's draws, a layout's
/// glyphs). <c>foreach</c> over it allocates nothing, so a host can walk it every frame; the view
/// shows the list as it is now, so read it before the owner refills it.
/// </summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    private readonly List<T> items;

    internal ReadOnlyItems(List<T> items) => this.items = items;

    public int Count => items.Count;

    public T this[int index] => items[index];

    /// <summary>The items as a span, for reading large items by reference (valid until the owner refills the list).</summary>
    public ReadOnlySpan<T> AsSpan() => CollectionsMarshal.AsSpan(items);

    /// <summary>A struct enumerator: <c>foreach</c> allocates nothing.</summary>
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
