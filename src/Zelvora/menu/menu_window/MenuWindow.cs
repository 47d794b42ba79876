using Zelvora.Engine;
using System.Collections;
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The main menu window: a top bar with the current tab's name and the settings button, the tab's
/// content and the tab bar at the bottom. The tabs' own screens fill the content area.
/// </summary>
public class MenuWindow : BaseWindow
{
    public const string TemplateName = "library_window";

    // The member names are the placements of a new session and of the launch routing.
    public enum TabScreen
    {
        library = 0,
        daily = 1,
        myWorks = 2,
        camera = 3,
    }

    /// <summary>The main screen last shown.</summary>
    public static TabScreen Screen { get; set; } = TabScreen.library;

    private static readonly (MenuWindowTabType Tab, string Name, string Text)[] TabBar =
    {
        (MenuWindowTabType.Library, "Library", "Pick a picture and paint it diamond by diamond."),
        (MenuWindowTabType.Daily, "Daily", "A new picture every day."),
        (MenuWindowTabType.MyWorks, "My works", "Your pictures in progress and finished ones."),
        (MenuWindowTabType.Camera, "Create", "Turn a photo into a picture to paint."),
    };

    private readonly Dictionary<MenuWindowTabType, (Image Face, Label Text)> _tabButtons = new();
    private SceneObject? _view;

    public MenuWindowTabType CurrentTab { get; private set; } = MenuWindowTabType.Library;

    public override BannerState BannerEnabled => BannerState.Enabled;

    public static SceneObject Build(SceneObject? parent) => Build<MenuWindow>(parent);

    /// <summary>The menu's look around a menu window of the given kind.</summary>
    public static SceneObject Build<T>(SceneObject? parent) where T : MenuWindow, new()
    {
        var parts = WindowLook.Screen(parent, nameof(MenuWindow), TabBar[0].Name, TabBar[0].Text, back: false);
        var window = parts.Root.AddComponent<T>();
        window.SetUp(parts.Content, ActivateStyle.Custom);
        window.Look = parts;
        window._view = parts.Content.Owner;

        var settings = WindowLook.AddBarsButton(parts.Title.Owner.Parent!, "Settings");
        settings.Owner.Rect().Place(new Vector2(1, 0.5f), new Vector2(112, 112), new Vector2(-28, 0), new Vector2(1, 0.5f));
        settings.OnClick.AddListener(() => WindowManager.Instance?.OpenSettingsWindow());

        var bar = parts.Content.Owner.CreateChild("TabBar");
        var barRect = bar.Rect();
        barRect.AnchorMin = Vector2.Zero;
        barRect.AnchorMax = new Vector2(1, 0);
        barRect.Pivot = new Vector2(0.5f, 0);
        barRect.SizeDelta = new Vector2(0, 190);
        var barFace = bar.AddComponent<Image>();
        barFace.Color = WindowLook.Card;
        var barLine = bar.CreateChild("Line").AddComponent<Image>();
        barLine.Color = WindowLook.Shadow;
        barLine.RaycastTarget = false;
        barLine.Owner.AddComponent<LayoutElement>().IgnoreLayout = true;
        barLine.RectTransform.AnchorMin = new Vector2(0, 1);
        barLine.RectTransform.AnchorMax = new Vector2(1, 1);
        barLine.RectTransform.Pivot = new Vector2(0.5f, 0);
        barLine.RectTransform.SizeDelta = new Vector2(0, 3);
        var layout = bar.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(24, 24, 28, 36);
        layout.Spacing = 16;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        foreach (var (tab, name, _) in TabBar)
        {
            var button = WindowLook.AddButton(bar, name, name, WindowLook.Card, WindowLook.SecondaryText, tap: false);
            var caption = button.Owner.GetComponentInChildren<Label>()!;
            caption.FontSize = 36;
            caption.BestFitMaxSize = 36;
            window._tabButtons[tab] = (button.Owner.GetComponent<Image>()!, caption);
            button.OnClick.AddListener(() =>
            {
                MainManager.AudioManager?.PlayOneShot(Sounds.Flip, 1);
                window.SelectTab(tab, byButton: true);
            });
        }
        window._pictures = BuildPictureList(parts.Content.Owner);
        window.ShowTab(MenuWindowTabType.Library);
        return parts.Root;
    }

    /// <summary>How many of the library's first pictures the menu offers as plain buttons.</summary>
    public const int PictureButtons = 4;

    private SceneObject? _pictures;
    private readonly List<Button> _pictureButtons = new();

    /// <summary>The library's first pictures, each a button that starts it (until the library tab has its grid).</summary>
    public IReadOnlyList<Button> PictureButtonsShown => _pictureButtons;

    private static SceneObject BuildPictureList(SceneObject content)
    {
        var list = content.CreateChild("Pictures");
        var rect = list.Rect();
        rect.AnchorMin = new Vector2(0.06f, 0);
        rect.AnchorMax = new Vector2(0.94f, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, PictureButtons * 140);
        rect.AnchoredPosition = new Vector2(0, 240);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 20;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        return list;
    }

    // the catalogue can arrive after the menu opened
    protected override void Update()
    {
        if (_pictureButtons.Count == 0 && Zelvora.Engine.Time.FrameCount % 15 == 0) RefreshPictures();
    }

    /// <summary>Offers the library's first pictures again (the catalogue may have arrived since).</summary>
    public void RefreshPictures()
    {
        if (_pictures == null) return;
        var pictures = MainManager.ProgressManager?.GetAllImages().Where(p => p is { Key: not null, Hidden: false }).Take(PictureButtons).ToList() ?? new List<ImageInfo>();
        if (pictures.Count == _pictureButtons.Count && pictures.Select(p => p.Key).SequenceEqual(_pictureButtons.Select(b => b.Owner.Tag))) return;
        foreach (var b in _pictureButtons) b.Owner.Destroy();
        _pictureButtons.Clear();
        for (int i = 0; i < pictures.Count; i++)
        {
            var picture = pictures[i];
            var started = MainManager.ProgressManager?.IsStarted(picture) == true;
            var button = WindowLook.AddButton(_pictures, "Picture", $"{(started ? "Continue" : "Paint")} picture {i + 1}",
                i == 0 ? WindowLook.Primary : WindowLook.Card, i == 0 ? WindowLook.PrimaryText : WindowLook.Primary);
            button.Owner.Tag = picture.Key;
            button.OnClick.AddListener(() => Gamer.StartLevel(picture, LevelStartSource.library));
            _pictureButtons.Add(button);
        }
    }

    /// <summary>Selects the start tab and starts the window's own start-up; called once by the menu scene.</summary>
    public void Init(MenuWindowTabType tab)
    {
        SelectTab(tab, byButton: false);
    }

    public void SelectTab(MenuWindowTabType tab, bool byButton)
    {
        _ = byButton;
        CurrentTab = tab;
        Screen = tab switch
        {
            MenuWindowTabType.Daily => TabScreen.daily,
            MenuWindowTabType.MyWorks => TabScreen.myWorks,
            MenuWindowTabType.Camera => TabScreen.camera,
            _ => TabScreen.library,
        };
        ShowTab(tab);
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
        _view?.SetActive(true);
        RefreshPictures();
        if (WindowManager.Instance?.TopWindow == this) ApplicationData.UpdateABTestSkin();
    }

    /// <summary>Hidden while covered; shown again by the next activation.</summary>
    public override void OnDeactivate() => _view?.SetActive(false);

    /// <summary>The back key never leaves the menu (and never quits).</summary>
    public override bool BackButtonClick() => false;

    public override string GetName() => $"{GetType().Name}: {CurrentTab}";

    protected override IEnumerator CustomActivateRoutine() => WindowTemplates.Enter(this);

    protected override IEnumerator CustomDeactivateRoutine()
    {
        DeactivateFull();
        yield break;
    }

    static MenuWindow() => ProcessState.Register("MenuWindow.MenuWindow", ResetForTests);

    internal static void ResetForTests() => Screen = TabScreen.library;

    private void ShowTab(MenuWindowTabType tab)
    {
        var shown = Array.FindIndex(TabBar, t => t.Tab == tab);
        if (shown < 0) shown = 0;
        if (Look is { } look)
        {
            look.Title.Text = TabBar[shown].Name;
            if (look.Message != null) look.Message.Text = TabBar[shown].Text;
        }
        foreach (var (kind, (face, text)) in _tabButtons)
        {
            var selected = kind == TabBar[shown].Tab;
            face.Color = selected ? WindowLook.Primary : WindowLook.Card;
            text.Color = selected ? WindowLook.PrimaryText : WindowLook.SecondaryText;
        }
    }
}
