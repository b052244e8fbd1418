using System.Collections;

namespace Storyleaf.Engine.Scenes;

/// <summary>
/// A list seen read-only that a foreach walks without garbage: it takes the list's own
/// enumerator, where walking the list as an <see cref="IReadOnlyList{T}"/> would make one
/// on the heap each time. Every frame walks children and components many times over.
/// </summary>
public readonly struct ItemsView<T> : IReadOnlyList<T>
{
    private readonly List<T> items;

    internal ItemsView(List<T> items) => this.items = items;

    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
