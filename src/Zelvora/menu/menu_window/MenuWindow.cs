using System.Collections;
using System.Numerics;
using Banners;
using UI;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The main menu window: a top bar with the current tab's name and the settings button, the
/// tab's own screen and the tab bar at the bottom. It stays in the window stack for the whole
/// run, covered (and hidden) while other screens are on top.
/// </summary>
public class MenuWindow : BaseWindow
{
    public const string TemplateName = "library_window";
    public const float FadeSeconds = 0.2f;
    public const float TabBarHeight = 190;

    // The member names are the placements of a new session and of the launch routing.
    public enum TabScreen
    {
        library = 0,
        daily = 1,
        myWorks = 2,
        camera = 3,
    }

    internal MenuWindowTabController? _menuWindowTabController;
    internal SafeAreaE? _safeArea;
    private int _lastSessionIndex = -1;
    internal CanvasGroup? _canvasGroup;
    private bool _skinFollowsRemote;

    /// <summary>The main screen last shown.</summary>
    public static TabScreen Screen { get; set; } = TabScreen.library;

    public MenuWindowTabController? TabController => _menuWindowTabController;

    /// <summary>The kind of the current tab.</summary>
    public MenuWindowTabType CurrentTab => MenuWindowTabController.CurrentTabType;

    /// <summary>The library tab, when the window has one.</summary>
    public LibraryTab? Library => _menuWindowTabController?._tabs.OfType<LibraryTab>().FirstOrDefault();

    /// <summary>The picture tiles showing a loaded picture now (diagnostics and tests).</summary>
    public IReadOnlyList<ImageView> PictureTilesShown =>
        Library?.Grid?.PoolImageViews.Where(t => t.IsReady && t.Owner.ActiveInHierarchy).ToList() ?? new List<ImageView>();

    public override BannerState BannerEnabled => BannerState.Enabled;

    public static SceneObject Build(SceneObject? parent) => Build<MenuWindow>(parent);

    /// <summary>The menu's look around a menu window of the given kind.</summary>
    public static SceneObject Build<T>(SceneObject? parent) where T : MenuWindow, new()
    {
        var root = new SceneObject(nameof(MenuWindow), new RectTransform());
        if (parent != null) root.SetParent(parent);
        root.Rect().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        var window = root.AddComponent<T>();
        window._canvasGroup = group;

        // the room kept for the bottom ad banner has the banner strip's face of its own, so that
        // when a popup hides the banner its place stays a light strip under the dim, not a hole
        var backdrop = root.CreateChild("BannerBackdrop").AddComponent<Image>();
        backdrop.Color = WindowLook.Card;
        backdrop.RaycastTarget = false;
        backdrop.RectTransform.Stretch();

        var contentObj = root.CreateChild("Content");
        var content = contentObj.Rect().Stretch();
        // the menu's whole face stands above the bottom ad banner
        contentObj.AddComponent<BannerArea>();
        var bg = contentObj.AddComponent<Image>();
        bg.Sprite = WindowLook.BackgroundSprite;
        bg.Color = Color.White;
        window.SetUp(content, ActivateStyle.Custom);

        // the bars and the tab's screen keep to the safe area, fitted again on each activation;
        // the background behind them fills the whole window
        var safeObj = contentObj.CreateChild("Safe");
        safeObj.Rect().Stretch();
        window._safeArea = safeObj.AddComponent<SafeAreaE>();
        contentObj = safeObj;

        var tabsArea = contentObj.CreateChild("Tabs");
        tabsArea.Rect().Stretch(0, TabBarHeight, 0, WindowLook.TopBarHeight);

        // the library's events subtab shows the events screens (a test bed may have put its own)
        LibraryEventsSubtab.ContentFactory ??= () => new LibraryEventsContent();
        var controller = root.AddComponent<MenuWindowTabController>();
        window._menuWindowTabController = controller;
        controller._tabs.Add(LibraryTab.Build(tabsArea));
        controller._tabs.Add(DailyTab.Build(tabsArea));
        controller._tabs.Add(MyWorksTab.Build(tabsArea));
        controller._tabs.Add(CameraTab.Build(tabsArea));

        var (title, settings) = TopBar(contentObj);
        controller._topTitle = title;
        controller._settingsButton = settings;
        TabBar(contentObj, controller);
        DailyBadgeLook.Attach(controller._tabButtons.First(b => b.TabType == MenuWindowTabType.Daily));
        controller.Wire();
        controller.Init(MenuWindowTabType.Library);
        window.Look = new WindowLook.Parts { Root = root, Content = content, Title = title, Group = group };
        return root;
    }

    /// <summary>Selects the start tab and starts the window's own start-up; called once by the menu scene.</summary>
    public void Init(MenuWindowTabType tabType)
    {
        _menuWindowTabController?.SelectTab(tabType, false);
        StartRoutine(StartUp());
    }

    /// <summary>The consent path of a first start: once consent is given, the first picture opens.</summary>
    private IEnumerator StartUp()
    {
        while (!AdsManager.InitializedSDK) yield return null;
        if (ApplicationData.GdprAccepted || !ApplicationData.IsShowGDPR) yield break;
        WindowManager.Instance?.LoadAndShowCmpFlow();
        while (!ApplicationData.GdprAccepted) yield return null;
        var key = MainManager.GameConfig?.FirstImageAfterGdpr;
        if (key == null || MainManager.ProgressManager?.GetImageInfo(key) is not { } picture) yield break;
        if (WindowManager.Instance is not { } windows) yield break;
        windows.OpenGameWindow().Init(picture, LevelStartSource.gdpr);
    }

    public void SelectTab(MenuWindowTabType type, bool byButton) => _menuWindowTabController?.SelectTab(type, byButton);

    /// <summary>Shows the library with the subtab of that kind selected (the banners' way into books and events).</summary>
    public void SelectLibrarySubtab(LibrarySubtab.LibrarySubtabType type)
    {
        SelectTab(MenuWindowTabType.Library, false);
        Library?.OpenSubtab(type);
    }

    /// <summary>Selects the main tab that <see cref="Screen"/> remembers.</summary>
    public void OpenHomeTab()
    {
        SelectTab(Screen switch
        {
            TabScreen.daily => MenuWindowTabType.Daily,
            TabScreen.myWorks => MenuWindowTabType.MyWorks,
            TabScreen.camera => MenuWindowTabType.Camera,
            _ => MenuWindowTabType.Library,
        }, byButton: false);
    }

    public override void OnActivate(bool silent)
    {
        _safeArea?.SetUp();
        base.OnActivate(silent);
        // a new session since the last look: every list back to its top
        if (_lastSessionIndex >= 0 && _lastSessionIndex != ApplicationData.SessionIndex) _menuWindowTabController?.MoveToTop();
        // the first activation shows the tab current since creation until the start tab is chosen:
        // it does not change which screen home goes back to
        var remembered = Screen;
        _menuWindowTabController?.OnActivate(silent);
        if (_lastSessionIndex < 0) Screen = remembered;
        _lastSessionIndex = ApplicationData.SessionIndex;
        Owner.SetActive(true);
        // impressions shown in the menu carry no picture
        MainManager.AdsManager?.ResetPictureId();
        if (WindowManager.Instance?.TopWindow == this)
        {
            ApplicationData.UpdateABTestSkin();
            if (!_skinFollowsRemote)
            {
                // registered once: each activation would add one more listener otherwise
                _skinFollowsRemote = true;
                FirebaseRemote.Instance.CallAfterUpdateAndNow(ApplicationData.UpdateABTestSkin);
            }
        }
    }

    /// <summary>Hidden at once while covered (its fade-out and routines stop there); shown again by the next activation.</summary>
    public override void OnDeactivate()
    {
        Owner.SetActive(false);
        base.OnDeactivate();
    }

    /// <summary>The back key never leaves the menu (and never quits).</summary>
    public override bool BackButtonClick() => false;

    public override string GetName() => $"{base.GetName()}: {CurrentTab}";

    protected override IEnumerator CustomActivateRoutine()
    {
        for (float t = 0; ; t += Time.DeltaTime)
        {
            if (t >= FadeSeconds)
            {
                SetAlpha(1);
                State = WindowState.Active;
                OnActivated();
                yield break;
            }
            SetAlpha(t / FadeSeconds);
            yield return null;
        }
    }

    protected override IEnumerator CustomDeactivateRoutine()
    {
        for (float t = 0; ; t += Time.DeltaTime)
        {
            if (t >= FadeSeconds)
            {
                SetAlpha(0);
                DeactivateFull();
                yield break;
            }
            SetAlpha(1 - t / FadeSeconds);
            yield return null;
        }
    }

    private void SetAlpha(float alpha)
    {
        if (_canvasGroup != null) _canvasGroup.Alpha = alpha;
    }

    static MenuWindow() => ProcessState.Register("MenuWindow.MenuWindow", ResetForTests);

    internal static void ResetForTests() => Screen = TabScreen.library;

    // ---------------------------------------------------------------- look

    private static (Label Title, Button Settings) TopBar(SceneObject content)
    {
        var barObj = content.CreateChild("TopBar");
        var bar = barObj.Rect();
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, WindowLook.TopBarHeight);
        bar.AnchoredPosition = Vector2.Zero;
        // a light card of a bar, as the windows' own: the skin colours its title and icon
        var face = barObj.AddComponent<Image>();
        face.Color = WindowLook.Card;
        var shadow = content.CreateChild("TopBarShadow").AddComponent<Image>();
        shadow.Color = WindowLook.Shadow;
        shadow.RaycastTarget = false;
        shadow.RectTransform.AnchorMin = new Vector2(0, 1);
        shadow.RectTransform.AnchorMax = new Vector2(1, 1);
        shadow.RectTransform.Pivot = new Vector2(0.5f, 1);
        shadow.RectTransform.SizeDelta = new Vector2(0, 6);
        shadow.RectTransform.AnchoredPosition = new Vector2(0, -WindowLook.TopBarHeight);

        var title = WindowLook.AddLabel(barObj, "Title", "Library", WindowLook.TitleSize, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch(150, 0, 150, 0);
        title.BestFit = true;
        title.BestFitMinSize = 36;
        title.BestFitMaxSize = WindowLook.TitleSize;
        title.Wrap = false;
        MenuSkin.Tint(title, ChangeableElementType.MenuTitle);

        // a round soft button under the skin's settings icon
        var holder = barObj.CreateChild("Settings");
        holder.Rect().Place(new Vector2(1, 0.5f), new Vector2(112, 112), new Vector2(-28, 0), new Vector2(1, 0.5f));
        var round = holder.AddComponent<Image>();
        round.Sprite = WindowLook.Circle;
        round.Type = ImageType.Sliced;
        round.Color = WindowLook.Soft;
        var icon = MenuSkin.Sprite(holder, "Icon", ChangeableElementType.SettingsIcon);
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(72, 72));
        icon.Color = WindowLook.Text;
        icon.Owner.AddComponent<SkinChangeableColorElement>().Configure(ChangeableElementType.SettingsIcon, e => e._target = icon);
        var settings = holder.AddComponent<Button>();
        settings.Transition = Transition.Scale;
        settings.TargetGraphic = round;
        return (title, settings);
    }

    private static readonly (MenuWindowTabType Tab, string Caption, ChangeableElementType On, ChangeableElementType Off)[] TabBarButtons =
    {
        (MenuWindowTabType.Library, "Library", ChangeableElementType.MenuTabLibraryIconHighlighted, ChangeableElementType.MenuTabLibraryIconNormal),
        (MenuWindowTabType.Daily, "Daily", ChangeableElementType.MenuTabDailyIconHighlighted, ChangeableElementType.MenuTabDailyIconNormal),
        (MenuWindowTabType.MyWorks, "My works", ChangeableElementType.MenuTabMyWorksIconHighlighted, ChangeableElementType.MenuTabMyWorksIconNormal),
        (MenuWindowTabType.Camera, "Create", ChangeableElementType.MenuTabUserCreateIconHighlighted, ChangeableElementType.MenuTabUserCreateIconNormal),
    };

    private static void TabBar(SceneObject content, MenuWindowTabController controller)
    {
        var bar = content.CreateChild("TabBar");
        var barRect = bar.Rect();
        barRect.AnchorMin = Vector2.Zero;
        barRect.AnchorMax = new Vector2(1, 0);
        barRect.Pivot = new Vector2(0.5f, 0);
        barRect.SizeDelta = new Vector2(0, TabBarHeight);
        var barFace = bar.AddComponent<Image>();
        barFace.Color = WindowLook.Card;
        barFace.Owner.AddComponent<SkinChangeableSpriteElement>().Configure(ChangeableElementType.MenuTabBarBackground, e => e._image = barFace);
        MenuSkin.Tint(barFace, ChangeableElementType.MenuTabBarBackground);
        var layout = bar.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(20, 20, 24, 20);
        layout.Spacing = 8;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        var normal = MenuSkin.ColorOf(s => s.MenuTabbarNormalTextColor, WindowLook.SecondaryText);
        var highlighted = MenuSkin.ColorOf(s => s.MenuTabbarHighlightedTextColor, WindowLook.Primary);
        foreach (var (tab, caption, on, off) in TabBarButtons)
        {
            var face = bar.CreateChild(caption).AddComponent<Image>();
            face.Color = Color.White with { A = 0 };
            var button = face.Owner.AddComponent<TabButton>();
            foreach (var (type, isOn) in new[] { (on, true), (off, false) })
            {
                var icon = MenuSkin.Sprite(face.Owner, isOn ? "IconOn" : "IconOff", type);
                icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(136, 88), new Vector2(0, -2), new Vector2(0.5f, 1));
                if (isOn) button._iconOn = icon; else button._iconOff = icon;
            }
            var text = WindowLook.AddLabel(face.Owner, "Caption", caption, 32, FontStyle.Bold, normal, TextAnchor.MiddleCenter);
            text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(240, 50), new Vector2(0, 18), new Vector2(0.5f, 0));
            text.BestFit = true;
            text.BestFitMinSize = 24;
            text.BestFitMaxSize = 32;
            text.Wrap = false;
            button._buttonTitle = text;
            button._normalTextColor = normal;
            button._highlightedTextColor = highlighted;
            button._pressedTextColor = highlighted;
            var holder = face.Owner.AddComponent<MenuWindowTabButton>();
            holder.TabType = tab;
            holder._tabButton = button;
            controller._tabButtons.Add(holder);
        }
        var underline = bar.CreateChild("Underline").AddComponent<Image>();
        underline.Sprite = WindowLook.Circle;
        underline.Type = ImageType.Sliced;
        underline.Color = highlighted;
        underline.RaycastTarget = false;
        underline.Owner.AddComponent<LayoutElement>().IgnoreLayout = true;
        var u = underline.RectTransform;
        u.AnchorMin = Vector2.Zero;
        u.AnchorMax = Vector2.Zero;
        u.Pivot = new Vector2(0.5f, 0);
        u.SizeDelta = new Vector2(120, 6);
        u.AnchoredPosition = new Vector2(20 + 120, 12);
        var underlineController = bar.AddComponent<UnderlineController>();
        underlineController._underline = u;
        underlineController.Collect();
        controller._underline = underlineController;
    }
}
