/*
 * Lays out and updates the paged strip of colour items for one zone at a time. Initialize returns
 * the pooled views to Root, fills _activeItems in display order, deals them to pages of pageSize
 * and turns on paging when more than one page is needed. SetSelect and SendUseColor then change
 * single items. When EndAnimationSetting gives 1, a finished number moves to the end of
 * _activeItems, and Reposition deals the pages again to show it. ApplyPosition sets the sizes that
 * the next Initialize turns into a page size.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>
/// The colour bar of the open zone: one item per colour number with its progress and check mark,
/// split into pages the player swipes with snapping when the zone has more numbers than fit.
/// Item and page views are pooled for the life of the game screen; zones only re-parent, show and
/// hide them.
/// </summary>
public sealed class UIColorBar : Component, IUIColorBar
{
    /// <summary>Where the bar sits on the screen.</summary>
    public enum Position
    {
        Top = 0,
        Bottom = 1,
    }

    public const int DefaultCount = 20;
    public const int DefaultPagesCount = 3;
    public const float CellSpace = 3;

    /// <summary>
    /// Side margins taken off the viewport width when items per page are worked out; ApplyPosition
    /// overwrites both.
    /// </summary>
    public float LeftOffset = 16;
    public float RigthOffset = 16;

    public RectTransform viewport = null!;
    public CanvasGroup canvasGroup = null!;

    /// <summary>Makes one item view under the given parent.</summary>
    public Func<SceneObject, UIColorBarItem> InstItem = null!;

    /// <summary>Makes one page view under the given parent.</summary>
    public Func<SceneObject, UIColorBarItemsPage> InstPage = null!;

    /// <summary>Width of the item template's rectangle.</summary>
    public float ItemTemplateWidth = 62;

    /// <summary>
    /// Keyed by colour number, not by position in the bar. GetInstance adds entries for numbers
    /// above DefaultCount.
    /// </summary>
    public readonly Dictionary<int, UIColorBarItem> UIColorBarItems = new(DefaultCount);
    public readonly List<UIColorBarItemsPage> UIColorBarPages = new();
    private bool isPoolCreate;
    public RectTransform Root = null!;
    private float _cellSize;
    /// <summary>
    /// The latest fade, whether in or out.
    /// </summary>
    private Sequence? _hideSeq;
    /// <summary>
    /// Item width plus gap, for example 62 + 3 = 65.
    /// </summary>
    private float step;
    /// <summary>
    /// Stays at 1 or more, because DealToPages divides by it.
    /// </summary>
    private int pageSize = 1;
    public ScrollRect? _scrollerRect;
    public UIColorBarScroller _scroller = null!;
    public RectTransform? _background;
    /// <summary>
    /// The zone's items in display order: the item at index i belongs to page i / pageSize.
    /// </summary>
    private readonly List<UIColorBarItem> _activeItems = new();
    private Position _position = Position.Bottom;

    /// <summary>The finished-numbers behaviour: 1 moves them to the end of the bar. Read each time it is needed.</summary>
    public Func<int> EndAnimationSetting = () => FirebaseRemote.Instance.GetValueInt(RemoteConfigs.color_end_animation);

    /// <summary>The player tapped an item: its number and swatch colour.</summary>
    public event Action<int, Color> OnSelectColor = delegate { };

    /// <summary>The selected colour number; 0 for none.</summary>
    public int SelectIndex { get; private set; }

    public int PageSize => pageSize;

    public IReadOnlyList<UIColorBarItem> ActiveItems => _activeItems;

    public Position CurrentPosition => _position;

    /// <summary>
    /// A fade cut off by disabling jumps to its final alpha rather than stopping half way.
    /// </summary>
    protected override void OnDisable() => _hideSeq?.Complete();

    /// <summary>Items per page for a viewport; never 0, so a narrow bar still pages.</summary>
    public static int ItemsPerPage(float viewportWidth, float leftOffset, float rightOffset, float step) =>
        step <= 0 ? 1 : Math.Max(1, (int)((viewportWidth + 0.2f - leftOffset - rightOffset) / step));

    /// <summary>Pages needed for a number of items.</summary>
    public static int PagesFor(int items, int perPage) => (items + perPage - 1) / perPage;

    public void CreatePool()
    {
        // Set before the early return, so a width changed by ApplyPosition is picked up even when
        // the pool already exists.
        _cellSize = ItemTemplateWidth;
        if (isPoolCreate) return;
        isPoolCreate = true;
        // Numbers start at 1 because a SelectIndex of 0 means no selection.
        for (int n = 1; n <= DefaultCount; n++) MakeItem(n);
        for (int i = 0; i < DefaultPagesCount; i++) MakePage();
    }

    /// <summary>
    /// Makes the view when the number has none yet, unlike GetColorBarByNumber, which returns null.
    /// </summary>
    public UIColorBarItem GetInstance(int number)
    {
        if (UIColorBarItems.TryGetValue(number, out var item)) return item;
        item = MakeItem(number);
        return item;
    }

    public UIColorBarItem? GetColorBarByNumber(int number) => UIColorBarItems.GetValueOrDefault(number);

    public UIColorBarItemsPage GetPage(int index)
    {
        while (UIColorBarPages.Count <= index) MakePage();
        return UIColorBarPages[index];
    }

    /// <summary>
    /// Registers the view under its number, so ApplyPosition will resize it later, and leaves it
    /// inactive until Initialize needs it.
    /// </summary>
    private UIColorBarItem MakeItem(int number)
    {
        var item = InstItem(Root.Owner);
        item.Bar = this;
        item.Number = number;
        item.Owner.Name = "Item" + number;
        item.Owner.SetSiblingIndex(number);
        UIColorBarItems[number] = item;
        ApplySizes(item);
        item.ResetState();
        item.Owner.SetActive(false);
        return item;
    }

    private UIColorBarItemsPage MakePage()
    {
        var page = InstPage(Root.Owner);
        // Named before it is added, so the name carries the page's own index, from Page0 up.
        page.Owner.Name = "Page" + UIColorBarPages.Count;
        page.Owner.SetAsLastSibling();
        page.Owner.SetActive(false);
        UIColorBarPages.Add(page);
        return page;
    }

    public void Initialize(ImageViewInfo imageInfo, PageInfo page)
    {
        ArgumentNullException.ThrowIfNull(page);
        _ = imageInfo;
        CreatePool();
        // Brings each pooled item back under Root and hides it, so numbers of the previous zone
        // that this one lacks stay out of sight.
        ResetView();
        // Cleared before dealing, so no page counts as selected and the next SetSelect finds no
        // earlier pick to undo.
        SelectIndex = 0;
        _activeItems.Clear();
        step = _cellSize + CellSpace;
        var width = ViewportWidth;
        // A 720-unit viewport with margins of 16 and a step of 65 gives (720.2 - 32) / 65 = 10.58,
        // so 10 items.
        pageSize = ItemsPerPage(width, LeftOffset, RigthOffset, step);
        var moveFinished = EndAnimationSetting() == 1;
        int unfinished = 0;
        foreach (var (colour, info) in page.ItemsInfo)
        {
            var item = GetInstance(info.Number);
            if (item.Color != null) item.Color.Color = colour;
            if (item.NumberText != null) item.NumberText.Text = info.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            item.Owner.SetActive(true);
            item.SelectItem(false);
            item.UpdateColor();
            if (info.IsComplete) item.SetCompleteItem(true);
            // Inserting at the running count keeps list order within both groups: with 1 and 3
            // finished, 1, 2, 3, 4 becomes 2, 4, 1, 3.
            if (moveFinished && !info.IsComplete) _activeItems.Insert(unfinished++, item);
            else _activeItems.Add(item);
        }
        // Rounds up: 23 items at 10 a page need (23 + 9) / 10 = 3 pages.
        int pages = PagesFor(_activeItems.Count, pageSize);
        DealToPages(width, firstSibling: false);
        for (int i = 0; i < UIColorBarPages.Count; i++)
        {
            var p = UIColorBarPages[i];
            // Reposition sets no page positions itself, so it relies on the ones given here.
            p.Owner.Rect().AnchoredPosition = new Vector2(width * i, 0);
            p.SortSequence(0);
        }
        Root.SizeDelta = new Vector2(width * pages, Root.SizeDelta.Y);
        Show();
        var paged = pages > 1;
        // The plain scroll rect and the page scroller swap roles, so the two never drive Root
        // together.
        if (_scrollerRect != null) _scrollerRect.Enabled = !paged;
        _scroller.Enabled = paged;
        if (paged) _scroller.Setup(width, width * pages, pages, 0);
        else Root.AnchoredPosition = new Vector2(0, Root.AnchoredPosition.Y);
    }

    private float ViewportWidth => viewport.Rect.Width;

    // item at position i to page i / pageSize; returns the page of the selected number
    private int DealToPages(float width, bool firstSibling)
    {
        // Page 0 is the answer when the selected number is not among the items.
        int selectedPage = 0;
        UIColorBarItemsPage? current = null;
        for (int i = 0; i < _activeItems.Count; i++)
        {
            var index = i / pageSize;
            var page = GetPage(index);
            // Items come in page order, so this is true once per page and Setup runs before that
            // page's first item.
            if (!ReferenceEquals(page, current))
            {
                page.Setup(width, CellSpace);
                if (firstSibling) page.Owner.SetAsFirstSibling();
                current = page;
            }
            page.AddItem(_activeItems[i]);
            if (_activeItems[i].Number == SelectIndex) selectedPage = index;
        }
        return selectedPage;
    }

    public void ResetView()
    {
        // Killed rather than completed, so the old fade cannot write over the alpha of 0 set next.
        _hideSeq?.Kill();
        _hideSeq = null;
        if (canvasGroup != null) canvasGroup.Alpha = 0;
        foreach (var item in UIColorBarItems.Values)
        {
            item.ResetState();
            item.Owner.SetParent(Root.Owner);
            item.Owner.SetActive(false);
        }
        foreach (var page in UIColorBarPages)
        {
            page.ResetState();
            page.Owner.SetActive(false);
        }
    }

    public void SetSelect(ItemInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var old = SelectIndex;
        int oldPage = 0;
        var oldLaidOut = false;
        var oldItem = GetColorBarByNumber(old);
        if (old != 0 && oldItem != null)
        {
            oldItem.SelectItem(false);
            // An item still playing its completion animation keeps its progress view; others lose
            // it with the selection.
            if (!oldItem.IsCompleteAnimationActive) oldItem.ProgressView?.SetActive(false);
            // PageOf gives -1 for an item on no active page; oldLaidOut then stays false, so a new
            // item on page 0 still gets its layout.
            var holder = PageOf(oldItem);
            if (holder >= 0)
            {
                UIColorBarPages[holder].SortSequence(0.2f);
                oldPage = holder;
                oldLaidOut = true;
            }
        }
        SelectIndex = info.Number;
        // Fetched after the old item was deselected, so picking the same number again ends with it
        // selected.
        var item = GetInstance(info.Number);
        item.SelectItem(true);
        if (!item.IsComplete)
        {
            item.ProgressView?.SetActive(true);
            item.SetProgress(1f - info.GetProgress(), info.Count);
        }
        var newPage = PageOf(item);
        // An item that sits on no active page has nothing to lay out or scroll to.
        if (newPage < 0) return;
        // the first pick of a zone lays its page out too, so the grown item does not overlap its neighbours
        if (newPage != oldPage || !oldLaidOut) UIColorBarPages[newPage].SortSequence(0.2f);
        if (EndAnimationSetting() == 1)
        {
            // While the old item is still animating, the move is left to the callback in
            // SendUseColor, which runs Reposition once the animation ends.
            if (old != 0 && oldItem != null && !oldItem.IsCompleteAnimationActive)
                Reposition(0.3f).OnComplete(() => GetColorBarByNumber(SelectIndex)?.Owner.SetAsLastSibling());
        }
        else if (newPage != oldPage)
        {
            // Pages extend to the right, so the strip moves left: page 2 at a width of 720 snaps
            // to -1440.
            _scroller.Snap(-newPage * ViewportWidth);
        }
    }

    /// <summary>
    /// Skips inactive pages and returns -1 when no active page holds the item.
    /// </summary>
    private int PageOf(UIColorBarItem item)
    {
        for (int i = 0; i < UIColorBarPages.Count; i++)
            if (UIColorBarPages[i].Owner.ActiveSelf && UIColorBarPages[i].Contains(item)) return i;
        return -1;
    }

    /// <summary>
    /// Refreshes a number's progress after its info has changed, and starts the completion
    /// animation when the number is finished. An item already complete is ignored, so the animation
    /// is not started twice.
    /// </summary>
    public void SendUseColor(ItemInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var item = GetInstance(info.Number);
        if (item.IsComplete) return;
        item.ProgressView?.SetActive(true);
        item.SetProgress(1f - info.GetProgress(), info.Count);
        if (!info.IsComplete) return;
        if (EndAnimationSetting() != 1)
        {
            item.AnimateItemCauseComplete();
            return;
        }
        // First sibling puts the item behind its neighbours while it animates.
        item.Owner.SetAsFirstSibling();
        // Changes the order in the list alone; the view keeps its place until Reposition deals the
        // pages again.
        _activeItems.Remove(item);
        _activeItems.Add(item);
        // Remembers the selection at the moment of finishing. If the player has picked another
        // number by the end of the animation, the callback moves the finished one; if not, the
        // next SetSelect does so.
        var s = SelectIndex;
        item.AnimateItemCauseComplete().OnComplete(() =>
        {
            if (GetColorBarByNumber(s) is { IsComplete: true } && SelectIndex != s)
                Reposition(0.3f).OnComplete(() => GetColorBarByNumber(SelectIndex)?.Owner.SetAsLastSibling());
        });
    }

    /// <summary>Deals the items to pages again on the next tween update and lays them out over <paramref name="time"/>.</summary>
    public Sequence Reposition(float time)
    {
        var seq = Tweens.Sequence();
        seq.AppendCallback(() =>
        {
            // Pages are emptied before dealing, so an item that changes page is not held by two.
            foreach (var page in UIColorBarPages)
            {
                page.Owner.SetActive(false);
                page.ResetState();
            }
            var width = ViewportWidth;
            var selectedPage = DealToPages(width, firstSibling: true);
            var used = PagesFor(_activeItems.Count, pageSize);
            // The scroller is set up again when fewer pages are needed than it holds, and before
            // SelectPage, so the chosen page falls within the new count.
            if (used < _scroller.PagesCount) _scroller.Setup(width, width * used, used, selectedPage);
            _scroller.SelectPage(selectedPage);
            foreach (var page in UIColorBarPages) page.SortSequence(time);
        });
        // Returned so that callers can chain OnComplete; they use it to bring the selected item to
        // the front.
        return seq;
    }

    public void Show() => Fade(1);

    public void Hide() => Fade(0);

    private void Fade(float alpha)
    {
        // Finishes the running fade first: a Hide half way through a Show jumps to alpha 1, then
        // fades to 0 over one second.
        _hideSeq?.Complete();
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => canvasGroup.Alpha, v => canvasGroup.Alpha = v, alpha, 1f));
        _hideSeq = seq;
    }

    public void UISelect(UIColorBarItem item)
    {
        // Reports the tap through the event and leaves SelectIndex alone; SetSelect changes it. An
        // item without a swatch reports white.
        ArgumentNullException.ThrowIfNull(item);
        OnSelectColor(item.Number, item.Color?.Color ?? Color.White);
    }

    /// <summary>Sizes of the bar and its items for the top or the bottom of the screen.</summary>
    public void ApplyPosition(Position position)
    {
        // Stored first because ApplySizes reads it, both below and for items made later.
        _position = position;
        var bottom = position == Position.Bottom;
        LeftOffset = RigthOffset = bottom ? 16 : 10;
        if (_background != null)
        {
            _background.SizeDelta = bottom ? new Vector2(0, 200) : new Vector2(200, 200);
            _background.AnchoredPosition = bottom ? new Vector2(0, -99) : new Vector2(0, 100);
        }
        viewport.AnchoredPosition = bottom ? new Vector2(0, 12) : Vector2.Zero;
        // Must match the width ApplySizes gives the items, or the step would not fit them. The
        // step becomes 65 or 51 at the next Initialize.
        ItemTemplateWidth = bottom ? 62 : 48;
        foreach (var item in UIColorBarItems.Values) ApplySizes(item);
    }

    /// <summary>
    /// Shared by MakeItem and ApplyPosition, so new and existing items get the same measures for
    /// the current position.
    /// </summary>
    private void ApplySizes(UIColorBarItem item)
    {
        if (_position == Position.Bottom) item.SetSize(62, 72, 58, new Vector2(0.32f, 0.68f));
        else item.SetSize(48, 58, 53, new Vector2(0.3f, 0.7f));
    }
}
