using System.Numerics;
using UI;
using UI.LibraryTabs;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>
/// The library's subtab bar and its subtabs: exactly one subtab is current (and shown) once the
/// tab was first activated; the bar follows the selection, the events button follows the running
/// events, and a bonus picture granted by a link is presented here.
/// </summary>
public class LibrarySubtabController : Component, IEventsTabHost
{
    public const float BarScrollSeconds = 0.3f;

    /// <summary>Both ordered by <see cref="LibrarySubtab.LibrarySubtabType"/>.</summary>
    internal readonly List<LibrarySubtab> _tabs = new();
    internal readonly List<LibrarySubtabButton> _tabButtons = new();
    internal ScrollRect? _tabButtonsScrollRect;
    internal UnderlineController? _underlineController;
    private readonly DataHooks _hooks = new();
    private EventsCheck? _eventsCheck;
    private Tween? _barTween;

    public LibrarySubtab? CurrentTab { get; private set; }

    /// <summary>Raised after every selection that took place.</summary>
    public event Action<LibrarySubtab> OnChanged = delegate { };

    public bool Inited => CurrentTab != null;

    /// <summary>The event check started last (tests wait for it).</summary>
    internal Task LastEventsCheck { get; private set; } = Task.CompletedTask;

    public IReadOnlyList<LibrarySubtab> Tabs => _tabs;

    public IReadOnlyList<LibrarySubtabButton> Buttons => _tabButtons;

    public LibrarySubtab? Tab(LibrarySubtab.LibrarySubtabType type) => _tabs.Find(t => t.Type == type);

    /// <summary>Wires the buttons once, when the bar is made.</summary>
    internal void Wire()
    {
        for (int i = 0; i < _tabButtons.Count; i++)
        {
            int index = i;
            _tabButtons[i]._tabButton?.OnClick.AddListener(() => SelectTab(index, true));
            _tabButtons[i].OnUiModified += UpdateUnderline;
        }
    }

    /// <summary>A catalogue refresh rebuilds the current subtab, shown or not.</summary>
    internal void Listen() => _hooks.Ensure(h => h.OnUpdate(UpdateCurrentTab));

    protected override void Start() => Listen();

    protected override void OnDestroy() => _hooks.Drop();

    public void Init(int index)
    {
        Listen();
        foreach (var tab in _tabs) tab.DeactivateInstant();
        CurrentTab = null;
        SelectTab(index, false);
        UpdateEventsTab();
    }

    public void SelectTab(int index, bool byButton)
    {
        if (index < 0 || index >= _tabs.Count) return;
        if (CurrentTab != null && _tabs.IndexOf(CurrentTab) == index) return;
        if (index >= _tabButtons.Count || !_tabButtons[index].Selectable) return;
        CurrentTab?.OnDeactivate();
        var next = _tabs[index];
        if (byButton) next.OnActivate(false);
        CurrentTab = next;
        for (int i = 0; i < _tabButtons.Count; i++)
        {
            if (_tabButtons[i]._tabButton is not { } button) continue;
            button.ActiveTab = i == index;
            if (i != index) continue;
            _underlineController?.Set(index);
            ScrollBarTo(button);
        }
        if (byButton) AnalyticsManager.SendAppLibraryTabOpen(next.Type);
        OnChanged(next);
    }

    /// <summary>Brings the selected button into the bar's view when it lies beyond an edge.</summary>
    private void ScrollBarTo(TabButton button)
    {
        if (_tabButtonsScrollRect is not { } bar) return;
        var view = (bar.Viewport ?? bar.Owner.Rect()).Rect;
        var bounds = button.Owner.Rect().Rect;
        Vector2? target = bounds.XMin < view.XMin ? Vector2.Zero : bounds.XMax > view.XMax ? new Vector2(1, 0) : null;
        if (target is not { } to) return;
        _barTween?.Kill();
        _barTween = Tweens.To(() => bar.NormalizedPosition, v => bar.NormalizedPosition = v, to, BarScrollSeconds).SetTarget(this);
    }

    public void OnActivate(bool silent)
    {
        CurrentTab?.OnActivate(silent);
        UpdateEventsTab();
        CheckBonusImage();
    }

    public void MoveToTop()
    {
        foreach (var tab in _tabs) tab.MoveToTop();
    }

    public void UpdateUnderline() => _underlineController?.Set(CurrentTab == null ? -1 : _tabs.IndexOf(CurrentTab));

    public void UpdateCurrentTab() => CurrentTab?.RefreshLibrary();

    /// <summary>
    /// A bonus picture stored by a link, once the painting tutorial is behind the player: the Bonus
    /// subtab opens, the picture is presented unless the player has it already, and the id is used up.
    /// </summary>
    public void CheckBonusImage()
    {
        var id = ApplicationData.FreshBonusImageId;
        if (string.IsNullOrEmpty(id) || !ApplicationData.TutorShown) return;
        SelectTab((int)LibrarySubtab.LibrarySubtabType.Bonus, true);
        if (!BonusLibrary.Instance.ContainsImage(id) && WindowManager.Instance is { } windows)
            windows.OpenBonusImageWindow().Init(id);
        ApplicationData.FreshBonusImageId = "";
    }

    private EventsSubtabButton? EventsButton =>
        _tabButtons.Count > 0 ? _tabButtons[(int)LibrarySubtab.LibrarySubtabType.Event] as EventsSubtabButton : null;

    /// <summary>Offers or hides the Events subtab and closes the events that are done; runs on by itself.</summary>
    public void UpdateEventsTab()
    {
        _eventsCheck ??= Owner.GetComponent<EventsCheck>() ?? Owner.AddComponent<EventsCheck>();
        _eventsCheck.Host = this;
        LastEventsCheck = _eventsCheck.RunAsync();
    }

    bool IEventsTabHost.IsEventsSubtabCurrent => CurrentTab?.Type == LibrarySubtab.LibrarySubtabType.Event;

    void IEventsTabHost.SetEventsButtonShown(bool shown) => EventsButton?.Owner.SetActive(shown);

    void IEventsTabHost.SelectAllByButton() => SelectTab((int)LibrarySubtab.LibrarySubtabType.All, true);
}
