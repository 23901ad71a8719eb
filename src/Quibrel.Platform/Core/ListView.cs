using System.Collections;

namespace Quibrel.Platform.Core;

/// <summary>
/// A list its owner keeps, shown read-only. A foreach over it walks the list's own struct
/// enumerator: no allocation, no interface calls, and nothing shared with other threads. (Through
/// <see cref="IEnumerable{T}"/>, an empty list hands out one enumerator for the whole process,
/// whose every MoveNext writes to it; worlds stepped on several threads at once then fight over
/// that one cache line.)
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> _list;

    public ListView(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public bool Contains(T item) => _list.Contains(item);

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
