using Zelvora.Engine.Rendering;

/// <summary>A half-open run of cells along one axis: <see cref="From"/> ≤ i &lt; <see cref="To"/>.</summary>
public readonly record struct CellRange(int From, int To)
{
    public int Length => To - From;

    public bool Contains(int i) => i >= From && i < To;
}

/// <summary>
/// The board of one picture: one cell per pixel, one colour number per distinct colour, the zone
/// grid and the fill counters. Cell (x, y) counts x from the left and y from the bottom of the
/// picture. Built once per level by <see cref="SourceImageHelper"/>; main thread only.
/// </summary>
public sealed class ImageViewInfo
{
    /// <summary>One cell: the pixel's colour and whether a diamond lies on it.</summary>
    public struct NodeInfo
    {
        public Color Color;
        public bool isComplete;
    }

    public PageArea PageArea = new();

    public int Width;

    public int Height;

    /// <summary>Cells indexed [x, y].</summary>
    public NodeInfo[,] Colors = new NodeInfo[0, 0];

    /// <summary>Diamonds placed since the last save.</summary>
    public int DiamondInRawForSave;

    /// <summary>Diamonds between saves: 10 + 5 × the picture's size class.</summary>
    public int DiamondInRawStepSave;

    /// <summary>Every colour of the picture in number order (1, 2, 3 ...), which is the order they were added in.</summary>
    public OrderedDictionary<Color, ColorItemInfo> ColorsMas = new();

    /// <summary>The save step of a board of that many cells.</summary>
    public static int SaveStepFor(int cells) => 10 + 5 * (int)ImageProgressData.GetComplexity(cells);

    /// <summary>The colour record of a number, or none.</summary>
    public ColorItemInfo? GetColorItemInfoByNumber(int number) =>
        number >= 1 && number <= ColorsMas.Count ? ColorsMas.GetAt(number - 1).Value : null;

    /// <summary>
    /// Counts one more filled cell of the number in the picture and in the open zone (each capped
    /// at its count); true when the number is now complete in the open zone.
    /// </summary>
    public bool UseColor(int number)
    {
        GetColorItemInfoByNumber(number)?.UseColor();
        return PageArea.CurrentPage?.UseColorAndCheckIsComplete(number) ?? false;
    }

    /// <summary>Whether (x, y) is a cell of the board.</summary>
    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;
}

/// <summary>One colour number of the whole picture.</summary>
public sealed class ColorItemInfo
{
    public int Number;

    /// <summary>Cells of this colour in the picture.</summary>
    public int Count;

    /// <summary>Of those, cells with a diamond; never above <see cref="Count"/>.</summary>
    public int CompleteCount;

    /// <summary>Cells still empty when the level was set up.</summary>
    public int CurrentCount;

    public Color DiamandColor;

    /// <summary>Tint of this number's empty cells on the board.</summary>
    public Color NumberColor;

    /// <summary>Which diamond model the pen uses for this number.</summary>
    public int DiamandModel;

    public void UseColor() => CompleteCount = Math.Min(Count, CompleteCount + 1);
}

/// <summary>One colour number inside one zone.</summary>
public sealed class ItemInfo
{
    public int Number;

    public int Count;

    public int CompleteCount;

    public bool IsSelect;

    public bool IsComplete => CompleteCount >= Count;

    public int GetCurrentCount() => Count - CompleteCount;

    /// <summary>The part of the number still to fill in the zone, 1 down to 0.</summary>
    public float GetProgress() => Count == 0 ? 0f : 1f - (float)CompleteCount / Count;

    public void Use() => CompleteCount = Math.Min(Count, CompleteCount + 1);
}

/// <summary>One zone of the board.</summary>
public sealed class PageInfo
{
    public int Index;

    public CellRange XArea;

    public CellRange YArea;

    /// <summary>The number the player last picked in this zone; 0 until then.</summary>
    public int SelectedIndex;

    public int RowIndex;

    public int ColumnIndex;

    /// <summary>The zone's rectangle on the board plane; the zone covers set it.</summary>
    public Rect RectArea;

    /// <summary>The zone's cells by colour number; the grid fills it when the zone opens.</summary>
    public Dictionary<int, List<Node>> colorGroups = new();

    /// <summary>The zone's numbers by colour, in ascending number order.</summary>
    public OrderedDictionary<Color, ItemInfo> ItemsInfo = new();

    public bool IsComplete
    {
        get
        {
            foreach (var item in ItemsInfo.Values)
                if (!item.IsComplete) return false;
            return true;
        }
    }

    public bool IsWorkStarted
    {
        get
        {
            foreach (var item in ItemsInfo.Values)
                if (item.CompleteCount > 0) return true;
            return false;
        }
    }

    public ItemInfo? GetItemInfoByNumber(int number)
    {
        foreach (var item in ItemsInfo.Values)
            if (item.Number == number) return item;
        return null;
    }

    public int GetMaxColorNumber()
    {
        var max = 0;
        foreach (var item in ItemsInfo.Values) max = Math.Max(max, item.Number);
        return max;
    }

    public int GetElementsCount() => XArea.Length * YArea.Length;

    public ItemInfo? GetWorkColorItem()
    {
        foreach (var item in ItemsInfo.Values)
            if (item.IsSelect) return item;
        return null;
    }

    /// <summary>
    /// The number to offer next: the first unfinished one from the last picked number upward,
    /// else the lowest unfinished one; none when the zone is complete.
    /// </summary>
    /// <param name="grid">Passed through by callers; the rule does not need it.</param>
    public ItemInfo? GetNextWorkColorItem(object? grid = null)
    {
        _ = grid;
        ItemInfo? lowest = null;
        foreach (var item in ItemsInfo.Values)
        {
            if (item.IsComplete) continue;
            if (item.Number >= SelectedIndex) return item;
            lowest ??= item;
        }
        return lowest;
    }

    public int GetCompleteColorCount()
    {
        var count = 0;
        foreach (var item in ItemsInfo.Values)
            if (item.IsComplete) count++;
        return count;
    }

    /// <summary>The zone's filled fraction.</summary>
    public float GetProgress()
    {
        long done = 0, all = 0;
        foreach (var item in ItemsInfo.Values)
        {
            done += item.CompleteCount;
            all += item.Count;
        }
        return all == 0 ? 0f : (float)done / all;
    }

    public bool UseColorAndCheckIsComplete(int number)
    {
        if (GetItemInfoByNumber(number) is not { } item) return false;
        item.Use();
        return item.IsComplete;
    }

    public bool Contains(int x, int y) => XArea.Contains(x) && YArea.Contains(y);
}

/// <summary>The zone grid: zones side by side along x (columns) and stacked along y (rows).</summary>
public sealed class PageArea
{
    /// <summary>The open zone, or none.</summary>
    public PageInfo? CurrentPage;

    /// <summary>Every zone at the position of its index (column × rows + row).</summary>
    public PageInfo[] Pages = [];

    /// <summary>The number of zone rows.</summary>
    public int PagesInRaw;

    /// <summary>The number of zone columns.</summary>
    public int PagesInColumn;

    /// <summary>The board's rectangle on the board plane; the zone covers set it.</summary>
    public Rect RectArea;

    public void SetSelectPage(PageInfo? page) => CurrentPage = page;

    public bool IsComplete => Pages.All(p => p.IsComplete);

    /// <summary>The first zone in index order that is started and not complete, or none.</summary>
    public PageInfo? FirstWorkPage => Pages.FirstOrDefault(p => p.IsWorkStarted && !p.IsComplete);

    public void InitWorkPageToGurrent() => CurrentPage = FirstWorkPage;

    public PageInfo? GetPageByIndex(int index) => Pages.FirstOrDefault(p => p.Index == index);

    /// <summary>The zone holding cell (x, y), or none off the board.</summary>
    public PageInfo? GetPageOfCell(int x, int y)
    {
        foreach (var page in Pages)
            if (page.Contains(x, y)) return page;
        return null;
    }

    /// <summary>The zones touching the zone at a side or a corner, in index order.</summary>
    public List<PageInfo> GetClosestPages(PageInfo page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var result = new List<PageInfo>();
        foreach (var q in Pages)
        {
            if (ReferenceEquals(q, page)) continue;
            var sideBySide = q.XArea.To == page.XArea.From || q.XArea.From == page.XArea.To;
            var rowNear = q.YArea.To == page.YArea.To || q.YArea.To == page.YArea.From || q.YArea.From == page.YArea.To;
            var sameColumn = q.XArea.From == page.XArea.From;
            var aboveOrBelow = q.YArea.To == page.YArea.From || q.YArea.From == page.YArea.To;
            if ((sideBySide && rowNear) || (sameColumn && aboveOrBelow)) result.Add(q);
        }
        return result;
    }
}
