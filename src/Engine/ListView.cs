using System.Collections;

namespace VorpoBalloon.Engine;

/// <summary>
/// A read-only view of an engine list. A <c>foreach</c> over it walks the list's own struct enumerator, so
/// the walks that run every step (children, components) allocate nothing, as one over an interface would.
/// </summary>
public readonly struct ListView<T>(List<T> items) : IReadOnlyList<T>
{
    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
