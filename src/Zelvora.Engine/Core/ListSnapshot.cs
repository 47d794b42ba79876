using System.Buffers;

namespace Zelvora.Engine;

/// <summary>
/// A copy of a list's items in a pooled array, for walking a list that callbacks may change while
/// it is walked (items added during the walk are not visited, removed ones still are). Unlike
/// <c>ToArray()</c> it allocates nothing once the pool is warm; dispose it to hand the array back.
/// Nested snapshots each take their own array.
/// </summary>
internal ref struct ListSnapshot<T>
{
    private T[]? _items;
    private readonly int _count;

    public ListSnapshot(List<T> source)
    {
        _count = source.Count;
        if (_count == 0) { _items = null; return; }
        _items = ArrayPool<T>.Shared.Rent(_count);
        source.CopyTo(_items);
    }

    public ListSnapshot(IReadOnlyList<T> source)
    {
        if (source is List<T> list)
        {
            this = new ListSnapshot<T>(list);
            return;
        }
        _count = source.Count;
        if (_count == 0) { _items = null; return; }
        _items = ArrayPool<T>.Shared.Rent(_count);
        for (int i = 0; i < _count; i++) _items[i] = source[i];
    }

    public readonly ReadOnlySpan<T> Items => _items == null ? default : new ReadOnlySpan<T>(_items, 0, _count);

    public void Dispose()
    {
        if (_items == null) return;
        // the pool outlives the items: drop the references so they can be collected
        Array.Clear(_items, 0, _count);
        ArrayPool<T>.Shared.Return(_items);
        _items = null;
    }
}
