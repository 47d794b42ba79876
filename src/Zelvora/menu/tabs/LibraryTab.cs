using System.Collections;
using Banners;
using System.Numerics;
using UI.LibraryTabs;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>What the library shows above its subtab bar (the promo banners), when there is one.</summary>
public interface ILibraryBanner
{
    /// <summary>The height of the banner place in canvas units.</summary>
    float Height { get; }

    void Activate();

    void Deactivate();
}

/// <summary>The promo carousel in the library's banner place.</summary>
internal sealed class CarouselBanner(BannerScroller scroller) : ILibraryBanner
{
    public float Height => BannerLook.Height;

    public void Activate() => scroller.Activate();

    public void Deactivate() => scroller.Deactivate();
}

/// <summary>
/// The library tab: the banner place, the subtab bar and the four subtabs (events, every picture,
/// books, bonus pictures). While a list scrolls the banner goes with it; the bar stops at the top
/// and a shadow fades in below it (the sticky header).
/// </summary>
public class LibraryTab : MenuWindowTab
{
    public const float ShadowFadeDistance = 30;
    public const float GridMargin = 24;

    internal LibrarySubtabController? _tabController;
    internal ScrollRect? _scrollEvents, _scroll, _scrollBooks, _scrollBonuses;
    internal RectTransform? _bannerPlace;
    internal ILibraryBanner? _bannerScroller;
    internal RectTransform? _bonusPlace;
    internal RectTransform? _categoryButtonsParent;
    internal Graphic? _shadow;
    internal float _categoryParentPosY, _bonusPosY, _bannerPlacePosY;
    private readonly HashSet<ScrollRect> _followed = new();

    /// <summary>Makes the banner of every library tab built from now on; none leaves the place empty.</summary>
    public static Func<SceneObject, ILibraryBanner>? BannerFactory { get; set; }

    static LibraryTab() => Zelvora.Engine.ProcessState.Register(nameof(LibraryTab), () => BannerFactory = null);

    public override MenuWindowTabType TabType => MenuWindowTabType.Library;

    public LibrarySubtabController? Subtabs => _tabController;

    /// <summary>The grid of every picture (the All subtab's).</summary>
    public DynamicLibrary? Grid => (_tabController?.Tab(LibrarySubtab.LibrarySubtabType.All) as LibraryAllImagesSubtab)?.Grid;

    public Graphic? Shadow => _shadow;

    public RectTransform? CategoryBar => _categoryButtonsParent;

    public RectTransform? BannerPlace => _bannerPlace;

    public override void OnActivate(bool silent)
    {
        base.OnActivate(silent);
        _bannerScroller?.Activate();
        if (_tabController is { } controller)
        {
            if (!controller.Inited) controller.Init((int)LibrarySubtab.LibrarySubtabType.All);
            controller.OnActivate(silent);
        }
        MenuWindow.Screen = MenuWindow.TabScreen.library;
        AnalyticsManager.SendAppGameLibraryShown(placement);
        placement = Placement.library;
        if (MainManager.RoutineHost != null) MainManager.PublicStartRoutine(StickyHeaderAfterLayout());
    }

    private IEnumerator StickyHeaderAfterLayout()
    {
        yield return Zelvora.Engine.Scene.Wait.Frames(3);
        if (!IsDestroyed && _tabController?.CurrentTab?.ScrollView is { } scroll) ChangeScrollPos(scroll);
    }

    protected override void Awake() => DeepLinksManager.BonusStored += OnBonusStored;

    protected override void OnDestroy() => DeepLinksManager.BonusStored -= OnBonusStored;

    /// <summary>A bonus link arrived while the game runs: presented at once when the menu is on top, else when it is next shown.</summary>
    private void OnBonusStored()
    {
        if (WindowManager.Instance?.TopWindow is MenuWindow menu && menu.TabController is { } tabs && Owner.Parent != null)
            tabs.CheckBonusImage();
    }

    public override void OnDeactivate()
    {
        base.OnDeactivate();
        _bannerScroller?.Deactivate();
    }

    public override void MoveToTop() => _tabController?.MoveToTop();

    /// <summary>Selects the subtab of that kind as a tap on its button would.</summary>
    public void OpenSubtab(LibrarySubtab.LibrarySubtabType type)
    {
        if (!Enum.IsDefined(type)) return;
        _tabController?.SelectTab((int)type, true);
    }

    /// <summary>The sticky header for a scroll of <paramref name="scroll"/>.</summary>
    public void ChangeScrollPos(ScrollRect scroll)
    {
        if (scroll.Content is not { } content) return;
        var (banner, bar, alpha, bonus) = StickyHeader(content.AnchoredPosition.Y, _categoryParentPosY, _bonusPosY, _bannerPlacePosY);
        if (_bannerPlace != null) _bannerPlace.AnchoredPosition = _bannerPlace.AnchoredPosition with { Y = banner };
        if (_categoryButtonsParent != null) _categoryButtonsParent.AnchoredPosition = _categoryButtonsParent.AnchoredPosition with { Y = bar };
        if (_shadow != null && _shadow.Color.A != alpha) _shadow.Color = _shadow.Color with { A = alpha };
        if (_bonusPlace != null) _bonusPlace.AnchoredPosition = _bonusPlace.AnchoredPosition with { Y = bonus };
    }

    /// <summary>
    /// Where the header's parts go for a list scrolled by <paramref name="top"/>: the banner moves
    /// with the list, the bar and the strip stop at the top, the shadow fades in over the 30 units
    /// after the bar stopped.
    /// </summary>
    public static (float Banner, float Bar, float ShadowAlpha, float Bonus) StickyHeader(float top, float catY, float bonusY, float bannerY)
    {
        float t = top > -catY ? (top + catY) / ShadowFadeDistance : 0;
        return (top + bannerY, MathF.Min(top, -catY) + catY, Math.Clamp(t, 0, 1), MathF.Min(top, -bonusY) + bonusY);
    }

    /// <summary>A new subtab starts scrolled as far as the banner is now, so the header does not jump.</summary>
    private void OnTabChanged(LibrarySubtab subtab)
    {
        if (_bannerPlace == null) return;
        float topBannerYPos = MathF.Min(_bannerPlace.AnchoredPosition.Y, _bannerPlace.SizeDelta.Y);
        subtab.SetTopBannerPos(topBannerYPos);
    }

    private void Follow(LibrarySubtab subtab)
    {
        if (subtab.ScrollView is not { } scroll || !_followed.Add(scroll)) return;
        scroll.OnValueChanged.AddListener(_ => ChangeScrollPos(scroll));
    }

    // ---------------------------------------------------------------- look

    internal static LibraryTab Build(SceneObject parent)
    {
        var root = TabRoot(parent, "LibraryTab");
        var tab = root.AddComponent<LibraryTab>();
        tab._tabName = "tab_library";
        tab._fallbackTitle = "Library";

        var subtabs = root.CreateChild("Subtabs");
        subtabs.Rect().Stretch();
        var header = root.CreateChild("Header");
        header.Rect().Stretch();

        var bannerObj = header.CreateChild("BannerPlace");
        var bannerPlace = TopStrip(bannerObj.Rect(), 0, 0);
        if (BannerFactory is { } makeBanner)
        {
            tab._bannerScroller = makeBanner(bannerObj);
            bannerPlace.SizeDelta = bannerPlace.SizeDelta with { Y = tab._bannerScroller.Height };
        }
        else
        {
            // the promo carousel: it goes up with the list, the bar stops under the top
            tab._bannerScroller = new CarouselBanner(BannerLook.Build(bannerObj, GameBannerPlacement.library));
            bannerPlace.SizeDelta = bannerPlace.SizeDelta with { Y = BannerLook.Height };
        }
        float bannerHeight = bannerPlace.SizeDelta.Y;
        var bar = SubtabBarLook.Build(header, "CategoryButtons", new[] { "Events", "All", "Books", "Bonus" });
        bar.Bar.AnchoredPosition = new Vector2(0, -bannerHeight);
        var bonusPlace = TopStrip(header.CreateChild("BonusPlace").Rect(), -bannerHeight - SubtabBarLook.Height, 0);
        tab._bannerPlace = bannerPlace;
        tab._categoryButtonsParent = bar.Bar;
        tab._bonusPlace = bonusPlace;
        tab._shadow = bar.Shadow;
        tab._categoryParentPosY = bar.Bar.AnchoredPosition.Y;
        tab._bonusPosY = bonusPlace.AnchoredPosition.Y;
        tab._bannerPlacePosY = bannerPlace.AnchoredPosition.Y;
        float listTop = bannerHeight + SubtabBarLook.Height + GridMargin;

        var controller = root.AddComponent<LibrarySubtabController>();
        tab._tabController = controller;
        controller._tabButtonsScrollRect = bar.Scroll;
        controller._underlineController = bar.Underline;

        var events = Subtab<LibraryEventsSubtab>(subtabs, "Events");
        events._slot = events.Owner.CreateChild("Slot");
        events._slot.Rect().Stretch();
        events._listTop = listTop;
        events._noEvents = SubtabBarLook.EmptyCard(events.Owner, "NoEvents", "Event pictures are coming", "The pictures of the running event will be here in a moment.");

        var all = Subtab<LibraryAllImagesSubtab>(subtabs, "All");
        all._dynamicLibrary = ListOf<DynamicLibrary, ImageInfo, ImageView>(all, listTop, (p, size) => TileLook.PictureTile(p, size));

        var books = Subtab<LibraryBooksSubtab>(subtabs, "Books");
        books._dynamicLibrary = ListOf<BookDynamicLibrary, BookInfo, BookInfoView>(books, listTop, TileLook.BookTile);
        books._comingSoon = SubtabBarLook.EmptyCard(books.Owner, "ComingSoon", "Books are coming soon", "Series of pictures that open one after another will be here.");

        var bonus = Subtab<LibraryBonusesSubtab>(subtabs, "Bonus");
        bonus._dynamicLibrary = ListOf<DynamicLibrary, ImageInfo, ImageView>(bonus, listTop, (p, size) => TileLook.PictureTile(p, size));
        bonus._dynamicLibrary._storesPreorderKey = false;
        bonus._emptyLibraryObject = SubtabBarLook.EmptyCard(bonus.Owner, "Empty", "No bonus pictures yet", "Pictures you are given as gifts will wait for you here.");

        controller._tabs.AddRange(new LibrarySubtab[] { events, all, books, bonus });
        for (int i = 0; i < bar.Buttons.Count; i++)
        {
            var owner = bar.Buttons[i].Owner;
            LibrarySubtabButton holder = i switch
            {
                (int)LibrarySubtab.LibrarySubtabType.Event => owner.AddComponent<EventsSubtabButton>(),
                (int)LibrarySubtab.LibrarySubtabType.Books => owner.AddComponent<BooksSubtabButton>(),
                _ => owner.AddComponent<LibrarySubtabButton>(),
            };
            holder._tabButton = bar.Buttons[i];
            if (holder is EventsSubtabButton eventsButton) eventsButton._newIndicator = Badge(owner);
            if (holder is BooksSubtabButton booksButton) booksButton._newIndicator = Badge(owner);
            controller._tabButtons.Add(holder);
        }
        controller.Wire();
        controller.OnChanged += tab.OnTabChanged;
        foreach (var subtab in controller._tabs)
        {
            tab.Follow(subtab);
            subtab.ScrollViewChanged += tab.Follow;
        }
        return tab;
    }

    private static T Subtab<T>(SceneObject parent, string name) where T : LibrarySubtab, new()
    {
        var obj = parent.CreateChild(name);
        obj.Rect().Stretch();
        return obj.AddComponent<T>();
    }

    private static TGrid ListOf<TGrid, TInfo, TView>(LibrarySubtab subtab, float top, Func<SceneObject, float, TView> template)
        where TGrid : BaseDynamicLibrary<TInfo, TView>, new()
        where TInfo : class, iInfoForDynamicLibrary
        where TView : BaseInfoView<TInfo>
    {
        var grid = GridLook.Build<TGrid, TInfo, TView>(subtab.Owner, "List", template);
        grid._topOffset = top;
        subtab._scrolRect = grid.Owner.Parent?.GetComponent<ScrollRect>();
        return grid;
    }

    private static RectTransform TopStrip(RectTransform rect, float y, float height)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = new Vector2(0, y);
        return rect;
    }

    /// <summary>The small "new" dot at the top right of a subtab title.</summary>
    private static SceneObject Badge(SceneObject button)
    {
        var dot = button.CreateChild("New").AddComponent<Image>();
        dot.Sprite = WindowLook.Circle;
        dot.Type = ImageType.Sliced;
        dot.Color = TileLook.Accent;
        dot.RaycastTarget = false;
        dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(20, 20), new Vector2(button.GetComponentInChildren<Label>() is { } t ? t.PreferredWidth * 0.5f + 18 : 60, 30));
        dot.Owner.SetActive(false);
        return dot.Owner;
    }

    internal static SceneObject TabRoot(SceneObject parent, string name)
    {
        var root = parent.CreateChild(name);
        root.Rect().Stretch();
        return root;
    }
}
