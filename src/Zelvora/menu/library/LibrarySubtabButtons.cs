using UI;
using Zelvora.Engine.Scene;

/// <summary>A button of the library's subtab bar.</summary>
public class LibrarySubtabButton : Component
{
    internal TabButton? _tabButton;

    /// <summary>Raised after the button changed its own visibility (the underline follows).</summary>
    public event Action OnUiModified = delegate { };

    public TabButton? Button => _tabButton;

    /// <summary>Shown and enabled: only such a button's subtab can be selected.</summary>
    public bool Selectable => Owner.ActiveSelf && Enabled && _tabButton is { Enabled: true };

    protected void RaiseUiModified() => OnUiModified();
}

namespace UI.LibraryTabs
{
    /// <summary>The Books button: offered while the remote switch says so, with a badge while a started book is new.</summary>
    public class BooksSubtabButton : LibrarySubtabButton
    {
        internal SceneObject? _newIndicator;
        private readonly DataHooks _hooks = new();

        public bool BadgeShown => _newIndicator?.ActiveSelf ?? false;

        protected override void Start() => Listen();

        internal void Listen()
        {
            UpdateState();
            UpdateBadge();
            _hooks.Ensure(h =>
            {
                h.OnRemoteConfigUpdated(UpdateState);
                h.OnBooksModified(UpdateBadge);
            });
        }

        public void UpdateState() => Owner.SetActive(FirebaseRemote.Instance.GetValueBool(RemoteConfigs.app_books));

        public void UpdateBadge()
        {
            var now = Tools.WallClock.UtcNow;
            var books = MainManager.LibraryManager?.GetBooks().Books?.Values ?? Enumerable.Empty<BookInfo>();
            _newIndicator?.SetActive(books.Any(b => b != null && b.NewBook && now > b.StartDate));
        }

        protected override void OnDestroy() => _hooks.Drop();
    }

    /// <summary>The Events button: offered while an event runs (and the remote switch allows events), with a badge until it is opened.</summary>
    public class EventsSubtabButton : LibrarySubtabButton
    {
        internal SceneObject? _newIndicator;
        private readonly DataHooks _hooks = new();

        public bool BadgeShown => _newIndicator?.ActiveSelf ?? false;

        protected override void Start() => Listen();

        protected override void OnEnable() => UpdateBadge();

        internal void Listen()
        {
            UpdateState();
            UpdateBadge();
            _hooks.Ensure(h =>
            {
                h.OnEventsModified(UpdateState);
                h.OnEventsModified(UpdateBadge);
            });
        }

        /// <summary>
        /// The running events: started, not ended and not closed. A completed event is closed while
        /// it still runs; it stays out of the bar, the badge and the subtab until its end.
        /// </summary>
        public static List<EventInfo> ActiveEvents() => EventRules.Shown(EventSources.Events(), EventSources.Now());

        public void UpdateState()
        {
            if (!EventSources.Enabled())
            {
                Owner.SetActive(false);
                return;
            }
            Owner.SetActive(ActiveEvents().Count > 0);
            RaiseUiModified();
        }

        public void UpdateBadge() => _newIndicator?.SetActive(ActiveEvents().Any(e => !e.Opened));

        protected override void OnDestroy() => _hooks.Drop();
    }
}
