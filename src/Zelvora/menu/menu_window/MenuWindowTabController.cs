using Zelvora.Engine;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The menu's tab bar: which main tab shows, the title above it and the buttons below it. Only
/// one tab is current at a time, shared class-wide so the tiles can ask which tab they are in.
/// </summary>
public class MenuWindowTabController : Component
{
    internal readonly List<MenuWindowTab> _tabs = new();
    private static MenuWindowTab? _currentTab;
    internal readonly List<MenuWindowTabButton> _tabButtons = new();
    internal Label? _topTitle;
    internal Button? _settingsButton;
    internal SceneObject? _achievementsButton;
    internal UnderlineController? _underline;

    /// <summary>The current tab's kind; the library when there is none.</summary>
    public static MenuWindowTabType CurrentTabType => _currentTab?.TabType ?? MenuWindowTabType.Library;

    public MenuWindowTab? CurrentTab => _currentTab;

    /// <summary>Wires the buttons once, when the tab bar is made.</summary>
    internal void Wire()
    {
        foreach (var button in _tabButtons)
        {
            var b = button;
            b.OnClick?.AddListener(() => TabClicked(b));
        }
        _settingsButton?.OnClick.AddListener(SettingsClicked);
        _achievementsButton?.SetActive(false);
    }

    public void Init(MenuWindowTabType tabType)
    {
        foreach (var tab in _tabs)
        {
            tab.DeactivateInstant();
            tab.Initialize(this);
        }
        _currentTab = _tabs.FirstOrDefault(t => t.TabType == tabType);
        if (LocalizationManager.Instance != null && _currentTab != null) SetTitle(_currentTab);
        SetButtons(tabType);
    }

    public void SelectTab(MenuWindowTabType tabType, bool byButton)
    {
        if (_currentTab != null && _currentTab.TabType == tabType)
        {
            if (byButton) _currentTab.DoubleClick();
            return;
        }
        var next = _tabs.FirstOrDefault(t => t.TabType == tabType);
        if (next == null) return;
        _currentTab?.OnDeactivate();
        next.OnActivate(false);
        _currentTab = next;
        SetTitle(next);
        SetButtons(tabType);
    }

    public void OnActivate(bool silent)
    {
        _currentTab?.OnActivate(silent);
        CheckBonusImage();
    }

    public void MoveToTop()
    {
        foreach (var tab in _tabs) tab.MoveToTop();
    }

    /// <summary>A bonus picture delivered by a link opens the library once the tutorial is behind the player.</summary>
    public void CheckBonusImage()
    {
        if (string.IsNullOrEmpty(ApplicationData.FreshBonusImageId) || !ApplicationData.TutorShown) return;
        SelectTab(MenuWindowTabType.Library, false);
        _currentTab?.OnActivate(true);
    }

    // back from the background with the menu on top: a link may have granted a bonus picture meanwhile
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && WindowManager.Instance?.TopWindow is MenuWindow) CheckBonusImage();
    }

    private void TabClicked(MenuWindowTabButton button)
    {
        if (!button.ActiveTab && button.TabType == MenuWindowTabType.Camera)
            AnalyticsManager.SendEvent("app_camera_tap", null, AnalyticsManager.Analytics.All);
        MainManager.AudioManager?.PlayOneShot(Sounds.Flip, 1);
        SelectTab(button.TabType, true);
    }

    private void SettingsClicked()
    {
        MainManager.AudioManager?.PlayOneShot(Sounds.Tap, 1);
        WindowManager.Instance?.OpenSettingsWindow().Init(false, null);
    }

    private void SetTitle(MenuWindowTab tab)
    {
        if (_topTitle == null) return;
        var translator = LocalizationManager.Instance;
        _topTitle.Text = translator != null ? translator.GetString(tab.TabName, tab.FallbackTitle) : tab.FallbackTitle;
    }

    private void SetButtons(MenuWindowTabType tabType)
    {
        for (int i = 0; i < _tabButtons.Count; i++)
        {
            bool active = _tabButtons[i].TabType == tabType;
            _tabButtons[i].ActiveTab = active;
            if (active) _underline?.Set(i);
        }
    }

    static MenuWindowTabController() => ProcessState.Register(nameof(MenuWindowTabController), ResetForTests);

    internal static void ResetForTests() => _currentTab = null;
}
