using System.Collections;

namespace MergeLine.Engine;

/// <summary>
/// A read-only view of a list the engine keeps up to date. <c>foreach</c> over it uses a struct
/// enumerator, so the backend can walk it every frame without allocating.
/// </summary>
public sealed class RenderList<T> : IReadOnlyList<T> where T : class
{
    private readonly List<T> _items;

    internal RenderList(int capacity = 16) => _items = new List<T>(capacity);

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    internal void Add(T item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    internal void Append(T item) => _items.Add(item);
    internal void Remove(T item) => _items.Remove(item);
    internal void Clear() => _items.Clear();

    internal void Insert(int index, T item) => _items.Insert(index, item);
}
