using System.Collections;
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
public class LibrarySubtabController : Component
{
    public const float BarScrollSeconds = 0.3f;

    /// <summary>Both ordered by <see cref="LibrarySubtab.LibrarySubtabType"/>.</summary>
    internal readonly List<LibrarySubtab> _tabs = new();
    internal readonly List<LibrarySubtabButton> _tabButtons = new();
    internal ScrollRect? _tabButtonsScrollRect;
    internal UnderlineController? _underlineController;
    private readonly DataHooks _hooks = new();
    private Routine? _endWait;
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

    private bool EventsCurrent => CurrentTab?.Type == LibrarySubtab.LibrarySubtabType.Event;

    /// <summary>Offers or hides the Events subtab and closes the events that are done; runs on by itself.</summary>
    public void UpdateEventsTab() => LastEventsCheck = UpdateEventsTabAsync();

    private async Task UpdateEventsTabAsync()
    {
        try
        {
            if (!FirebaseRemote.Instance.GetValueBool(RemoteConfigs.app_event))
            {
                EventsButton?.Owner.SetActive(false);
                return;
            }
            var active = EventsSubtabButton.ActiveEvents();
            StopRoutine(_endWait);
            _endWait = null;
            if (active.Count == 0)
                HideEvents();
            else if (MainManager.ProgressManager is { } progress)
            {
                var first = active[0];
                var data = await progress.GetEventProgressData(first);
                if (data.Finished == data.ImagesCount)
                {
                    HideEvents();
                    if (first.Opened) WindowManager.Instance?.OpenEventCompletedWindow();
                    first.Closed = true;
                    SendEnded(first, data);
                    _ = SaveEvents();
                }
                else
                {
                    var end = active.Min(e => e.EndDateTime);
                    if (Owner.ActiveInHierarchy) _endWait = StartRoutine(EndWait(end));
                    EventsButton?.Owner.SetActive(true);
                    UpdateUnderline();
                }
            }
            await CloseEndedEvents();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[library] events check");
        }
    }

    private void HideEvents()
    {
        EventsButton?.Owner.SetActive(false);
        if (EventsCurrent) SelectTab((int)LibrarySubtab.LibrarySubtabType.All, true);
        else UpdateUnderline();
    }

    /// <summary>Events the player saw that have ended since: closed and reported, with one notice for them all.</summary>
    private async Task CloseEndedEvents()
    {
        var ended = (MainManager.LibraryManager?.GetEvents()?.Events?.Values ?? Enumerable.Empty<EventInfo>())
            .Where(e => e != null && e.Opened && !e.IsActive && !e.Closed).ToList();
        if (ended.Count == 0 || MainManager.ProgressManager is not { } progress) return;
        bool completedAny = false;
        foreach (var e in ended)
        {
            if (e.Closed) continue;
            e.Closed = true;
            var data = await progress.GetEventProgressData(e);
            completedAny |= data.Finished == data.ImagesCount;
            SendEnded(e, data);
            await SaveEvents();
        }
        if (WindowManager.Instance is not { } windows) return;
        if (completedAny) windows.OpenEventCompletedWindow();
        else windows.OpenEventIsOverWindow();
    }

    private static void SendEnded(EventInfo e, EventProgressData data) =>
        AnalyticsManager.SendEventEnded(e.Name ?? "", data.Finished,
            (e.Rewards ?? new Dictionary<string, EventStageRewardInfo>()).Values.Count(r => r != null && r.Stage <= data.Finished), data.Started);

    private static async Task SaveEvents()
    {
        if (MainManager.LibraryManager is not { } library || library.GetEvents() is not { } events) return;
        try { await library.DataManager.SaveEventsAsync(events); }
        catch (Exception e) { Log.Exception(e, "[library] saving the events"); }
    }

    /// <summary>Checks again once the earliest running event has ended.</summary>
    private IEnumerator EndWait(DateTime end)
    {
        while (Tools.WallClock.Now < end) yield return null;
        _endWait = null;
        UpdateEventsTab();
    }
}
