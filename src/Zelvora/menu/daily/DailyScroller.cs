/*
 * Keeps the daily calendar in step with the picture library and the scroll position. Library
 * events mark it dirty and Initialize starts Rebuild, which waits for a width, empties the pools,
 * spawns the month headers and places everything. Scrolling only runs UpdateVisiblePictures;
 * expanding or folding a month runs UpdatePositions first, because the tiles are placed from the
 * header positions it sets. The badge is separate from the list: Attach puts a hidden dot on a tab
 * button, and DailyBadge decides once, at Start, whether to show it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Daily.Tools;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The calendar of earlier daily pictures, laid out by hand: a header per month (newest first),
/// the expanded months' two-column grids, year labels between the years. Only tiles of visible
/// cells exist, taken from pools, so scrolling makes no objects once the pools have grown.
/// </summary>
public class DailyScroller : Component
{
    /// <summary>Canvas units per calendar unit (the calendar's lengths are given for a narrow list).</summary>
    public const float Unit = 3;
    public const string TileTemplate = "daily_tile";

    /// <summary>
    /// The Y of its anchored position is the scroll offset that the visibility test and the banner
    /// shadow read.
    /// </summary>
    internal RectTransform? _content;
    internal ScrollRect? _scroll;
    /// <summary>
    /// Its width decides the cell size, and its scale and offset are part of the conversion from
    /// list to content coordinates.
    /// </summary>
    internal RectTransform? _poolContainer;
    internal Zelvora.Engine.UI.Graphic? _bannerShadow;
    private MonoObjectPool<ImageView>? _poolImages;
    private MonoObjectPool<DailyMonthView>? _poolHeaders;
    private MonoObjectPool<YearView>? _poolYears;
    /// <summary>
    /// Tiles on show, keyed by DailyCalendar.CellKey of their day, year and month.
    /// </summary>
    private readonly Dictionary<int, ImageView> _activeImages = new();
    /// <summary>
    /// Scratch set of UpdateVisiblePictures: the tiles not yet found visible in the running pass.
    /// It is empty between passes.
    /// </summary>
    private readonly HashSet<int> _deactiveImages = new();
    private readonly List<DailyMonthView> _headers = new();
    /// <summary>
    /// Starts true so that the first Initialize builds, and is cleared only at the end of Rebuild;
    /// a rebuild still waiting for a width leaves it set.
    /// </summary>
    private bool _dirty = true;
    /// <summary>
    /// Side of a grid cell in canvas units, gap included; 0 until the first rebuild has measured
    /// the container.
    /// </summary>
    private float _picture_height;
    private DateTime? _current;
    private bool _building;
    private bool _listening;
    private readonly DataHooks _hooks = new();

    public bool IsDirty => _dirty;

    /// <summary>Headers shown, oldest first.</summary>
    public IReadOnlyList<DailyMonthView> Headers => _headers;

    public IReadOnlyDictionary<int, ImageView> ActiveImages => _activeImages;

    public float PictureHeight => _picture_height;

    /// <summary>Tiles made so far, shown or idle (tests check that scrolling makes none).</summary>
    public int TilesMade => (_poolImages?.Active.Count ?? 0) + (_poolImages?.Idle.Count ?? 0);

    /// <summary>Rebuilds done so far (tests count them).</summary>
    public int Rebuilds { get; private set; }

    protected override void OnEnable()
    {
        Listen();
        // Headers stay in place while the list is inactive, so only positions, shadow and tiles
        // are refreshed here; new data comes in through Initialize.
        if (_headers.Count > 0) Relayout();
    }

    /// <summary>
    /// Called from both OnEnable and Initialize because _scroll may still be unset the first time.
    /// _listening keeps the scroll handler from being added twice, which would run each pass twice.
    /// </summary>
    private void Listen()
    {
        _hooks.Ensure(h =>
        {
            h.OnUpdate(OnLibraryUpdate);
            h.OnModified(OnLibraryUpdate);
        });
        if (_listening || _scroll == null) return;
        _listening = true;
        _scroll.OnValueChanged.AddListener(_ => OnScroll());
    }

    protected override void OnDestroy() => _hooks.Drop();

    /// <summary>The catalogue or a picture changed: rebuilt at once while shown, else at the next activation.</summary>
    public void OnLibraryUpdate()
    {
        // Must be set before the call below, since Initialize returns at once when the calendar is
        // not dirty.
        _dirty = true;
        if (IsActiveAndEnabled) Initialize();
    }

    /// <summary>Rebuilds the calendar when it is out of date, once the list has a width.</summary>
    public void Initialize()
    {
        Listen();
        if (!_dirty) return;
        // Cleared first, so the date of an earlier picture does not linger when no level is open
        // or its picture is not a daily one.
        _current = null;
        if (DiamandGameManager.runtime is { } level && MainManager.ProgressManager is { } progress
            && progress.GetDailyDate(level.CurrentImageKey, out var date))
            _current = date;
        // Without a host nothing starts and _dirty stays true, so a later call tries again.
        if (MainManager.RoutineHost != null) MainManager.PublicStartRoutine(Rebuild());
    }

    private IEnumerator Rebuild()
    {
        while (_poolContainer == null || _poolContainer.Rect.Width <= 0) yield return null;
        // The wait above can last many frames, and the routine runs on the shared host, so this
        // component may be gone by now.
        if (IsDestroyed) yield break;
        // PictureHeight works in calendar units, so the width is divided by Unit and the result
        // multiplied back: 900 canvas units go in as 300.
        _picture_height = DailyCalendar.PictureHeight(_poolContainer.Rect.Width / Unit) * Unit;
        _poolImages ??= new MonoObjectPool<ImageView>(10, 4, _poolContainer.Owner, TileTemplate);
        _poolHeaders ??= new MonoObjectPool<DailyMonthView>(1, 1, _poolContainer.Owner, DailyMonthView.TemplateName);
        _poolYears ??= new MonoObjectPool<YearView>(1, 1, _poolContainer.Owner, YearView.TemplateName);
        // All three pools take their objects back before the lists that refer to them are cleared,
        // so the spawns below can reuse them.
        _poolImages.DespawnAll();
        _poolHeaders.DespawnAll();
        _poolYears.DespawnAll();
        _activeImages.Clear();
        _headers.Clear();
        InitializeAllHeaders();
        ChangeScrollPosition(0);
        UpdatePositions();
        // ChangeScrollPosition already ran a pass, but before the headers had their new positions;
        // this one moves the tiles to their final cells and returns the surplus.
        UpdateVisiblePictures();
        _dirty = false;
        Rebuilds++;
    }

    private void InitializeAllHeaders()
    {
        var progress = MainManager.ProgressManager;
        var calendar = progress?.GetDailyLibrary();
        // Setting a header active can raise OnActiveChange while _headers is still half filled;
        // the flag holds back the layout until Rebuild does it once. The finally block clears it
        // even after an exception, or later taps on a month would no longer lay out the list.
        _building = true;
        try
        {
            foreach (var m in DailyCalendar.Months(Tools.WallClock.Today, _current))
            {
                var header = _poolHeaders!.Spawn();
                header.SetHeader(m.Month, "");
                int completed = 0;
                if (calendar != null && progress != null)
                {
                    var month = calendar[m.Year, m.Month];
                    // Days are numbered from 1. A day without a picture, or a missing library,
                    // adds nothing to the completed count but still belongs to the month's total.
                    for (int d = 1; d <= m.Days; d++)
                        if (month[d] is { } picture && progress.IsFinished(picture)) completed++;
                }
                header.SetCounts(completed, m.Days);
                header.year = m.Year;
                header.month = m.Month;
                header.daysCount = m.Days;
                header.OnActiveChange += HeaderOnActiveChange;
                if (m.YearLabel != 0)
                {
                    var label = _poolYears!.Spawn();
                    label.SetText(m.YearLabel.ToString(CultureInfo.InvariantCulture));
                    header.yearView = label;
                }
                header.SetActive(m.Expanded);
                _headers.Add(header);
            }
        }
        finally
        {
            _building = false;
        }
    }

    private void HeaderOnActiveChange()
    {
        if (!_building) Relayout();
    }

    private void Relayout()
    {
        UpdatePositions();
        UpdateShadow();
        UpdateVisiblePictures();
    }

    public void ChangeScrollPosition(float position)
    {
        if (_content == null) return;
        // Only Y changes. The velocity is zeroed next so that leftover inertia does not carry the
        // list away from the new position.
        _content.AnchoredPosition = _content.AnchoredPosition with { Y = position };
        if (_scroll != null) _scroll.Velocity = Vector2.Zero;
        UpdateShadow();
        UpdateVisiblePictures();
    }

    private void OnScroll()
    {
        UpdateShadow();
        UpdateVisiblePictures();
    }

    /// <summary>Headers and year labels one below the other, newest month first; the content as long as the list.</summary>
    public void UpdatePositions()
    {
        if (_content == null || _poolContainer == null) return;
        var newestFirst = Enumerable.Reverse(_headers).ToList();
        // Layout takes and returns calendar units; ys and labels have the same indexes as
        // newestFirst, and a label entry is null where no year label stands.
        var (ys, labels, length) = DailyCalendar.Layout(
            newestFirst.Select(h => (h.daysCount, h.Active, h.yearView != null)).ToList(), _picture_height / Unit, YearView.LabelHeight);
        for (int i = 0; i < newestFirst.Count; i++)
        {
            newestFirst[i].SetPosition(ys[i] * Unit);
            if (newestFirst[i].yearView is { } label && labels[i] is { } y) label.Owner.Rect().AnchoredPosition = new Vector2(0, y * Unit);
        }
        // The container's own offset is added to the scaled list: a length of 500 at scale 1 with
        // the container at -90 gives 500 * 3 + 90 = 1590.
        _content.SizeDelta = _content.SizeDelta with { Y = length * Unit * _poolContainer.LocalScale.Y - _poolContainer.AnchoredPosition.Y };
    }

    /// <summary>
    /// Marks all shown tiles as leftovers, walks the cells of the expanded months, unmarks or
    /// spawns a tile for each visible one, then returns what is still marked. Tiles of a folded
    /// month are never unmarked, so they go back to the pool as well.
    /// </summary>
    public void UpdateVisiblePictures()
    {
        if (_content == null || _poolContainer == null || _poolImages == null) return;
        foreach (var key in _activeImages.Keys) _deactiveImages.Add(key);
        float top = _content.AnchoredPosition.Y;
        // Without a scroll view or viewport the content's own height serves as the window.
        float viewport = (_scroll?.Viewport ?? _content).Rect.Height;
        float scale = _poolContainer.LocalScale.Y, containerY = _poolContainer.AnchoredPosition.Y;
        var calendar = MainManager.ProgressManager?.GetDailyLibrary();
        for (int h = _headers.Count - 1; h >= 0; h--)
        {
            var header = _headers[h];
            if (!header.Active || header.daysCount <= 0) continue;
            for (int i = 0; i < header.daysCount; i++)
            {
                var (x, y) = DailyCalendar.Cell(i, header.positionInScroll / Unit, _picture_height / Unit);
                x *= Unit;
                y *= Unit;
                // From container to content coordinates: y = -600 at scale 0.5 with the container
                // at -90 becomes -390.
                float contentY = y * scale + containerY;
                if (!DailyCalendar.Visible(contentY, _picture_height, top, viewport)) continue;
                // Cells run from the month's last day to its first: in a month of 30 days, cell 0
                // is day 30 and cell 29 is day 1.
                int day = header.daysCount - i;
                int key = DailyCalendar.CellKey(day, header.year, header.month);
                if (_activeImages.TryGetValue(key, out var shown))
                {
                    // A tile already on show is only moved; its picture is not loaded again. A
                    // changed picture appears through Rebuild, which empties _activeImages.
                    shown.ResetPosition(new Vector2(x, y));
                    _deactiveImages.Remove(key);
                    continue;
                }
                var tile = _poolImages.Spawn();
                _activeImages[key] = tile;
                var picture = calendar?[header.year, header.month][day];
                // A missing picture is logged, yet the tile is still set up with null and keeps
                // its cell, so the grid has no hole.
                if (picture == null) Log.Error($"missing daily picture {day:00}.{header.month:00}.{header.year:0000}");
                tile.Init(picture);
                tile.ResetPosition(new Vector2(x, y));
                tile.Activate(0);
                tile.SetDailyNumber(day);
                float size = _picture_height - DailyCalendar.CellGap * Unit;
                tile.Owner.Rect().SizeDelta = new Vector2(size, size);
            }
        }
        foreach (var key in _deactiveImages)
        {
            if (_activeImages.Remove(key, out var tile)) _poolImages.Despawn(tile);
        }
        _deactiveImages.Clear();
    }

    private void UpdateShadow()
    {
        if (_bannerShadow == null || _content == null) return;
        // The shadow fades in over the first 30 units of scrolling: 15 gives 0.5, 30 or more gives
        // 1, and pulling the list below its top gives 0.
        float a = Math.Clamp(_content.AnchoredPosition.Y / 30f, 0, 1);
        if (_bannerShadow.Color.A != a) _bannerShadow.Color = _bannerShadow.Color with { A = a };
    }
}

/// <summary>The badge on the daily tab's button: on the first launch of a new calendar day, until tapped.</summary>
public class DailyBadge : Component
{
    internal Zelvora.Engine.UI.Button? _dailyButton;
    internal SceneObject? _badgeObject;
    private bool _started;

    public bool Shown => _badgeObject?.ActiveSelf ?? false;

    /// <summary>Whether this launch opened on another day than the previous one.</summary>
    public static bool NewDay(DateTime thisOpen, DateTime previousOpen) => thisOpen.Date != previousOpen.Date;

    protected override void Start() => Apply();

    internal void Apply()
    {
        // The decision is made once per component; a second call would add another click handler
        // and bring back a dot already tapped away.
        if (_started) return;
        _started = true;
        // Calendar dates are compared, not elapsed time: launches at 23:59 and 00:01 count as two
        // days, launches at 08:00 and 22:00 as one.
        bool shown = NewDay(ApplicationData.CurrentAppOpenTime.Value, ApplicationData.LastAppOpenTime);
        _badgeObject?.SetActive(shown);
        if (shown) _dailyButton?.OnClick.AddListener(() => _badgeObject?.SetActive(false));
    }
}

/// <summary>The look of the daily badge: a small orange dot at the top right of the daily tab's icon.</summary>
public static class DailyBadgeLook
{
    public static DailyBadge Attach(MenuWindowTabButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var dot = button.Owner.CreateChild("NewDay").AddComponent<Zelvora.Engine.UI.Image>();
        dot.Sprite = WindowLook.Circle;
        dot.Type = Zelvora.Engine.UI.ImageType.Sliced;
        dot.Color = TileLook.Accent;
        // The dot lies over the button's area and must not catch taps meant for it.
        dot.RaycastTarget = false;
        dot.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(26, 26), new Vector2(52, -6), new Vector2(0.5f, 1));
        dot.Owner.SetActive(false);
        var badge = button.Owner.AddComponent<DailyBadge>();
        // Both fields have to be set before Apply runs, because it reads them only once.
        badge._dailyButton = button._tabButton;
        badge._badgeObject = dot.Owner;
        return badge;
    }
}
