/*
 * Builds and drives the daily page of the menu. Build assembles the object tree once and hands its
 * parts to the tab, the DailyScroller and the DailyBanner, so the three share the same objects.
 * OnActivate then refreshes the banner, sets the title from the result and initialises the
 * scroller. LateUpdate fits the banner, its tile and texts, and the calendar's top edge to the
 * tab's height whenever that changes. The sizes set in Build are those of the tall layout and hold
 * until that first pass.
 */
using System.Globalization;
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Banners;

/// <summary>
/// The daily tab: today's picture in the daily banner at the top and, below it, the calendar of the
/// earlier daily pictures month by month.
/// </summary>
public class DailyTab : MenuWindowTab
{
    public const float BannerHeight = 420;
    public const float ShortBannerHeight = 250;

    /// <summary>Below this height of the tab the banner shrinks so the calendar keeps room.</summary>
    public const float ShortTab = 1000;

    internal DailyScroller? _dailyScroller;
    internal Button? _banner;
    internal DailyBanner? _dailyBanner;
    internal Label? _todayTitle;
    internal RectTransform? _bannerRect, _calendarRect;
    private float _laidOutFor = -1;

    public override MenuWindowTabType TabType => MenuWindowTabType.Daily;

    public DailyScroller? Scroller => _dailyScroller;

    /// <summary>The daily banner at the top of the tab.</summary>
    public DailyBanner? Banner => _dailyBanner;

    public ImageView? TodayTile => _dailyBanner?.Tile;

    /// <summary>A tap on the banner: the banner's own report, then today's picture.</summary>
    private void BannerClick() => _dailyBanner?.OnClick(GameBannerPlacement.daily);

    public override void OnActivate(bool silent)
    {
        base.OnActivate(silent);
        MenuWindow.Screen = MenuWindow.TabScreen.daily;
        // The refresh comes before the title because UpdateTitle reads the banner's HasPicture.
        _dailyBanner?.Refresh();
        UpdateTitle();
        _dailyScroller?.Initialize();
        // Reports the placement set before this activation, then falls back to daily, so a later
        // activation is reported as daily unless another placement is set in between.
        AnalyticsManager.SendAppGameDailyShown(placement);
        placement = Placement.daily;
    }

    public override void MoveToTop() => _dailyScroller?.ChangeScrollPosition(0);

    /// <summary>The banner's height for a tab <paramref name="tabHeight"/> tall: smaller in a short window.</summary>
    public static float BannerFor(float tabHeight) => tabHeight > 0 && tabHeight < ShortTab ? ShortBannerHeight : BannerHeight;

    /// <summary>
    /// Lays the tab out again only when its height differs from the last one handled; the initial
    /// -1 lets the first real height through. While the banner, calendar or tile is missing it
    /// returns without storing the height, so the next frame tries again.
    /// </summary>
    protected override void LateUpdate()
    {
        float height = Owner.Rect().Rect.Height;
        if (height == _laidOutFor || _bannerRect == null || _calendarRect == null || TodayTile is not { } tile) return;
        _laidOutFor = height;
        float banner = BannerFor(height);
        _bannerRect.SizeDelta = _bannerRect.SizeDelta with { Y = banner };
        // The calendar's top edge hangs from the top of the tab, so a negative offset of the
        // banner's height starts it exactly where the banner ends.
        _calendarRect.OffsetMax = _calendarRect.OffsetMax with { Y = -banner };
        // The 88 is the card's inset of 24 above and below plus 20 of air on each side of the tile
        // inside the card. A banner of 420 gives a tile of 332, one of 250 gives 162.
        float side = banner - 88;
        tile.Owner.Rect().SizeDelta = new Vector2(side, side);
        // Both texts start at the tile's width plus its 24 left inset and a gap of 44, so they
        // follow the tile as it shrinks: 400 for a tile of 332, 230 for 162. The 0.45 and 0.55
        // shares keep the title above the date at either banner height.
        _todayTitle?.RectTransform.Stretch(side + 68, banner * 0.45f, 40, 30);
        if (_dailyBanner?._dateText is { } date) date.RectTransform.Stretch(side + 68, 30, 40, banner * 0.55f);
    }

    private void UpdateTitle()
    {
        if (_todayTitle == null) return;
        // A missing banner counts as having no picture.
        _todayTitle.Text = _dailyBanner is { HasPicture: true } ? "Today's picture" : "A new picture is on its way";
    }

    /// <summary>The pool templates of the calendar (registered again, harmlessly, with every menu).</summary>
    private static void RegisterTemplates()
    {
        Templates.Register(DailyScroller.TileTemplate, p => TileLook.PictureTile(p!, 150).Owner);
        Templates.Register(DailyMonthView.TemplateName, p => DailyMonthView.Build(p, DailyScroller.Unit));
        Templates.Register(YearView.TemplateName, p => YearView.Build(p, DailyScroller.Unit));
    }

    internal static DailyTab Build(SceneObject parent)
    {
        RegisterTemplates();
        var root = LibraryTab.TabRoot(parent, "DailyTab");
        var tab = root.AddComponent<DailyTab>();
        tab._tabName = "tab_daily";
        tab._fallbackTitle = "Daily";

        // the calendar fills the tab below the banner and scrolls under its shadow
        var view = root.CreateChild("Calendar");
        view.Rect().Stretch(0, 0, 0, BannerHeight);
        var catcher = view.AddComponent<Image>();
        // Fully transparent but still a raycast target, so a drag that starts between the tiles
        // can reach the scroll view.
        catcher.Color = Color.White with { A = 0 };
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Elastic;
        scroll.ScrollSensitivity = 120;
        var content = view.CreateChild("Content").Rect();
        // Anchored and pivoted at the top edge, so a change of the content's height extends it
        // downwards and leaves its top in place.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        scroll.Content = content;
        scroll.Viewport = view.Rect();
        var pool = content.Owner.CreateChild("Pool").Rect();
        pool.AnchorMin = new Vector2(0, 1);
        pool.AnchorMax = new Vector2(1, 1);
        pool.Pivot = new Vector2(0.5f, 1);
        pool.SizeDelta = new Vector2(-2 * GridLook.Edge, 0);
        pool.AnchoredPosition = Vector2.Zero;
        var scroller = view.AddComponent<DailyScroller>();
        scroller._content = content;
        scroller._scroll = scroll;
        scroller._poolContainer = pool;
        tab._dailyScroller = scroller;
        tab._calendarRect = view.Rect();

        // Created after the calendar, so the banner and its shadow are drawn over the scrolling
        // list.
        var banner = root.CreateChild("Banner");
        var b = banner.Rect();
        b.AnchorMin = new Vector2(0, 1);
        b.AnchorMax = new Vector2(1, 1);
        b.Pivot = new Vector2(0.5f, 1);
        b.SizeDelta = new Vector2(0, BannerHeight);
        tab._bannerRect = b;
        var face = banner.AddComponent<Image>();
        face.Color = WindowLook.BackgroundTop;
        var card = banner.CreateChild("Card");
        card.Rect().Stretch(GridLook.Edge, 24, GridLook.Edge, 24);
        var cardFace = card.AddComponent<Image>();
        cardFace.Sprite = WindowLook.Rounded;
        cardFace.Type = ImageType.Sliced;
        cardFace.Color = WindowLook.Card;
        tab._todayTitle = WindowLook.AddLabel(card, "Title", "Today's picture", 50, FontStyle.Bold, WindowLook.Text, TextAnchor.LowerLeft);
        tab._todayTitle.RectTransform.Stretch(400, 190, 40, 70);
        // The text box gets low in a short window: with a banner of 250 the title has about 60
        // units of height, so the font may shrink to 32.
        tab._todayTitle.BestFit = true;
        tab._todayTitle.BestFitMinSize = 32;
        tab._todayTitle.BestFitMaxSize = 50;
        var date = WindowLook.AddLabel(card, "Date", "", 38, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.UpperLeft);
        date.RectTransform.Stretch(400, 60, 40, 220);
        date.Wrap = true;
        date.BestFit = true;
        date.BestFitMinSize = 26;
        date.BestFitMaxSize = 38;
        var tile = TileLook.PictureTile(card, 332);
        tile.Owner.Rect().Place(new Vector2(0, 0.5f), new Vector2(332, 332), new Vector2(24, 0), new Vector2(0, 0.5f));
        tile.levelStartSource = LevelStartSource.daily;
        // the card's own button takes the tap for the whole banner
        tile._button!.Enabled = false;
        var daily = card.AddComponent<DailyBanner>();
        daily._dateText = date;
        daily._imageView = tile;
        var button = card.AddComponent<Button>();
        button.Transition = Transition.None;
        daily._tapArea = button;
        tab._banner = button;
        tab._dailyBanner = daily;
        button.OnClick.AddListener(tab.BannerClick);

        // the same soft shadow as under the library's sticky bar: it fades downwards, no hard line
        var shadow = banner.CreateChild("Shadow").AddComponent<Image>();
        shadow.Sprite = SubtabBarLook.ShadowSprite;
        shadow.Color = Color.White with { A = 0 };
        shadow.RaycastTarget = false;
        var s = shadow.RectTransform;
        // Anchored to the banner's bottom edge with its pivot at the top, the strip hangs 18 units
        // over the calendar and follows the edge when the banner shrinks.
        s.AnchorMin = Vector2.Zero;
        s.AnchorMax = new Vector2(1, 0);
        s.Pivot = new Vector2(0.5f, 1);
        s.SizeDelta = new Vector2(0, 18);
        scroller._bannerShadow = shadow;
        return tab;
    }
}
