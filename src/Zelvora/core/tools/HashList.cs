using System.Collections;

namespace Tools;

/// <summary>
/// An ordered list that holds each item at most once. The list keeps the order, the set answers
/// membership in constant time. Membership uses the element type's own equality, so catalogue
/// records (plain classes) are members by identity and texts by value.
/// An instance is not thread-safe; it may move between threads, one at a time.
/// </summary>
public class HashList<T> : IEnumerable<T>
{
    private readonly List<T> _list;
    private readonly HashSet<T> _hash;

    public HashList()
    {
        _list = new List<T>();
        _hash = new HashSet<T>();
    }

    /// <summary>Copies <paramref name="copy"/> in order; a repeated item keeps its first place.</summary>
    public HashList(IEnumerable<T>? copy) : this()
    {
        if (copy == null)
            return;
        foreach (var item in copy)
            Add(item);
    }

    public int Count => _list.Count;

    public T this[int i] => _list[i];

    public void Add(T t)
    {
        if (_hash.Add(t))
            _list.Add(t);
    }

    /// <summary>Inserts at list position <paramref name="i"/> (0..Count) unless already a member.</summary>
    public void Insert(int i, T t)
    {
        if (_hash.Contains(t))
            return;
        _list.Insert(i, t); // throws on a bad index before the set is touched
        _hash.Add(t);
    }

    public bool Remove(T t)
    {
        if (!_hash.Remove(t))
            return false;
        _list.Remove(t);
        return true;
    }

    /// <summary>Removes the item at <paramref name="i"/>; an index at or past the end does nothing.</summary>
    public void RemoveAt(int i)
    {
        if (i >= _list.Count)
            return;
        var item = _list[i];
        _list.RemoveAt(i);
        _hash.Remove(item);
    }

    public void Clear()
    {
        _list.Clear();
        _hash.Clear();
    }

    public bool Contains(T t) => _hash.Contains(t);

    public int IndexOf(T t) => _hash.Contains(t) ? _list.IndexOf(t) : -1;

    public T? FirstOrDefault(Func<T, bool> predicate)
    {
        foreach (var item in _list)
        {
            if (predicate(item))
                return item;
        }
        return default;
    }

    public T[] ToArray() => _list.ToArray();

    public List<T> ToList() => new List<T>(_list);

    /// <summary>
    /// The backing list itself, for callers that index or sort-read it without a copy.
    /// Treat it as read-only: changing it bypasses the membership set.
    /// </summary>
    public List<T> GetOriginalList() => _list;

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
