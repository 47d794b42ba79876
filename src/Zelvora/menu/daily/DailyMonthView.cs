/*
 * Drives the pooled rows of the daily calendar's scroll list: month headers that open or close on
 * a tap, and year labels between them. Build assembles a row's scene objects and fills the
 * component's fields, and the pool hooks then switch the row on and off between uses. Opening or
 * closing a month changes Active first and then raises OnActiveChange, through which a subscriber
 * learns that the list must be laid out again; the arrow and title colour only follow. The
 * header's count is one string holding a sprite tag, which InlineSpriteText splits around a real
 * icon.
 */
using System.Globalization;
using System.Numerics;
using Daily.Tools;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>
/// A month's header in the daily calendar: its name, the finished count and an arrow; a tap
/// expands or collapses the month (the months below move at once, the arrow turns).
/// </summary>
public class DailyMonthView : Component, IPoolable
{
    public const string TemplateName = "daily_month_view";
    /// <summary>
    /// Must contain InlineSpriteText.SpriteTag exactly, because the counter finds its icon's place
    /// by searching for that text.
    /// </summary>
    public const string CounterFormat = "{0}<sprite=0>{1}";
    public const float ArrowSeconds = 0.2f;
    public const float ColorSeconds = 0.1f;

    internal Label? _headerText;
    internal InlineSpriteText? _counterText;
    internal RectTransform? _arrowIcon;
    internal Button? _clicker;
    internal Color _inactiveColor = Color.Black;
    internal Color _activeColor = Color.Black;

    /// <summary>
    /// Assigning this directly neither repaints the header nor raises OnActiveChange; SetActive and
    /// SetActiveTween do both, while OnEnable only repaints from it.
    /// </summary>
    public bool Active;
    public float positionInScroll;
    public int year;
    public int month;
    public int daysCount;
    public YearView? yearView;
    /// <summary>
    /// Starts as an empty delegate and is reset to one, so it can be raised without a null check.
    /// Handlers run after Active has changed and can read the new state.
    /// </summary>
    public event Action OnActiveChange = delegate { };
    internal Sequence? activeTween;
    internal Tween? positionTween;
    private bool _wired;

    public Label? HeaderText => _headerText;

    public string CounterText => _counterText?.Text ?? "";

    /// <summary>The arrow's turn now, in degrees.</summary>
    public float ArrowAngle => _arrowIcon == null ? 0 : MathF.Round(_arrowIcon.LocalRotationZ, 3);

    public void SetHeader(int monthNumber, string extraText)
    {
        if (_headerText == null) return;
        // The clamp covers only the fallback name, since GetMonthName throws outside its range:
        // month 13 looks up "month_name_13" and falls back to "December".
        var fallback = CultureInfo.InvariantCulture.DateTimeFormat.GetMonthName(Math.Clamp(monthNumber, 1, 12));
        var name = LocalizationManager.Instance?.GetString($"month_name_{monthNumber}", fallback) ?? fallback;
        _headerText.Text = extraText + name;
    }

    public void SetCounts(int completed, int full)
    {
        // Counts 3 and 31 give "3<sprite=0>31", which the counter shows as "3", the icon, then
        // "31".
        if (_counterText != null) _counterText.Text = string.Format(CultureInfo.InvariantCulture, CounterFormat, completed, full);
    }

    /// <summary>Expands or collapses at once; nothing when already so.</summary>
    public void SetActive(bool active)
    {
        if (Active == active) return;
        ApplyLook(active);
        Active = active;
        OnActiveChange();
    }

    /// <summary>Expands or collapses with the arrow turning and the title changing colour; the months below move at once.</summary>
    public Sequence? SetActiveTween(bool active)
    {
        if (Active == active) return null;
        // Two sequences must not write the same arrow and title, so a quick second tap ends the
        // running one here.
        activeTween?.Kill();
        Active = active;
        OnActiveChange();
        // A header lacking its arrow or title has still changed state and told its subscribers by
        // now; null here means only that there is nothing to animate.
        if (_arrowIcon == null || _headerText == null) return null;
        var arrow = _arrowIcon;
        var title = _headerText;
        // Starts from the arrow's present angle, not from 0 or 180, so a tap halfway through a
        // turn reverses it without a jump. The colour tween likewise reads the title's current
        // colour.
        float angle = arrow.LocalRotationZ, to = active ? 180 : 0;
        activeTween = Tweens.Sequence().SetTarget(this)
            .Append(Tweens.To(() => angle, a => { angle = a; arrow.LocalRotationZ = a; }, to, ArrowSeconds))
            .Join(Tweens.To(() => title.Color, c => title.Color = c, active ? _activeColor : _inactiveColor, ColorSeconds));
        return activeTween;
    }

    public void SetPosition(float y)
    {
        // Build anchors and pivots the header at the top edge, so y is zero or negative and grows
        // downwards, as in DailyCalendar.Layout.
        Owner.Rect().AnchoredPosition = new Vector2(0, y);
        positionInScroll = y;
    }

    /// <summary>Clears the subscriptions a former use of this header made.</summary>
    public void ClearListeners() => OnActiveChange = delegate { };

    protected override void OnEnable()
    {
        // Active may have been set while the header was off, so the look is brought in line with
        // it on each enable.
        ApplyLook(Active);
        // A pooled header is enabled many times but must get one click listener, or a single tap
        // would toggle it twice. While _clicker is still null, _wired stays false and a later
        // enable tries again.
        if (_wired || _clicker == null) return;
        _wired = true;
        _clicker.OnClick.AddListener(() => SetActiveTween(!Active));
    }

    protected override void OnDisable()
    {
        // Finishes the motion at its end values, so a header switched off mid-turn does not keep a
        // half-turned arrow.
        activeTween?.Complete();
        positionTween?.Complete();
    }

    private void ApplyLook(bool active)
    {
        if (_arrowIcon != null) _arrowIcon.LocalRotationZ = active ? 180 : 0;
        if (_headerText != null) _headerText.Color = active ? _activeColor : _inactiveColor;
    }

    public void OnCreate() => Owner.SetActive(false);

    public void OnSpawn() => Owner.SetActive(true);

    public void OnDespawn()
    {
        // Drops the former month's handlers so that the next use cannot call them. The click
        // listener stays, as does the value of Active.
        ClearListeners();
        yearView = null;
        Owner.SetActive(false);
    }

    /// <summary>The header: a light card the width of the calendar with the name left, the count and the arrow right.</summary>
    public static SceneObject Build(SceneObject? parent, float unit)
    {
        var root = new SceneObject("DailyMonthView", new RectTransform());
        if (parent != null) root.SetParent(parent);
        var rect = root.Rect();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // Zero width on stretched anchors means the parent's full width. The card is 43 - 6 = 37
        // units high while the layout advances 43, leaving a gap of 6 units below it.
        rect.SizeDelta = new Vector2(0, (DailyCalendar.HeaderHeight - 6) * unit);
        var face = root.AddComponent<Image>();
        face.Sprite = WindowLook.Rounded;
        face.Type = ImageType.Sliced;
        face.Color = WindowLook.Card;
        var view = root.AddComponent<DailyMonthView>();
        view._inactiveColor = WindowLook.Text;
        view._activeColor = WindowLook.Primary;
        var title = WindowLook.AddLabel(root, "Title", "", 46, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleLeft);
        title.RectTransform.Stretch(44, 0, 360, 0);
        title.Wrap = false;
        view._headerText = title;
        var counter = root.CreateChild("Counter").AddComponent<InlineSpriteText>();
        counter.Owner.Rect().Place(new Vector2(1, 0.5f), new Vector2(260, 60), new Vector2(-120, 0), new Vector2(1, 0.5f));
        // Comes after Place because Configure lays the line out at once and takes the labels'
        // height from the counter's own rectangle.
        counter.Configure(38, WindowLook.SecondaryText, TileLook.Check);
        view._counterText = counter;
        // the arrow turns as a whole; the glyph inside it points down while the month is collapsed
        var arrow = root.CreateChild("Arrow").Rect();
        arrow.Place(new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-68, 0));
        var glyph = WindowLook.AddLabel(arrow.Owner, "Glyph", "‹", 64, FontStyle.Bold, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        glyph.RectTransform.Stretch(0, 6, 0, 0);
        glyph.RectTransform.LocalRotationZ = 90;
        view._arrowIcon = arrow;
        view._clicker = root.AddComponent<Button>();
        view._clicker.Transition = Transition.None;
        return root;
    }
}

/// <summary>A year's label between the months of two years.</summary>
public class YearView : Component, IPoolable
{
    public const string TemplateName = "daily_year_view";
    public const float LabelHeight = 26;

    internal Label? _headerText;

    public string Text => _headerText?.Text ?? "";

    public void SetText(string text)
    {
        if (_headerText != null) _headerText.Text = text;
    }

    public void OnCreate() => Owner.SetActive(false);

    public void OnSpawn() => Owner.SetActive(true);

    public void OnDespawn() => Owner.SetActive(false);

    public static SceneObject Build(SceneObject? parent, float unit)
    {
        var root = new SceneObject("YearView", new RectTransform());
        if (parent != null) root.SetParent(parent);
        var rect = root.Rect();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // LabelHeight is in calendar units, so it is scaled by unit like the header's height.
        rect.SizeDelta = new Vector2(0, LabelHeight * unit);
        var view = root.AddComponent<YearView>();
        view._headerText = WindowLook.AddLabel(root, "Year", "", 52, FontStyle.Bold, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        view._headerText.RectTransform.Stretch();
        return root;
    }
}

/// <summary>
/// A line of text with one inline icon where the text says "&lt;sprite=0&gt;": the parts before
/// and after it in two labels, the icon between them, the whole line right-aligned.
/// </summary>
public class InlineSpriteText : Component
{
    public const string SpriteTag = "<sprite=0>";

    private Label? _before, _after;
    private Image? _icon;
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            // Text set before Configure is only stored; Configure ends with Lay, which then shows
            // it.
            _text = value ?? "";
            Lay();
        }
    }

    internal void Configure(int size, Color ink, Color icon)
    {
        _before = WindowLook.AddLabel(Owner, "Before", "", size, FontStyle.Bold, ink, TextAnchor.MiddleRight);
        _after = WindowLook.AddLabel(Owner, "After", "", size, FontStyle.Bold, ink, TextAnchor.MiddleLeft);
        _icon = Owner.CreateChild("Icon").AddComponent<Image>();
        _icon.Sprite = WindowLook.Circle;
        _icon.Type = ImageType.Sliced;
        _icon.Color = icon;
        _icon.RaycastTarget = false;
        foreach (var l in new[] { _before, _after }) l.Wrap = false;
        Lay();
    }

    private void Lay()
    {
        if (_before == null || _after == null || _icon == null) return;
        // Splits at the first tag only; a second one would appear as plain text in the right-hand
        // part. Without a tag the whole text goes to the left label and the icon is hidden.
        int at = _text.IndexOf(SpriteTag, StringComparison.Ordinal);
        _before.Text = at < 0 ? _text : _text[..at];
        _after.Text = at < 0 ? "" : _text[(at + SpriteTag.Length)..];
        _icon.Owner.SetActive(at >= 0);
        float icon = _before.FontSize * 0.6f, gap = 10;
        // Widths are measured after the texts are assigned, since the offsets below depend on
        // them.
        float after = _after.PreferredWidth, before = _before.PreferredWidth;
        var right = new Vector2(1, 0.5f);
        _after.RectTransform.Place(right, new Vector2(after + 4, Owner.Rect().SizeDelta.Y), Vector2.Zero, right);
        _icon.RectTransform.Place(right, new Vector2(icon, icon), new Vector2(-after - gap, 0), right);
        // Offsets build up leftwards from the right edge. At font size 38 the icon is 22.8 wide;
        // with a right part of 40, the icon's right edge sits at -50 and the left label's at
        // -82.8.
        _before.RectTransform.Place(right, new Vector2(before + 4, Owner.Rect().SizeDelta.Y), new Vector2(-after - icon - 2 * gap, 0), right);
    }
}
