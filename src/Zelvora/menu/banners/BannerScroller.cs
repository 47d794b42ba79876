using System.Collections;
using System.Numerics;
using Data;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;
using Time = Zelvora.Engine.Time;

namespace Banners;

/// <summary>
/// The promo carousel, one banner wide: the default banners, then the banners the content
/// servers publish, in priority order and within their show window. It rests on a banner, slides
/// to the next with the page dots, follows a drag, and treats a short tap as a click on the
/// banner shown. Its timed steps run on the root object, so they need no active carousel to stop
/// cleanly; the library tab calls <see cref="Activate"/> and <see cref="Deactivate"/>.
/// </summary>
public class BannerScroller : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    internal BaseBanner[] _defaultBanners = [];
    internal readonly List<(BannerInfo Info, RemoteBanner Banner)> _dynamicBanners = new();
    internal List<BaseBanner> _activeBanners = new();
    internal RectTransform? _content;
    internal float _showTime = 3;
    internal float _changeTime = 0.5f;
    internal UIDots? _dots;
    internal GameBannerPlacement _placement;
    internal float _changeBannerOffset = 50;
    internal float _clickOffset = 10;
    internal float _clickTime;
    internal float _screenWidth;
    internal int _currentIndex;
    private Routine? _coWaitAndRunMove;
    private Routine? _coRunMove;
    internal float _clickBannerPos;
    internal Tween? _moveTweener;
    internal bool _pointerDown;
    internal BannersInfo? _bannersInfo;

    /// <summary>Makes a remote banner's object from its template under the strip; none when the template holds no remote banner.</summary>
    internal Func<SceneObject, BannerTemplate, RemoteBanner?> _remoteTemplate = BannerLook.Remote;

    /// <summary>Opens a subtab of the library on the menu window; the menu wires its own in.</summary>
    public static Action<LibrarySubtab.LibrarySubtabType> SelectLibrarySubtab { get; set; } = DefaultSelectLibrarySubtab;

    static BannerScroller() => ProcessState.Register("BannerScroller", () => SelectLibrarySubtab = DefaultSelectLibrarySubtab);

    /// <summary>The room the carousel takes at the top of its screen, in layout units.</summary>
    public float Height => BannerLook.Height;

    public IReadOnlyList<BaseBanner> ActiveBanners => _activeBanners;

    public int CurrentIndex => _currentIndex;

    public bool IsSliding => _moveTweener != null;

    public float ContentX => _content?.AnchoredPosition.X ?? 0;

    public UIDots? Dots => _dots;

    protected override void Awake()
    {
        foreach (var banner in _defaultBanners) banner.Deactivate();
    }

    // the carousel follows its own visibility: shown with the library tab it activates, and it
    // goes idle when the tab (or the whole menu) is put away
    private bool _started;

    protected override void Start()
    {
        _started = true;
        Activate();
    }

    protected override void OnEnable()
    {
        if (_started) Activate();
    }

    protected override void OnDisable() => Deactivate();

    protected override void OnDestroy()
    {
        StopMove();
        MainManager.PublicStopRoutine(_coWaitAndRunMove);
    }

    /// <summary>The library tab shows: the banners document is read anew and the list rebuilt.</summary>
    public void Activate()
    {
        StopMove();
        if (MainManager.DataManager is not { } data) return;
        data.GetBannersInfo(info =>
        {
            if (IsDestroyed) return;
            _bannersInfo = info;
            StopMove();
            MainManager.PublicStopRoutine(_coWaitAndRunMove);
            _coWaitAndRunMove = Run(WaitAndRunMove());
        });
    }

    public void Deactivate() => StopMove();

    public void StopMove()
    {
        // the loader's handle stays: only the cycle's is cleared
        MainManager.PublicStopRoutine(_coWaitAndRunMove);
        MainManager.PublicStopRoutine(_coRunMove);
        _coRunMove = null;
        _moveTweener?.Kill(complete: false);
        _moveTweener = null;
    }

    private IEnumerator WaitAndRunMove()
    {
        _screenWidth = ParentWidth();
        while (_screenWidth <= 0.001f)
        {
            yield return Wait.EndOfFrame;
            if (IsDestroyed) yield break;
            _screenWidth = ParentWidth();
        }
        if (_bannersInfo?.Banners is { Count: > 0 } records && MainManager.DataManager is { } data)
        {
            var now = Tools.WallClock.Now;
            foreach (var record in records.Values.ToList())
            {
                if (record == null || !InShowWindow(record, now) || _dynamicBanners.Exists(d => d.Info.Key == record.Key)) continue;
                data.GetBanner(record, template => OnTemplate(record, template));
            }
        }
        UpdateBannerViews();
    }

    private void OnTemplate(BannerInfo record, BannerTemplate? template)
    {
        if (template == null || IsDestroyed || _content == null) return;
        var banner = _remoteTemplate(_content.Owner, template);
        if (banner == null)
        {
            Log.Info($"[banners] banner '{record.Key}' is a {template.Kind} banner, which the carousel does not show");
            return;
        }
        if (_dynamicBanners.Exists(d => d.Info.Key == record.Key))
        {
            banner.Owner.Destroy();
            return;
        }
        _dynamicBanners.Add((record, banner));
        banner.Init(record);
        banner.Deactivate();
        UpdateBannerViews();
    }

    /// <summary>Start and end are both strict, and a record without a readable start never shows.</summary>
    public static bool InShowWindow(BannerInfo record, DateTime localNow) => record.StartShowDate < localNow && localNow < record.EndShowDate;

    /// <summary>
    /// The shown order: the visible defaults, then the visible remote banners in their window by
    /// priority (stable); a negative priority goes to the front, so those end up before the
    /// defaults with the one nearest 0 first.
    /// </summary>
    public static List<T> ShownOrder<T>(IEnumerable<T> defaults, IEnumerable<(BannerInfo Info, T Banner)> remote,
        Func<T, bool> visible, DateTime localNow)
    {
        var list = defaults.Where(visible).ToList();
        foreach (var (info, banner) in remote.OrderBy(r => r.Info.Priority))
        {
            if (!InShowWindow(info, localNow) || !visible(banner)) continue;
            if (info.Priority < 0) list.Insert(0, banner);
            else list.Add(banner);
        }
        return list;
    }

    public void UpdateBannerViews()
    {
        StopMove();
        foreach (var banner in _activeBanners) banner.Deactivate();
        var list = ShownOrder(_defaultBanners, _dynamicBanners.Select(d => (d.Info, (BaseBanner)d.Banner)), b => b.IsVisible, Tools.WallClock.Now);
        foreach (var banner in list) banner.Activate();
        _activeBanners = list;
        _dots?.SetupDots(list.Count);
        _screenWidth = ParentWidth();
        if (_currentIndex < 0 || _currentIndex >= list.Count) _currentIndex = 0;
        _dots?.SetCurrentDot(_currentIndex);
        _coRunMove = Run(RunMove());
    }

    /// <summary>The shown banner at 0, the next one width to the right, and so on around.</summary>
    public void SetBannersPositions()
    {
        SetContentX(0);
        int count = _activeBanners.Count;
        for (int i = 0; i < count; i++) Place(_activeBanners[(_currentIndex + i) % count], i * _screenWidth);
    }

    private IEnumerator RunMove()
    {
        SetBannersPositions();
        if (_activeBanners.Count < 2) yield break;
        while (true)
        {
            yield return Wait.Seconds(_showTime);
            if (IsDestroyed) yield break;
            _moveTweener = Slide(-_screenWidth, Ease.InOutQuad, () =>
            {
                _currentIndex = (_currentIndex + 1) % Math.Max(1, _activeBanners.Count);
                SetBannersPositions();
            });
            // the dot moves half-way through the slide
            yield return Wait.Seconds(_changeTime * 0.5f);
            _dots?.Next();
        }
    }

    private Tween Slide(float to, Ease ease, Action done) =>
        Tweens.To(() => ContentX, SetContentX, to, _changeTime).SetEase(ease).SetTarget(this).OnComplete(() =>
        {
            _moveTweener = null;
            done();
        });

    // ---------------------------------------------------------------- touch

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData e) => PointerDown(e.Position.X);

    public void OnDrag(PointerEventData e) => Drag(e.Position.X);

    public void OnPointerUp(PointerEventData e) => PointerUp(e.Position.X);

    /// <summary>The finger goes down at screen x <paramref name="x"/>.</summary>
    public void PointerDown(float x)
    {
        if (_pointerDown || _moveTweener != null) return;
        _pointerDown = true;
        _clickTime = (float)Time.TimeSinceStart;
        StopMove();
        _clickBannerPos = x;
    }

    public void Drag(float x)
    {
        if (!_pointerDown || _activeBanners.Count < 2) return;
        var d = (_clickBannerPos - x) / 2.3f;
        SetContentX(-d);
        int count = _activeBanners.Count;
        if (d > 0) Place(_activeBanners[(_currentIndex + 1) % count], _screenWidth);
        else Place(_activeBanners[(_currentIndex - 1 + count) % count], -_screenWidth);
    }

    public void PointerUp(float x)
    {
        if (!_pointerDown) return;
        _pointerDown = false;
        var d = (_clickBannerPos - x) / 2.3f;
        int count = _activeBanners.Count;
        if (Math.Abs(d) < _changeBannerOffset)
        {
            if (Math.Abs(d) < _clickOffset && Time.TimeSinceStart - _clickTime < 0.2f && _currentIndex >= 0 && _currentIndex < count)
                _activeBanners[_currentIndex].OnClick(_placement);
            ShowBanner(0);
        }
        else if (count > 1)
        {
            if (d > 0)
            {
                _currentIndex = (_currentIndex + 1) % count;
                _dots?.Next();
                ShowBanner(-_screenWidth);
            }
            else
            {
                _currentIndex = (_currentIndex - 1 + count) % count;
                _dots?.Prev();
                ShowBanner(_screenWidth);
            }
        }
    }

    /// <summary>Slides the strip to <paramref name="pos"/>, then the cycle starts again around the shown banner.</summary>
    public void ShowBanner(float pos)
    {
        StopMove();
        _moveTweener = Slide(pos, Ease.OutQuad, () => _coRunMove = Run(RunMove()));
    }

    // ---------------------------------------------------------------- helpers

    private float ParentWidth() => Owner.Rect().Rect.Width;

    private void SetContentX(float x)
    {
        if (_content != null) _content.AnchoredPosition = new Vector2(x, _content.AnchoredPosition.Y);
    }

    private void Place(BaseBanner banner, float x)
    {
        var rect = banner.Transform;
        rect.SizeDelta = new Vector2(_screenWidth, rect.SizeDelta.Y);
        rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
    }

    private Routine? Run(IEnumerator routine)
    {
        if (MainManager.RoutineHost == null)
        {
            Log.Warning("[banners] no routine host: the carousel stands still");
            return null;
        }
        return MainManager.PublicStartRoutine(routine);
    }

    private static void DefaultSelectLibrarySubtab(LibrarySubtab.LibrarySubtabType type)
    {
        WindowManager.Instance?.GetMenuWindow()?.SelectLibrarySubtab(type);
    }
}
