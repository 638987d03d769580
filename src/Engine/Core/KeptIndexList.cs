using System.Collections;

namespace Engine;

/// <summary>
/// A list whose items remember where they sit, so that adding and removing are O(1): a removed item's
/// place is taken by the last one. Order is not kept. For sets that thousands of items join and leave
/// every night (renderers of pooled units, playing sounds, walking agents), where a search per removal
/// would cost a scan of the whole list.
/// </summary>
internal sealed class KeptIndexList<T> : IReadOnlyList<T> where T : class, IKeptIndex
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>Adds the item unless it is already in a list.</summary>
    public void Add(T item)
    {
        if (item.KeptIndex >= 0) return;
        item.KeptIndex = _items.Count;
        _items.Add(item);
    }

    /// <summary>Removes the item if this list holds it; false when it does not.</summary>
    public bool Remove(T item)
    {
        var i = item.KeptIndex;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return false;
        RemoveAt(i);
        return true;
    }

    public void RemoveAt(int index)
    {
        var last = _items.Count - 1;
        _items[index].KeptIndex = -1;
        if (index != last)
        {
            var moved = _items[last];
            _items[index] = moved;
            moved.KeptIndex = index;
        }
        _items.RemoveAt(last);
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
