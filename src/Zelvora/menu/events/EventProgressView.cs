/*
 * Shows one event's header card and keeps its bar, gifts and time left current. Build creates the
 * objects and fills the view's fields; Init then takes the event's levels, lays out the milestones
 * and asks for picture and progress, which may arrive later. _eventInfo names the event on show,
 * and late results are compared with it so that those of another event are dropped. _levels begins
 * with 0, so milestone i belongs to _levels[i + 1] throughout. UpdateProgress reads the anchors
 * LayOutMilestones has set, so the layout must come first.
 */
using System.Globalization;
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>One reward stage on the header's bar: its gift and the picture count that reaches it.</summary>
public class EventProgressViewMilestone : Component
{
    internal Image? _image;
    internal Label? _levelsCountField;
    internal SceneObject? _closedGift;
    internal SceneObject? _openedGift;

    public string CountText => _levelsCountField?.Text ?? "";

    /// <summary>
    /// Read from the opened gift's active state, so it is false until Set has been called with
    /// true.
    /// </summary>
    public bool Reached => _openedGift?.ActiveSelf == true;

    public void Init(int count)
    {
        if (_levelsCountField != null) _levelsCountField.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Exactly one of the two gifts is active afterwards; the disc and the text colour are chosen
    /// by the caller to match.
    /// </summary>
    public void Set(Sprite? sprite, Color textColor, bool value)
    {
        if (_image != null) _image.Sprite = sprite;
        if (_levelsCountField != null) _levelsCountField.Color = textColor;
        _openedGift?.SetActive(value);
        _closedGift?.SetActive(!value);
    }
}

/// <summary>
/// The event's header: its picture, title and time left, and the bar of finished pictures with
/// a gift at every reward stage. The milestones follow the event's stages, however many it has;
/// they stand evenly along the bar, the last at its end.
/// </summary>
public class EventProgressView : Component
{
    internal RawImage? _image;
    internal Label? _title;
    internal Label? _timeField;
    internal RectTransform? _progress;
    internal Label? _progressField;
    /// <summary>
    /// May hold more entries than the event has stages: Build makes three, and unused ones are kept
    /// inactive for a later event. Milestones gives only those in use.
    /// </summary>
    internal List<EventProgressViewMilestone> _milestones = new();
    internal Sprite? _activeImageSpite;
    internal Sprite? _nonactiveImageSpite;
    internal Color _activeTextColor = Color.White;
    internal Color _nonactiveTextColor = Color.White;
    /// <summary>
    /// Also the token by which InitAsync recognises results that come too late.
    /// </summary>
    internal EventInfo? _eventInfo;
    /// <summary>
    /// 0 followed by the stages in ascending order; empty until the first Init, which makes
    /// UpdateProgress do nothing.
    /// </summary>
    internal List<int> _levels = new();

    // the bar with its milestones; hidden for an event without stages
    internal SceneObject? _bar;
    /// <summary>
    /// Creates one more milestone under the given bar when an event has more stages than
    /// _milestones has entries; without it the list does not grow.
    /// </summary>
    internal Func<SceneObject, EventProgressViewMilestone>? _milestoneTemplate;
    /// <summary>
    /// Owned by this view: SetHeaderTexture disposes it when another takes its place or the view is
    /// destroyed.
    /// </summary>
    private Texture2D? _headerTexture;

    public EventInfo? EventInfo => _eventInfo;

    public IReadOnlyList<int> Levels => _levels;

    /// <summary>The milestones in use, one per stage.</summary>
    public IEnumerable<EventProgressViewMilestone> Milestones => _milestones.Take(Math.Max(0, _levels.Count - 1));

    /// <summary>The fill's end as a share of the bar.</summary>
    public float FillEnd => _progress?.AnchorMax.X ?? 0;

    public string ProgressText => _progressField?.Text ?? "";

    public string TimeText => _timeField?.Text ?? "";

    public string TitleText => _title?.Text ?? "";

    /// <summary>Shows <paramref name="eventInfo"/>; the progress follows once it has loaded.</summary>
    public void Init(EventInfo eventInfo) => _ = InitAsync(eventInfo);

    /// <summary>
    /// Levels, layout, title and time are set before the first wait, so the card is usable while
    /// the progress loads. Init discards the returned task, which is why a failed load is reported
    /// in here.
    /// </summary>
    public async Task InitAsync(EventInfo eventInfo)
    {
        ArgumentNullException.ThrowIfNull(eventInfo);
        _levels = EventRules.Levels(eventInfo);
        LayOutMilestones();
        // Set before the picture is requested, since the callback compares against it.
        _eventInfo = eventInfo;
        // The previous event's picture goes before the new request; clearing it afterwards could
        // remove a picture that was delivered at once.
        SetHeaderTexture(null);
        if (_image != null && !string.IsNullOrEmpty(eventInfo.Image1Url) && MainManager.DataManager is { } data)
        {
            var key = "event_" + eventInfo.Key;
            data.GetImagePreview(eventInfo.Image1Url, key, tex =>
            {
                // a picture for an event this header no longer shows is dropped
                if (_eventInfo != eventInfo || IsDestroyed) tex?.Dispose();
                else SetHeaderTexture(tex);
            });
        }
        if (_title != null) _title.Text = eventInfo.Title ?? "";
        if (_timeField != null) _timeField.Text = GetRemainingTime(eventInfo);
        EventProgressData progress;
        try
        {
            progress = await EventSources.Progress(eventInfo);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Zelvora.Engine.Diagnostics.CrashReporter.Report(e, "[events] header progress");
            // The title, time and picture stay as they are; only the progress part is left out.
            return;
        }
        // Another Init may have run during the wait, and its levels no longer fit this progress.
        if (_eventInfo != eventInfo) return;
        UpdateProgress(progress.Finished);
        // Stages 5, 10 and 20 give the levels 0, 5, 10, 20, so the three milestones read 5, 10 and
        // 20. Both limits are needed because the two lists can differ in length.
        for (int i = 0; i + 1 < _levels.Count && i < _milestones.Count; i++) _milestones[i].Init(_levels[i + 1]);
    }

    /// <summary>
    /// Sets the count text, the fill and each gift from the number of finished pictures. With
    /// stages 5, 10 and 20 and 7 finished, the text is "7 / 20", the first gift is open and the
    /// other two are shut.
    /// </summary>
    public void UpdateProgress(int levelsCount)
    {
        if (_levels.Count == 0) return;
        // an event without stages has no count to reach: its bar and count stay hidden and empty
        if (_progressField != null)
            _progressField.Text = _levels.Count < 2 ? "" : levelsCount.ToString(CultureInfo.InvariantCulture) + " / " + _levels[^1].ToString(CultureInfo.InvariantCulture);
        var anchors = MilestoneAnchors();
        if (_progress != null)
        {
            // For that example the anchors are 1/3, 2/3 and 1; 7 lies 2/5 of the way from 5 to 10,
            // so the fill ends at 1/3 + 1/3 * 2/5, about 0.47. A count beyond the last stage stops
            // at 1.
            _progress.AnchorMax = new Vector2(EventRules.FillEnd(_levels, anchors, levelsCount), _progress.AnchorMax.Y);
            // With no extra size the fill spans exactly the area between its anchors, so
            // AnchorMax.X alone decides its length.
            _progress.SizeDelta = Vector2.Zero;
        }
        for (int i = 0; i + 1 < _levels.Count && i < _milestones.Count; i++)
        {
            // Reaching a stage exactly counts: 10 finished pictures open the gift at 10.
            if (levelsCount >= _levels[i + 1]) _milestones[i].Set(_activeImageSpite, _activeTextColor, true);
            else _milestones[i].Set(_nonactiveImageSpite, _nonactiveTextColor, false);
        }
    }

    /// <summary>
    /// Gives the largest whole unit only: 2 days and 23 hours show as 2 days, and an event already
    /// over still shows one minute.
    /// </summary>
    public string GetRemainingTime(EventInfo eventInfo) => EventRules.RemainingTime(eventInfo, EventSources.Now(), EventRules.Text);

    protected override void Update()
    {
        // Refreshed on every update so the text counts down while the header stays open.
        if (_eventInfo != null && _timeField != null) _timeField.Text = GetRemainingTime(_eventInfo);
    }

    protected override void OnDestroy() => SetHeaderTexture(null);

    /// <summary>The left anchor of each milestone in use, as a share of the bar.</summary>
    private List<float> MilestoneAnchors() =>
        Milestones.Select(m => m.Owner.Rect().AnchorMin.X).ToList();

    /// <summary>One milestone per stage, evenly along the bar; the bar hides when there is no stage.</summary>
    private void LayOutMilestones()
    {
        // The leading 0 of _levels is not a stage and gets no milestone.
        int count = Math.Max(0, _levels.Count - 1);
        while (_milestones.Count < count && _milestoneTemplate != null && _bar != null) _milestones.Add(_milestoneTemplate(_bar));
        for (int i = 0; i < _milestones.Count; i++)
        {
            var used = i < count;
            _milestones[i].Owner.SetActive(used);
            if (!used) continue;
            // Spacing follows the order of the stages, not their size: three stages stand at 1/3,
            // 2/3 and 1 whether they are 5, 10, 20 or 1, 2, 50. With a count of 0 no milestone is
            // used, so the division is not reached.
            var x = (i + 1) / (float)count;
            var rect = _milestones[i].Owner.Rect();
            rect.AnchorMin = new Vector2(x, rect.AnchorMin.Y);
            rect.AnchorMax = new Vector2(x, rect.AnchorMax.Y);
        }
        _bar?.SetActive(count > 0);
        _progressField?.Owner.SetActive(count > 0);
    }

    /// <summary>
    /// Takes ownership of the texture, or clears the picture on null. Passing the texture already
    /// held does not dispose it.
    /// </summary>
    private void SetHeaderTexture(Texture2D? texture)
    {
        if (_headerTexture != null && _headerTexture != texture) _headerTexture.Dispose();
        _headerTexture = texture;
        if (_image == null) return;
        _image.Texture = texture;
        // no picture yet: a soft sea-coloured plate stands in its place
        _image.Color = texture == null ? WindowLook.Soft : Color.White;
    }

    // ---------------------------------------------------------------- look

    public const float Height = 430;

    /// <summary>The header card, stretched across the top of <paramref name="parent"/>.</summary>
    public static EventProgressView Build(SceneObject parent)
    {
        var root = parent.CreateChild("EventProgressView");
        var rect = root.Rect();
        rect.SizeDelta = new Vector2(-2 * GridLook.Edge, 0);
        PanelLook.TopStrip(rect, Height).AnchoredPosition = new Vector2(0, -20);
        var view = root.AddComponent<EventProgressView>();
        PanelLook.Card(root, WindowLook.Card);

        // the event's own picture, twice as wide as tall, at the top left
        var picture = root.CreateChild("Picture").AddComponent<RawImage>();
        picture.RectTransform.Place(new Vector2(0, 1), new Vector2(320, 160), new Vector2(28, -28), new Vector2(0, 1));
        picture.RaycastTarget = false;
        view._image = picture;

        var title = WindowLook.AddLabel(root, "Title", "", 46, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleLeft);
        title.RectTransform.AnchorMin = new Vector2(0, 1);
        title.RectTransform.AnchorMax = new Vector2(1, 1);
        title.RectTransform.Pivot = new Vector2(0, 1);
        // The text column starts at 376: the picture's margin of 28, its width of 320 and another
        // 28 as a gap. The pill below uses the same left edge.
        title.RectTransform.OffsetMin = new Vector2(376, -110);
        title.RectTransform.OffsetMax = new Vector2(-28, -30);
        title.BestFit = true;
        title.BestFitMinSize = 30;
        title.BestFitMaxSize = 46;
        title.Wrap = false;
        view._title = title;

        // the time left on a soft pill with a clock
        var pill = PanelLook.Sliced(root, "TimeLeft", WindowLook.Circle, TileLook.Accent);
        pill.RectTransform.Place(new Vector2(0, 1), new Vector2(230, 64), new Vector2(376, -122), new Vector2(0, 1));
        var clock = pill.Owner.CreateChild("Clock").AddComponent<Image>();
        clock.Sprite = EventArt.Clock;
        clock.RaycastTarget = false;
        clock.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(16, 0), new Vector2(0, 0.5f));
        var time = WindowLook.AddLabel(pill.Owner, "Time", "", 36, FontStyle.Bold, Color.White, TextAnchor.MiddleLeft);
        // The clock covers 16 to 56 inside the pill, so the text starts at 66 to keep clear of it.
        time.RectTransform.Stretch(66, 0, 12, 0);
        time.Wrap = false;
        view._timeField = time;

        var count = WindowLook.AddLabel(root, "Count", "", 38, FontStyle.Bold, WindowLook.SecondaryText, TextAnchor.MiddleRight);
        count.RectTransform.Place(new Vector2(1, 1), new Vector2(220, 64), new Vector2(-28, -122), new Vector2(1, 1));
        count.Wrap = false;
        view._progressField = count;

        // the bar: a soft track, the fill stretched by its right anchor, the gifts along it
        var bar = root.CreateChild("Bar");
        var barRect = bar.Rect();
        barRect.AnchorMin = new Vector2(0, 0);
        barRect.AnchorMax = new Vector2(1, 0);
        barRect.Pivot = new Vector2(0.5f, 0);
        barRect.OffsetMin = new Vector2(60, 118);
        // The bar is 146 - 118 = 28 high. The last milestone is centred on its right end and
        // reaches 48 beyond it, so the inset of 76 leaves 28 to the card's edge.
        barRect.OffsetMax = new Vector2(-76, 146);
        PanelLook.Sliced(bar, "Track", WindowLook.Circle, WindowLook.Soft).RectTransform.Stretch();
        var fill = PanelLook.Sliced(bar, "Fill", WindowLook.Circle, TileLook.Accent);
        var fillRect = fill.RectTransform;
        fillRect.AnchorMin = Vector2.Zero;
        // Starts empty; UpdateProgress moves only the X of this anchor and keeps Y at 1, so the
        // fill stays as high as the bar.
        fillRect.AnchorMax = new Vector2(0, 1);
        fillRect.Pivot = new Vector2(0, 0.5f);
        fillRect.SizeDelta = Vector2.Zero;
        fillRect.AnchoredPosition = Vector2.Zero;
        view._progress = fillRect;
        view._bar = bar;
        view._milestoneTemplate = Milestone;
        view._activeImageSpite = EventArt.ReachedDisc;
        view._nonactiveImageSpite = EventArt.IdleDisc;
        view._activeTextColor = WindowLook.Text;
        view._nonactiveTextColor = WindowLook.SecondaryText;
        // A starting stock; LayOutMilestones hides those an event does not need and adds more
        // through the template.
        for (int i = 0; i < 3; i++) view._milestones.Add(Milestone(bar));
        view._levels = new List<int>();
        return view;
    }

    private static EventProgressViewMilestone Milestone(SceneObject bar)
    {
        var root = bar.CreateChild("Milestone");
        // The anchor at the bar's end is provisional: LayOutMilestones replaces its X, while the
        // centred pivot and the Y stay.
        root.Rect().Place(new Vector2(1, 0.5f), new Vector2(96, 96), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var m = root.AddComponent<EventProgressViewMilestone>();
        var ring = root.AddComponent<Image>();
        ring.Sprite = EventArt.IdleDisc;
        ring.Color = Color.White;
        ring.RaycastTarget = false;
        m._image = ring;
        var closed = root.CreateChild("Closed").AddComponent<Image>();
        closed.Sprite = EventArt.ClosedGift;
        closed.RaycastTarget = false;
        closed.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(76, 76));
        m._closedGift = closed.Owner;
        var opened = root.CreateChild("Opened").AddComponent<Image>();
        opened.Sprite = EventArt.OpenedGift;
        opened.RaycastTarget = false;
        opened.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(76, 76));
        // Starts shut, so a milestone shows one gift even before the progress has loaded.
        opened.Owner.SetActive(false);
        m._openedGift = opened.Owner;
        var label = WindowLook.AddLabel(root, "Count", "", 32, FontStyle.Bold, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        // Hangs 8 below the disc with its top edge as pivot. The disc's lower edge is 84 above the
        // card's bottom, so the label covers 76 down to 32.
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(120, 44), new Vector2(0, -8), new Vector2(0.5f, 1));
        label.Wrap = false;
        m._levelsCountField = label;
        return m;
    }
}
