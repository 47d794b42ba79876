using System.Globalization;
using System.Numerics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>A picture of a book: the picture tile with a lock over it while pictures must be finished first.</summary>
public class BookImageView : BaseInfoView<BookImageInfo>
{
    internal ImageView? _imageView;
    internal SceneObject? _lockObject;
    internal Label? _lockText;
    internal Image? _lockIcon;
    private Action<BaseInfoView<BookImageInfo>, int>? OnSetNewView;
    private BookImageInfo? _bookImageInfo;

    // nothing raises it: taps go to the wrapped picture tile
    public override event Action<BookImageInfo?>? OnClick { add { } remove { } }

    public BookImageInfo? Record => _bookImageInfo;

    public override void InitActionSetView(Action<BaseInfoView<BookImageInfo>, int>? onSetView) => OnSetNewView = onSetView;

    public override void Init(BookImageInfo? info)
    {
        _bookImageInfo = info;
        _imageView?.Init(info);
    }

    public override void SetNewIndicator(bool value) => _imageView?.SetNewIndicator(value);

    public override void Activate(int tickDelay)
    {
        int toOpen = _bookImageInfo?.ImagesToOpen ?? 0;
        // the tile refuses taps while locked: the picture opens only once the earlier ones are done
        if (_imageView != null) _imageView.Locked = toOpen > 0;
        _imageView?.Activate(tickDelay);
        _lockObject?.SetActive(toOpen > 0);
        if (toOpen > 0 && _lockText != null) _lockText.Text = LockText(toOpen);
    }

    /// <summary>A short shake of the lock: the tap on a locked picture was heard and refused.</summary>
    private void Shake()
    {
        if (_lockObject?.Transform is not RectTransform rect || !_lockObject.ActiveInHierarchy) return;
        Tweens.Kill(rect, complete: true);
        var home = rect.AnchoredPosition;
        Tweens.Value(0, 1, ShakeTime, t => rect.AnchoredPosition = home + new Vector2(MathF.Sin(t * MathF.PI * 6) * 14 * (1 - t), 0))
            .OnComplete(() => rect.AnchoredPosition = home)
            .OnKill(() => rect.AnchoredPosition = home)
            .SetTarget(rect);
    }

    public const float ShakeTime = 0.35f;

    protected override void Awake()
    {
        if (_imageView != null) _imageView.Refused += Shake;
    }

    /// <summary>The lock's text for a number of pictures still to finish.</summary>
    public static string LockText(int toOpen)
    {
        var translator = LocalizationManager.Instance;
        // The singular text is returned as it stands, without going through Format.
        if (toOpen == 1) return translator?.GetString("color_to_open_single") ?? "color_to_open_single";
        var format = translator?.GetString("color_to_open_plural") ?? "color_to_open_plural";
        // A format of "{0} left" with 3 gives "3 left". A translation with a bad placeholder, such
        // as "{1}", throws here and is shown unformatted instead.
        try { return string.Format(CultureInfo.InvariantCulture, format, toOpen); }
        catch (FormatException) { return format; }
    }

    public override void ResetPosition(Vector2 position) => _imageView?.ResetPosition(position);

    public override void OnSetView(int index)
    {
        // a tile past the end of the list stays empty: no lock of the picture it showed before
        _lockObject?.SetActive(false);
        if (_imageView != null) _imageView.Locked = false;
        _imageView?.OnSetView(index);
        OnSetNewView?.Invoke(this, index);
    }
}

/// <summary>A picture of an event: the picture tile around the event's record.</summary>
public class EventImageView : BaseInfoView<EventImageInfo>
{
    internal ImageView? _imageView;
    private Action<BaseInfoView<EventImageInfo>, int>? OnSetNewView;
    private EventImageInfo? _eventImageInfo;

    /// <summary>
    /// Both accessors are empty, so a handler added here is dropped; subscribe to the inner tile
    /// instead.
    /// </summary>
    public override event Action<EventImageInfo?>? OnClick { add { } remove { } }

    public EventImageInfo? Record => _eventImageInfo;

    public override void InitActionSetView(Action<BaseInfoView<EventImageInfo>, int>? onSetView) => OnSetNewView = onSetView;

    public override void Init(EventImageInfo? info)
    {
        _eventImageInfo = info;
        _imageView?.Init(info);
    }

    public override void SetNewIndicator(bool value) => _imageView?.SetNewIndicator(value);

    public override void Activate(int tickDelay) => _imageView?.Activate(tickDelay);

    public override void ResetPosition(Vector2 position) => _imageView?.ResetPosition(position);

    public override void OnSetView(int index)
    {
        _imageView?.OnSetView(index);
        OnSetNewView?.Invoke(this, index);
    }
}

/// <summary>A my-works item: a picture tile or a book tile, whichever the item is.</summary>
public class UniversalWorkView : BaseInfoView<iInfoForDynamicLibrary>
{
    internal ImageView? _imageView;
    internal BookInfoView? _bookInfoView;
    private Action<BaseInfoView<iInfoForDynamicLibrary>, int>? OnSetNewView;

    public override event Action<iInfoForDynamicLibrary?>? OnClick;

    protected override void Awake()
    {
        // The inner tile's argument is ignored and Info is read at the tap, so a tile given a new
        // item reports that one. The inner tiles must be assigned before Awake, or their taps are
        // not forwarded.
        if (_imageView != null) _imageView.OnClick += _ => OnClick?.Invoke(Info);
        if (_bookInfoView != null) _bookInfoView.OnClick += _ => OnClick?.Invoke(Info);
    }

    public override void InitActionSetView(Action<BaseInfoView<iInfoForDynamicLibrary>, int>? onSetView) => OnSetNewView = onSetView;

    public override void Init(iInfoForDynamicLibrary? info)
    {
        Info = info;
        // On null neither case runs: both tiles keep their visibility, and Activate and
        // SetNewIndicator then do nothing.
        switch (info)
        {
            case ImageInfo picture:
                _imageView?.Init(picture);
                _imageView?.Owner.SetActive(true);
                _bookInfoView?.Owner.SetActive(false);
                break;
            case BookInfo book:
                _bookInfoView?.Init(book);
                _bookInfoView?.Owner.SetActive(true);
                _imageView?.Owner.SetActive(false);
                break;
        }
    }

    public override void SetNewIndicator(bool value)
    {
        // Only the tile matching the item is told, since the hidden one may still hold an earlier
        // record.
        if (Info is ImageInfo) _imageView?.SetNewIndicator(value);
        else if (Info is BookInfo) _bookInfoView?.SetNewIndicator(value);
    }

    public override void Activate(int tickDelay)
    {
        if (Info is ImageInfo) _imageView?.Activate(tickDelay);
        else if (Info is BookInfo) _bookInfoView?.Activate(tickDelay);
    }

    public override void OnSetView(int index)
    {
        // Unlike Activate, this reaches both tiles, whichever is shown.
        _imageView?.OnSetView(index);
        _bookInfoView?.OnSetView(index);
        OnSetNewView?.Invoke(this, index);
    }
}
