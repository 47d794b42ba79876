/*
 * Keeps one page's items in the order they were added and places them in a row. Setup empties the
 * list and sets the width and gap, AddItem fills the page, and SortSequence applies the positions
 * that Layout computes. Layout reads each item's selection, so a selection must change before
 * SortSequence for the row to follow it.
 */
using System.Numerics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>One page of the colour bar: its items side by side, centred in the page.</summary>
public sealed class UIColorBarItemsPage : Component
{
    public RectTransform _content = null!;
    private readonly List<UIColorBarItem> _items = new();
    private float _cellSpace = UIColorBar.CellSpace;
    private Sequence? _sortSequence;

    public IReadOnlyList<UIColorBarItem> Items => _items;

    public void Setup(float viewportWidth, float cellSpace)
    {
        Owner.SetActive(true);
        var rect = Owner.Rect();
        rect.SizeDelta = new Vector2(viewportWidth, rect.SizeDelta.Y);
        _items.Clear();
        _cellSpace = cellSpace;
    }

    public void AddItem(UIColorBarItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _items.Add(item);
        item.Owner.SetParent(_content.Owner);
        item.Owner.SetAsLastSibling();
    }

    public bool Contains(UIColorBarItem item) => _items.Contains(item);

    /// <summary>Lays the items out centred, a selected end item kept inside the page; at once when <paramref name="time"/> is 0.</summary>
    public Sequence SortSequence(float time)
    {
        // An earlier sequence left running would keep writing the same positions.
        _sortSequence?.Kill();
        var seq = Tweens.Sequence();
        _sortSequence = seq;
        var positions = Layout(_items, _cellSpace);
        for (int i = 0; i < _items.Count; i++)
        {
            var rect = _items[i].rectTransform;
            var target = new Vector2(positions[i], 0);
            if (time <= 0) rect.AnchoredPosition = target;
            else seq.Join(Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, target, time).SetEase(Ease.Linear));
        }
        return seq;
    }

    /// <summary>Centre x of every item of a page laid out from its centre.</summary>
    public static float[] Layout(IReadOnlyList<UIColorBarItem> items, float cellSpace)
    {
        ArgumentNullException.ThrowIfNull(items);
        var result = new float[items.Count];
        if (items.Count == 0) return result;
        float total = cellSpace * (items.Count - 1);
        foreach (var item in items) total += item.LayoutWidth;
        var first = items[0];
        var last = items[^1];
        // Only an end item's overhang widens the row. For widths 58, 62, 62, gap 10 and the first
        // selected, total is 202 + 7 = 209 and x starts at 7 - 104.5 = -97.5, giving centres
        // -68.5, 1.5 and 73.5; the drawn edges then lie at -104.5 and 104.5.
        float lead = first.IsSelect ? first.ExtraPadding : 0;
        total += first.IsSelect ? first.ExtraPadding : last.IsSelect ? last.ExtraPadding : 0;
        float x = lead - total / 2;
        for (int i = 0; i < items.Count; i++)
        {
            result[i] = x + items[i].LayoutWidth / 2;
            x += items[i].LayoutWidth + cellSpace;
        }
        return result;
    }

    /// <summary>
    /// Only forgets the items; their objects keep their parent and position.
    /// </summary>
    public void ResetState() => _items.Clear();
}
