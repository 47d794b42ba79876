namespace Tools;

/// <summary>A view of a recycled list: shows the item at one index of the full list.</summary>
public interface IDynamicItem
{
    void OnSetView(int index);
}

/// <summary>
/// A recycling window of item views over a longer list: scrolling one step moves one view from one
/// end to the other and rebinds only that view. The view list is the owner's own list, reordered in
/// place. No bounds are tested: the owner keeps the window inside the full list.
/// </summary>
public class DynamicList<T> where T : IDynamicItem
{
    private readonly List<T> _list;
    private int _startIndex;
    private int _sizeOfFullList;

    public DynamicList(List<T> list, int sizeOfFullList)
    {
        ArgumentNullException.ThrowIfNull(list);
        _list = list;
        Count = list.Count;
        _sizeOfFullList = sizeOfFullList;
        _startIndex = 0;
    }

    /// <summary>Number of views, taken when the window was built.</summary>
    public int Count { get; }

    public List<T> Items => _list;

    /// <summary>Index in the full list of the item the first view shows.</summary>
    public int StartIndex => _startIndex;

    public int SizeOfFullList => _sizeOfFullList;

    public void Initialize(int startIndex, int newSizeOfFullList)
    {
        if (newSizeOfFullList > 0)
            _sizeOfFullList = newSizeOfFullList;
        // When every item fits, the window starts at the top.
        _startIndex = Count < _sizeOfFullList ? startIndex : 0;
        UpdateViews();
    }

    public void UpdateViews()
    {
        for (var k = 0; k < Count; k++)
            _list[k].OnSetView(_startIndex + k);
    }

    public bool FromEndToStart()
    {
        _startIndex--;
        var last = _list[^1];
        _list.RemoveAt(_list.Count - 1);
        _list.Insert(0, last);
        last.OnSetView(_startIndex);
        return true;
    }

    public bool FromStartToEnd()
    {
        _startIndex++;
        var first = _list[0];
        _list.RemoveAt(0);
        _list.Add(first);
        first.OnSetView(_startIndex + Count - 1);
        return true;
    }
}
