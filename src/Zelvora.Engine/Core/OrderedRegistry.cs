namespace Zelvora.Engine;

/// <summary>
/// Items in the order they came, with adding, removing and membership in O(1): a removed item
/// leaves an empty slot, and the gaps close in one pass when they outnumber the living or before
/// the items are read in order. Used for the world's registries, where thousands of objects come
/// and go with a board and a linear search per removal would make teardown quadratic.
/// </summary>
internal sealed class OrderedRegistry<T> where T : class
{
    private readonly List<T?> _items = new();
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _empty;

    public int Count => _slots.Count;

    public bool Contains(T item) => _slots.ContainsKey(item);

    /// <summary>Appends the item unless it is already there.</summary>
    public bool Add(T item)
    {
        if (!_slots.TryAdd(item, _items.Count)) return false;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_slots.Remove(item, out var slot)) return false;
        _items[slot] = null;
        if (++_empty > 32 && _empty > _slots.Count) CloseGaps();
        return true;
    }

    /// <summary>The items in order, with no gaps (valid until the next change).</summary>
    public List<T> Items
    {
        get
        {
            if (_empty > 0) CloseGaps();
            return _items!;
        }
    }

    private void CloseGaps()
    {
        int live = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item == null) continue;
            _slots[item] = live;
            _items[live++] = item;
        }
        _items.RemoveRange(live, _items.Count - live);
        _empty = 0;
    }
}
