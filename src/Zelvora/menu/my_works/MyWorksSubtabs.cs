using System.Numerics;
using UI;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

public enum MyWorksSubtabType
{
    Finished = 0,
    InProgress = 1,
}

/// <summary>A button of the my-works subtab bar.</summary>
public class MyWorksSubtabButton : Component
{
    public MyWorksSubtabType TabType;
    internal TabButton? _tabButton;

    public UiEvent? OnClick => _tabButton?.OnClick;

    public bool ActiveTab
    {
        get => _tabButton?.ActiveTab ?? false;
        set
        {
            if (_tabButton != null) _tabButton.ActiveTab = value;
        }
    }
}

/// <summary>A my-works list: the works of one kind, newest change first, on a recycled grid of works tiles.</summary>
public abstract class MyWorksSubtab : Component
{
    internal SceneObject? _noWorks;
    internal UniversalDynamicLibrary? _dynamicLibrary;
    private int _generation;

    public abstract MyWorksSubtabType TabType { get; }

    public UniversalDynamicLibrary? Grid => _dynamicLibrary;

    public SceneObject? NoWorks => _noWorks;

    /// <summary>The rebuild started last (tests wait for it).</summary>
    internal Task LastRefresh { get; private set; } = Task.CompletedTask;

    /// <summary>Rebuilds done so far (tests count them).</summary>
    public int Rebuilds { get; private set; }

    public virtual void OnActivate(bool silent)
    {
        Owner.SetActive(true);
        RefreshLibrary();
    }

    public virtual void OnDeactivate() => Owner.SetActive(false);

    public virtual void DoubleClick() => MoveToTop();

    public virtual void MoveToTop() => _dynamicLibrary?.MoveToTop();

    public void RefreshLibrary() => LastRefresh = RefreshAsync(++_generation);

    public void DeactivateInstant() => Owner.SetActive(false);

    /// <summary>The works of this list with their change dates, in the facade's order (pictures, then books).</summary>
    protected abstract Task<List<(DateTime Date, iInfoForDynamicLibrary Item)>> Entries(ProgressManager progress, BooksInfo books);

    /// <summary>Whether the list marks new pictures (only the in-progress list asks).</summary>
    protected virtual IEnumerable<string>? NewItems(ProgressManager progress) => null;

    private async Task RefreshAsync(int generation)
    {
        try
        {
            if (_dynamicLibrary == null || MainManager.ProgressManager is not { } progress) return;
            var books = MainManager.LibraryManager?.GetBooks() ?? new BooksInfo();
            var items = Order(await Entries(progress, books));
            // a newer rebuild started meanwhile shows its own list
            if (generation != _generation || IsDestroyed) return;
            _noWorks?.SetActive(items.Count == 0);
            _dynamicLibrary.SetNewItemsHashSet(NewItems(progress));
            _dynamicLibrary.Initialize(items, LevelStartSource.my_works, OnElementClicked, "", reorder: false, addButtonAtFirst: false);
            Rebuilds++;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[my works] rebuilding the {TabType} list");
        }
    }

    /// <summary>Newest first; works changed at the same moment all stay, in the order they came.</summary>
    public static List<iInfoForDynamicLibrary> Order(IEnumerable<(DateTime Date, iInfoForDynamicLibrary Item)> entries) =>
        entries.OrderByDescending(e => e.Date).Select(e => e.Item).ToList();

    /// <summary>Pictures (without repeats) with the change dates of their records, then books with theirs.</summary>
    protected static async Task<List<(DateTime, iInfoForDynamicLibrary)>> Merge(ProgressManager progress, IEnumerable<ImageInfo> pictures,
        Dictionary<BookInfo, DateTime> books)
    {
        var entries = new List<(DateTime, iInfoForDynamicLibrary)>();
        var seen = new HashSet<ImageInfo>(ReferenceEqualityComparer.Instance);
        foreach (var picture in pictures)
        {
            if (picture == null || !seen.Add(picture)) continue;
            var record = await progress.GetImageProgressData(picture);
            entries.Add((record?.DateChange ?? DateTime.MinValue, picture));
        }
        foreach (var (book, date) in books) entries.Add((date, book));
        return entries;
    }

    /// <summary>A book opens its window; a picture has already been started by its tile.</summary>
    private static void OnElementClicked(iInfoForDynamicLibrary? info)
    {
        if (info is BookInfo book) BookWindow.Open(book);
    }

    public void PlaceEmptyState(float y)
    {
        if (_noWorks != null) _noWorks.Rect().AnchoredPosition = new Vector2(0, y);
    }
}

public class MyWorksInProgressTab : MyWorksSubtab
{
    public override MyWorksSubtabType TabType => MyWorksSubtabType.InProgress;

    protected override async Task<List<(DateTime Date, iInfoForDynamicLibrary Item)>> Entries(ProgressManager progress, BooksInfo books) =>
        await Merge(progress, progress.GetInProgressImages().ToList(), await progress.GetInProgressBooks(books));

    protected override IEnumerable<string>? NewItems(ProgressManager progress) => progress.GetNewImagesList();
}

public class MyWorksFinishedTab : MyWorksSubtab
{
    public override MyWorksSubtabType TabType => MyWorksSubtabType.Finished;

    protected override async Task<List<(DateTime Date, iInfoForDynamicLibrary Item)>> Entries(ProgressManager progress, BooksInfo books) =>
        await Merge(progress, progress.GetFinishedImages().ToList(), await progress.GetFinishedBooks(books));
}

/// <summary>The my-works subtab bar: in progress first, then finished.</summary>
public class MyWorksSubtabController : Component
{
    internal readonly List<MyWorksSubtab> _tabs = new();
    internal readonly List<MyWorksSubtabButton> _tabButtons = new();
    private MyWorksSubtab? _currentTab;
    internal UnderlineController? _underlineController;
    private readonly DataHooks _hooks = new();

    public bool Inited => _currentTab != null;

    public MyWorksSubtab? CurrentTab => _currentTab;

    public IReadOnlyList<MyWorksSubtab> Tabs => _tabs;

    public IReadOnlyList<MyWorksSubtabButton> Buttons => _tabButtons;

    internal void Wire()
    {
        foreach (var button in _tabButtons)
        {
            var b = button;
            b.OnClick?.AddListener(() => SelectTab(b.TabType, true));
        }
    }

    /// <summary>A catalogue refresh rebuilds the current list at once, shown or not.</summary>
    internal void Listen() => _hooks.Ensure(h => h.OnUpdate(UpdateCurrentTab));

    protected override void Start() => Listen();

    protected override void OnDestroy() => _hooks.Drop();

    public void Init(MyWorksSubtabType tabType)
    {
        Listen();
        foreach (var tab in _tabs) tab.DeactivateInstant();
        _currentTab = null;
        SelectTab(tabType, false);
    }

    public void SelectTab(MyWorksSubtabType tabType, bool byButton)
    {
        if (_currentTab != null && _currentTab.TabType == tabType) return;
        var next = _tabs.Find(t => t.TabType == tabType);
        if (next == null) return;
        _currentTab?.OnDeactivate();
        if (byButton) next.OnActivate(false);
        _currentTab = next;
        foreach (var button in _tabButtons)
        {
            button.ActiveTab = button.TabType == tabType;
            if (button.ActiveTab) _underlineController?.Set(UnderlineIndex(tabType));
        }
    }

    /// <summary>The in-progress title comes first in the bar.</summary>
    public static int UnderlineIndex(MyWorksSubtabType type) => type == MyWorksSubtabType.InProgress ? 0 : 1;

    public void OnActivate(bool silent) => _currentTab?.OnActivate(silent);

    public void DoubleClickTab() => _currentTab?.DoubleClick();

    public void MoveToTop()
    {
        foreach (var tab in _tabs) tab.MoveToTop();
    }

    public void UpdateCurrentTab() => _currentTab?.RefreshLibrary();
}
