using System.Numerics;
using TessorUI;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The Events subtab's content: the running event's header over the grid of its pictures. It
/// rebuilds when the events or the catalogue change while it shows, and otherwise on its next
/// activation; the first sight of a running event marks it opened and reports its start. The
/// library's Events subtab hosts it: <see cref="Build"/> under the subtab's object, then
/// <see cref="OnActivate"/>, <see cref="OnDeactivate"/>, <see cref="MoveToTop"/> and
/// <see cref="SetTopBannerPos"/> from the subtab's own operations.
/// </summary>
public class EventsSubtabContent : Component
{
    internal EventImagesDynamicLibrary? _dynamicLibrary;
    internal EventProgressView? _eventProgressView;
    internal bool _updated;
    private bool _subscribed;

    public EventImagesDynamicLibrary? Grid => _dynamicLibrary;

    public EventProgressView? Header => _eventProgressView;

    /// <summary>The scroll view of the pictures (a host follows it for its sticky header).</summary>
    public ScrollRect? ScrollRect => _dynamicLibrary?.Owner.Parent?.GetComponent<ScrollRect>();

    /// <summary>Whether the grid is built and current.</summary>
    public bool Updated => _updated;

    /// <summary>Shows the content, rebuilds it when out of date and, once per installation, explains the events.</summary>
    /// <param name="silent">Taken for the subtab's own call; a quiet activation shows the same.</param>
    public void OnActivate(bool silent = false)
    {
        _ = silent;
        Subscribe();
        Owner.SetActive(true);
        RefreshLibrary();
        if (!ApplicationData.EventTabTutorShown && WindowManager.Instance is { } windows)
        {
            windows.OpenEventTabTutorialWindow().Init();
            ApplicationData.EventTabTutorShown = true;
        }
    }

    public void OnDeactivate() => Owner.SetActive(false);

    public void MoveToTop() => _dynamicLibrary?.MoveToTop();

    public void SetTopBannerPos(float topBannerPos) => _dynamicLibrary?.SetTopBannerPos(topBannerPos);

    /// <summary>Marks the list out of date; rebuilt at once while it shows, else on its next activation.</summary>
    public void SetDirtyList()
    {
        Log.Info("[custom] all images set dirty");
        _updated = false;
        if (Owner.ActiveSelf) RefreshLibrary();
    }

    public void RefreshLibrary()
    {
        if (_updated) return;
        var document = EventSources.Events();
        var now = EventSources.Now();
        var shown = EventRules.Shown(document, now);
        // nothing to show: the list stays out of date until an event comes
        if (shown.Count == 0 || document == null) return;
        var first = shown[0];
        if (_dynamicLibrary != null)
        {
            _dynamicLibrary.SetNewItemsHashSet(null);
            _dynamicLibrary.Initialize(first.Images.Values.Where(i => i != null).ToList(), LevelStartSource.library, null,
                ApplicationData.LastPaintedKeyInThisSession ?? "", reorder: true, addButtonAtFirst: false);
        }
        _updated = true;
        _eventProgressView?.Init(first);

        if (!shown.Exists(e => !e.Opened)) return;
        foreach (var e in shown)
        {
            e.Opened = true;
            AnalyticsManager.SendEventStarted(e.Name ?? "", e.Images.Count, e.Rewards.Count, EventRules.WholeDays(e));
        }
        // the catalogue holder tells the lists (this one rebuilds once more, finding them opened)
        EventSources.Publish(document);
        _ = EventSources.SaveLogged(document);
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        if (MainManager.ProgressManager is { } progress) progress.OnEventsModified += SetDirtyList;
        if (MainManager.LibraryManager is { } library) library.OnUpdate += SetDirtyList;
        _subscribed = MainManager.ProgressManager != null;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        if (MainManager.ProgressManager is { } progress) progress.OnEventsModified -= SetDirtyList;
        if (MainManager.LibraryManager is { } library) library.OnUpdate -= SetDirtyList;
    }

    // ---------------------------------------------------------------- look

    /// <summary>
    /// The content stretched over <paramref name="parent"/>: the header at the top, the pictures
    /// below it. With a <paramref name="listTop"/> (the room a host keeps above its lists, such as
    /// the library's banner and subtab bar) the header is the first thing of the scrolled list,
    /// that far down; without one it stays in place above the scrolling pictures.
    /// </summary>
    public static EventsSubtabContent Build(SceneObject parent, float listTop = 0)
    {
        var root = parent.CreateChild("EventsSubtab");
        root.Rect().Stretch();
        var content = root.AddComponent<EventsSubtabContent>();
        var grid = GridLook.Build<EventImagesDynamicLibrary, EventImageInfo, EventImageView>(root, "EventPictures",
            (p, size) => TileLook.EventImageTile(p, size));
        content._dynamicLibrary = grid;
        if (listTop > 0)
        {
            // the grid's content is inset from the sides already: the header spans it
            var header = EventProgressView.Build(grid.Owner);
            var rect = header.Owner.Rect();
            rect.SizeDelta = rect.SizeDelta with { X = 0 };
            rect.AnchoredPosition = new Vector2(0, -listTop);
            grid._topOffset = listTop + EventProgressView.Height + 24;
            content._eventProgressView = header;
        }
        else
        {
            content._eventProgressView = EventProgressView.Build(root);
            // the pictures start under the header, which stays in place while they scroll
            content._eventProgressView.Owner.AddComponent<TopFit>().Set(EventProgressView.Height, grid.Owner.Parent?.Rect(), GridLook.Edge, 20, 8);
        }
        content.Subscribe();
        // hidden until the subtab is shown: a hidden list only marks itself out of date
        root.SetActive(false);
        return content;
    }
}
