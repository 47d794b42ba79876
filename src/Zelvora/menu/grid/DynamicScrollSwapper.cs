using System.Collections;
using System.Numerics;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The row tracker of a recycled grid: from the scroll position it works out which rows the
/// tiles must cover and reports how many rows that window moved. The content is sized once per
/// layout for all rows, so the scroll view behaves as if every row existed.
/// </summary>
public class DynamicScrollSwapper : Component
{
    /// <summary>Moves one call may make before it gives up (and logs it).</summary>
    public const int MaxMovesPerCall = 100;

    /// <summary>A correction of the first visible row when the list opens at a row below the top (room of the header).</summary>
    public const float OpenedRowCorrection = 234;

    internal ScrollRect? _scroll;
    internal RectTransform? _gridRectTransform;
    internal DimensionEvents? _dimensionEvents;
    internal Graphic? _bannerShadow;

    private float _cellHeight;
    private float _cellSpacing;
    private float _fullHeight;
    private float _poolHeight;
    private float _viewportHeight;
    private int _rawCount;
    private int _currentIndex;
    private float _topOffset;
    private float _buttonOffset;
    private float _topBannerPos;
    private bool _listening;
    private readonly Action<Vector2> _onValueChanged;
    private readonly Action<Zelvora.Engine.Rendering.Rect> _onDimensions;

    public DynamicScrollSwapper()
    {
        _onValueChanged = _ => Scrolled();
        _onDimensions = OnDimensionsChange;
    }

    /// <summary>Rows moved by the last reckoning, negative towards the top (raised also for none).</summary>
    public event Action<int> OnScrolled = delegate { };

    /// <summary>Raised when a reckoning gave up after <see cref="MaxMovesPerCall"/> moves, with the row reached.</summary>
    public event Action<int> OnLostStep = delegate { };

    public int CurrentIndex => _currentIndex;
    public int RawCount => _rawCount;
    public float FullHeight => _fullHeight;
    public float PoolHeight => _poolHeight;
    public float ViewportHeight => _viewportHeight;

    /// <summary>Height of <paramref name="n"/> rows: no spacing below two rows.</summary>
    public static float H(int n, float cellHeight, float cellSpacing)
    {
        n = Math.Max(n, 0);
        return n < 2 ? cellHeight * n : cellHeight * n + cellSpacing * (n - 1);
    }

    public float GetH(int rows, int correctionIndex) => H(rows + correctionIndex, _cellHeight, _cellSpacing);

    private float H(int n) => H(n, _cellHeight, _cellSpacing);

    private float ScaleY => _gridRectTransform?.LocalScale.Y is { } s && s != 0 ? s : 1;

    public void Initialize(int rawCount, float cellSpacing, int poolRaws, int currentIndex, int correctionIndex,
        float topOffset, float buttonOffset, float cellHeight)
    {
        _rawCount = rawCount;
        _currentIndex = currentIndex;
        _cellSpacing = cellSpacing;
        _topOffset = topOffset;
        _buttonOffset = buttonOffset;
        UpdateViewportHeight();
        _cellHeight = cellHeight;
        _poolHeight = H(Math.Max(poolRaws, 0));
        _fullHeight = H(Math.Max(rawCount, 0)) + topOffset + buttonOffset;
        if (_gridRectTransform != null)
        {
            _gridRectTransform.SizeDelta = _gridRectTransform.SizeDelta with { Y = _fullHeight };
            if (currentIndex != 0 || _topBannerPos <= 0)
            {
                float y = GetH(currentIndex, correctionIndex) * ScaleY + (currentIndex >= 1 ? topOffset - OpenedRowCorrection : 0);
                _gridRectTransform.AnchoredPosition = _gridRectTransform.AnchoredPosition with { Y = y };
            }
            else
            {
                _scroll?.StopMovement();
                _gridRectTransform.AnchoredPosition = _gridRectTransform.AnchoredPosition with { Y = _topBannerPos };
            }
        }
        if (MainManager.RoutineHost != null) MainManager.PublicStartRoutine(ScrolledAfterTwoFrames());
        UpdateShadow();
    }

    private IEnumerator ScrolledAfterTwoFrames()
    {
        yield return null;
        yield return null;
        Scrolled();
    }

    /// <summary>Works out the rows the tiles must cover now and reports the move.</summary>
    public void Scrolled()
    {
        if (_rawCount <= 0 || _gridRectTransform == null) return;
        float c = _gridRectTransform.AnchoredPosition.Y / ScaleY;
        int n = 0, moves = 0;
        while (c - H(_currentIndex) - _topOffset - _buttonOffset < 0 && _currentIndex > 0)
        {
            _currentIndex--;
            n--;
            if (++moves > MaxMovesPerCall)
            {
                Log.Error("[Dynamic] GoUp fail");
                OnLostStep(_currentIndex);
                return;
            }
        }
        moves = 0;
        while (c + _viewportHeight - (H(_currentIndex) + _poolHeight) + _topOffset + _buttonOffset > 0 && _currentIndex < _rawCount - 1)
        {
            _currentIndex++;
            n++;
            if (++moves > MaxMovesPerCall)
            {
                Log.Error("[Dynamic] GoDown fail");
                OnLostStep(_currentIndex);
                return;
            }
        }
        UpdateShadow();
        OnScrolled(n);
    }

    public void SetTopBannerPos(float topBannerPos)
    {
        _topBannerPos = topBannerPos;
        if (_scroll?.Content is { } content) content.AnchoredPosition = new Vector2(0, topBannerPos);
        Scrolled();
        UpdateShadow();
    }

    public void MoveToTop()
    {
        _currentIndex = 0;
        if (_scroll != null) _scroll.VerticalNormalizedPosition = 1;
    }

    public float GetScrollOffset() => _scroll?.VerticalNormalizedPosition ?? 1;

    /// <summary>One row up within the rows; whether the row changed.</summary>
    public bool GoUp()
    {
        if (_currentIndex <= 0) return false;
        _currentIndex--;
        return true;
    }

    /// <summary>One row down within the rows; whether the row changed.</summary>
    public bool GoDown()
    {
        if (_currentIndex >= _rawCount - 1) return false;
        _currentIndex++;
        return true;
    }

    /// <summary>The template's wiring: the scroll view, the grid content, the viewport's size events.</summary>
    internal void Bind(ScrollRect scroll, RectTransform grid, DimensionEvents? dimensionEvents)
    {
        OnDisable();
        _scroll = scroll;
        _gridRectTransform = grid;
        _dimensionEvents = dimensionEvents;
        if (IsActiveAndEnabled) OnEnable();
    }

    protected override void OnEnable()
    {
        if (_listening || _scroll == null) return;
        _listening = true;
        _scroll.OnValueChanged.AddListener(_onValueChanged);
        if (_dimensionEvents != null) _dimensionEvents.OnDimensionsChange += _onDimensions;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        _scroll?.OnValueChanged.RemoveListener(_onValueChanged);
        if (_dimensionEvents != null) _dimensionEvents.OnDimensionsChange -= _onDimensions;
    }

    private void OnDimensionsChange(Zelvora.Engine.Rendering.Rect rect) => _viewportHeight = rect.Height / ScaleY;

    private void UpdateViewportHeight()
    {
        if (_dimensionEvents != null) _viewportHeight = _dimensionEvents.GetRect().Height / ScaleY;
        else if (_scroll?.Viewport is { } viewport) _viewportHeight = viewport.Rect.Height / ScaleY;
    }

    private void UpdateShadow()
    {
        if (_bannerShadow == null || _gridRectTransform == null) return;
        float a = Math.Clamp(_gridRectTransform.AnchoredPosition.Y / 30f, 0, 1);
        if (_bannerShadow.Color.A != a) _bannerShadow.Color = _bannerShadow.Color with { A = a };
    }
}

/// <summary>Reports size changes of its own rectangle (a scroll viewport's visible height).</summary>
public class DimensionEvents : Component
{
    private readonly Action<RectTransform> _onSize;

    public DimensionEvents() => _onSize = r => OnDimensionsChange(r.Rect);

    public event Action<Zelvora.Engine.Rendering.Rect> OnDimensionsChange = delegate { };

    public Zelvora.Engine.Rendering.Rect GetRect() => Owner.Rect().Rect;

    protected override void Awake() => Owner.Rect().SizeChanged += _onSize;

    protected override void OnDestroy() => Owner.Rect().SizeChanged -= _onSize;
}
