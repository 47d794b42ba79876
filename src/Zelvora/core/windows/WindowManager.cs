using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Input;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The window stack of one scene: builds each window once from its template, keeps the open ones
/// (the last is the visible top), decides what happens to the windows below when one opens or
/// closes, hands the back key to the top window every frame and keeps the ad banner in step
/// with the top window.
/// </summary>
public partial class WindowManager : Component
{
    /// <summary>The window manager of the current scene; the newest one created.</summary>
    public static WindowManager? Instance { get; private set; }

    /// <summary>Raised after every change of the stack; never empty, so raising it cannot fail.</summary>
    public event Action TopWindowChanged = delegate { };

    private UiSystem? _eventSystem;
    private SceneObject? _windowParent;
    private readonly List<BaseWindow> _openedWindows = new();
    private SplashWindow? _splashWindow;

    // One cached instance per window kind, by template name; empty until its first opening.
    private readonly Dictionary<string, BaseWindow> _windows = new(StringComparer.Ordinal);

    /// <summary>The UI container every window is created under (a setting of the scene).</summary>
    public SceneObject WindowParent
    {
        get => _windowParent ??= WindowLook.CreateWindowsCanvas().Owner;
        set => _windowParent = value;
    }

    public BaseWindow? TopWindow => _openedWindows.Count > 0 ? _openedWindows[^1] : null;

    /// <summary>The open windows, bottom first (diagnostics and tests).</summary>
    public IReadOnlyList<BaseWindow> OpenedWindows => _openedWindows;

    protected override void Awake()
    {
        Instance = this;
        _eventSystem = UiSystem.For(Owner.World);
        TopWindowChanged += UpdateBanner;
    }

    protected override void OnDestroy()
    {
        TopWindowChanged -= UpdateBanner;
        if (Instance == this) Instance = null;
    }

    /// <summary>The back key: Escape went down in this frame.</summary>
    protected override void Update()
    {
        if (!InputState.IsKeyPressed(Key.Escape)) return;
        if (TopWindow is { } top) Safely(() => top.BackButtonClick(), top, "back key");
    }

    // ---------------------------------------------------------------- opening and closing

    /// <summary>The opening rule, used by every opener.</summary>
    public void OpenWindowInternal(BaseWindow window, bool deactivatePrevious, bool deactivateAll)
    {
        ArgumentNullException.ThrowIfNull(window);
        var at = _openedWindows.IndexOf(window);
        if (at >= 0)
        {
            // Already open: what lies above it goes; it keeps its place, the flags do not matter.
            for (var i = _openedWindows.Count - 1; i > at; i--)
            {
                var above = _openedWindows[i];
                _openedWindows.RemoveAt(i);
                Safely(above.Deactivate, above, "deactivate");
            }
        }
        else
        {
            if (deactivateAll)
            {
                for (var i = _openedWindows.Count - 1; i >= 0; i--)
                {
                    var below = _openedWindows[i];
                    Safely(below.Deactivate, below, "deactivate");
                }
            }
            if (deactivatePrevious && TopWindow is { } previous)
                Safely(previous.OnDeactivate, previous, "OnDeactivate");
            _openedWindows.Add(window);
        }
        window.Owner.SetAsLastSibling();
        Safely(window.Activate, window, "activate");
        RaiseTopWindowChanged();
    }

    /// <summary>The closing rule.</summary>
    public void CloseWindow(BaseWindow window, bool activatePrevious)
    {
        ArgumentNullException.ThrowIfNull(window);
        _openedWindows.Remove(window);
        Safely(window.Deactivate, window, "deactivate");
        if (window.UpdatePreviousOnExit && TopWindow is { } top)
            Safely(() => top.OnActivate(!activatePrevious), top, "OnActivate");
        RaiseTopWindowChanged();
    }

    /// <summary>Back to the menu window and its home tab.</summary>
    public void GoHome()
    {
        while (TopWindow is { } top && top is not MenuWindow)
        {
            _openedWindows.RemoveAt(_openedWindows.Count - 1);
            Safely(top.Deactivate, top, "deactivate");
        }
        if (TopWindow is MenuWindow menu)
        {
            Safely(menu.Activate, menu, "activate");
            Safely(menu.OpenHomeTab, menu, "home tab");
            RaiseTopWindowChanged();
            return;
        }
        var opened = OpenMenuWindow();
        Safely(opened.OpenHomeTab, opened, "home tab");
    }

    /// <summary>The return to the menu after a long absence; runs on by itself.</summary>
    public void ReturnToMenuCauseNewSession() => _ = ReturnToMenuAsync();

    internal async Task ReturnToMenuAsync()
    {
        var splash = GetSplashWindow();
        try
        {
            splash?.Activate();
            // Each window closes itself through its own back handling (the game screen saves on
            // the way) down to the menu, whose back handling keeps it. A window that says it left
            // but is still on top would be asked for ever: the loop stops there.
            while (TopWindow is { } top)
            {
                var left = false;
                Safely(() => left = top.BackButtonClick(), top, "back key");
                if (!left) break;
                if (TopWindow == top)
                {
                    Log.Warning($"[windows] {top.GetName()} stayed on top after its back handling; the return to the menu stops there");
                    break;
                }
            }
            var menu = TopWindow as MenuWindow ?? OpenMenuWindow();
            menu.SelectTab(MenuWindowTabType.Library, byButton: false);
            await Tools.TaskHelper.WaitTime(1f);
        }
        catch (Exception e)
        {
            // Whatever failed, the player must not be left behind the splash.
            CrashReporter.Report(e, "[windows] return to the menu");
        }
        try
        {
            if (splash != null) await splash.DeactivateAsync();
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, "[windows] splash fade-out");
        }
        RaiseTopWindowChanged();
    }

    // ---------------------------------------------------------------- banner and helpers

    /// <summary>The banner policy: the top window's wish, unless the splash is showing.</summary>
    public void UpdateBanner()
    {
        if (MainManager.AdsManager is not { IsInited: true } ads) return;
        var splash = GetSplashWindow();
        if (TopWindow is { } top && (splash == null || splash.State == BaseWindow.WindowState.Inactive))
        {
            switch (top.BannerEnabled)
            {
                case BaseWindow.BannerState.Enabled:
                    ads.ShowBanner();
                    break;
                case BaseWindow.BannerState.Disabled:
                    ads.HideBanner();
                    break;
            }
            return;
        }
        ads.HideBanner();
    }

    public SplashWindow? GetSplashWindow() => _splashWindow ??= SceneObject.FindObjectOfType<SplashWindow>();

    public MenuWindow? GetMenuWindow() => Cached<MenuWindow>(MenuWindow.TemplateName);

    public bool IsNoConnectionWindowOpen() =>
        Cached<NoConnectionWindow>(NoConnectionWindow.TemplateName) is { } w && _openedWindows.Contains(w);

    /// <summary>The consent step: marks the consent flow as shown and consent as given; it opens no window.</summary>
    public void LoadAndShowCmpFlow()
    {
        ApplicationData.IsShowGDPR = true;
        ApplicationData.GdprAccepted = true;
    }

    /// <summary>Switches all UI input off (the back key still reaches the windows).</summary>
    public void LockUI()
    {
        if (_eventSystem != null) _eventSystem.InputEnabled = false;
    }

    public void UnlockUI()
    {
        if (_eventSystem != null) _eventSystem.InputEnabled = true;
    }

    private void RaiseTopWindowChanged()
    {
        try { TopWindowChanged(); }
        catch (Exception e) { CrashReporter.Report(e, "[windows] TopWindowChanged"); }
    }

    private T? Cached<T>(string template) where T : BaseWindow =>
        _windows.TryGetValue(template, out var w) ? w as T : null;

    /// <summary>Returns the window of a template, building it (under the window parent) on first use.</summary>
    private T GetOrCreate<T>(string template, Action<T>? created = null) where T : BaseWindow
    {
        if (_windows.TryGetValue(template, out var known) && !known.IsDestroyed)
            return (T)known;
        var made = Templates.Instantiate(template, WindowParent)
            ?? throw new InvalidOperationException($"[windows] no window template named '{template}'");
        var window = made.GetComponent<T>()
            ?? throw new InvalidOperationException($"[windows] template '{template}' holds no {typeof(T).Name}");
        // A new window is closed until its opening shows it.
        made.SetActive(false);
        _windows[template] = window;
        created?.Invoke(window);
        return window;
    }

    private T Open<T>(string template, bool deactivatePrevious, bool deactivateAll, Action<T>? created = null) where T : BaseWindow
    {
        var window = GetOrCreate(template, created);
        OpenWindowInternal(window, deactivatePrevious, deactivateAll);
        return window;
    }

    /// <summary>
    /// Calls into a window's own code. A fault there is reported and the stack rule goes on, so
    /// the stack always ends as the rule says: the window is in it or out of it, never between.
    /// </summary>
    private static void Safely(Action action, BaseWindow window, string what)
    {
        try { action(); }
        catch (Exception e) { CrashReporter.Report(e, $"[windows] {window.GetType().Name} {what}"); }
    }

    /// <summary>Tests only: forgets the scene's manager as a fresh process would.</summary>
    static WindowManager() => ProcessState.Register("WindowManager.WindowManager", ResetForTests);

    internal static void ResetForTests() => Instance = null;
}
