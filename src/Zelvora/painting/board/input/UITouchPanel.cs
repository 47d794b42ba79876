using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;
using Zelvora.Engine.World;

/// <summary>What the touch input needs of the pen.</summary>
public interface ITouchPen
{
    bool IsGroupSelectMode { get; }
    bool Locked { get; }
    bool Hidden { get; }
    Vector3 Position { get; }
    /// <summary>Where the pen heads on the board: the sum of the finger's moves since the drag began, stamps or not.</summary>
    Vector3 Aim { get; }
    event Action OnUnlocked;
    bool MoveBy(Vector3 delta, bool isFirstMove);
    void MoveTo(Vector3 moveTo);
    void MoveToPageBorder(Vector3 border);
}

/// <summary>
/// The transparent layer over the board. The mouse is its one touch: in the overview a press and
/// click on a zone opens it, in an open zone a drag moves the pen, and each wheel notch moves the
/// zoom one step.
/// </summary>
public sealed class UITouchPanel : Component, IUITouchPanel, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum TapState
    {
        None = 0,
        Down = 1,
        Drag = 2,
        LongTapDrag = 3,
        Multitouch = 4,
    }

    private UITouchPanelSimpleStrategy? _currentStrategy;
    private Rect _currentRect, _fullRect;

    public WorldCamera? GameCamera { get; set; }

    public ITouchPen? Pen { get; set; }

    /// <summary>The zone under a window point in the overview, or none.</summary>
    public Func<Vector2, int?>? ZoneAt { get; set; }

    /// <summary>The open zone's rectangle on the board (x and z) when the level gives none.</summary>
    public Func<Rect?>? ZoneBounds { get; set; }

    /// <summary>The zoom button the wheel stands in for.</summary>
    public ZoomButton? Zoom { get; set; }

    public event Action<int, ListTurnAction> OnClickGroup = delegate { };

    public event Action<TapState> OnChangeCurrentState = delegate { };

    public UITouchPanelSimpleStrategy? Strategy => _currentStrategy;

    public Rect CurrentRect
    {
        get => _currentStrategy?.CurrentRect ?? _currentRect;
        set
        {
            _currentRect = value;
            if (_currentStrategy != null) _currentStrategy.CurrentRect = value;
        }
    }

    public Rect FullRect
    {
        get => _currentStrategy?.FullRect ?? _fullRect;
        set
        {
            _fullRect = value;
            if (_currentStrategy != null) _currentStrategy.FullRect = value;
        }
    }

    public void Initialize(bool multitouch)
    {
        _ = multitouch;
        _currentStrategy = new UITouchPanelSimpleStrategy
        {
            CurrentRect = _currentRect,
            FullRect = _fullRect,
            ZoneBounds = ZoneBounds,
        };
        _currentStrategy.Initialize(GameCamera, Pen, ZoneAt, (index, turn) => OnClickGroup(index, turn), state => OnChangeCurrentState(state));
    }

    public void StopDragging() => _currentStrategy?.StopDragging();

    public void ReturnPenVisibility() => _currentStrategy?.ReturnPenVisibility();

    public void OnPointerDown(PointerEventData e) => _currentStrategy?.OnPointerDown(e.Position);

    public void OnPointerUp(PointerEventData e) => _currentStrategy?.OnPointerUp(e.Position);

    public void OnPointerClick(PointerEventData e) => _currentStrategy?.OnPointerClick(e.Position);

    /// <summary>On the board a drag starts at once: the pen answers the first pixel the pointer moves.</summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    // anchored where the finger went down, so the way it moved before the drag began counts too
    public void OnBeginDrag(PointerEventData e) => _currentStrategy?.OnBeginDrag(e.PressPosition);

    public void OnDrag(PointerEventData e) => _currentStrategy?.OnDrag(e.Position);

    public void OnEndDrag(PointerEventData e) => _currentStrategy?.OnEndDrag(e.Position);

    /// <summary>Each wheel notch is one zoom step: away from the player nearer, towards the player farther.</summary>
    public void OnScroll(PointerEventData e)
    {
        if (Zoom is not { Clickable: true } || DiamandGameManager.runtime is not { } level || e.ScrollDelta.Y == 0) return;
        level.ZoomStep(e.ScrollDelta.Y > 0);
    }

    protected override void Update() => _currentStrategy?.Update(Zelvora.Engine.Input.InputState.PointerPosition);
}

/// <summary>The single-touch rules of the board's touch layer.</summary>
public sealed class UITouchPanelSimpleStrategy
{
    private const float _firstMoveTime = 0.15f;

    private WorldCamera? _camera;
    private ITouchPen? _pen;
    private Func<Vector2, int?>? _zoneAt;
    private Action<int, ListTurnAction>? _onClickGroup;
    private int? _currentPage;
    private Vector3 offset;
    private Vector3 _lastMousePosition;
    private Vector2 _pointer;
    private Action? _onUnlocked;

    public Rect CurrentRect { get; set; }

    public Rect FullRect { get; set; }

    public Func<Rect?>? ZoneBounds { get; set; }

    public bool IsBeginDrag { get; private set; }

    public bool isFirstMove { get; private set; }

    public Vector2 startGroupAction { get; private set; }

    public void Initialize(WorldCamera? camera, ITouchPen? pen, Func<Vector2, int?>? zoneAt, Action<int, ListTurnAction> onClickGroup,
        Action<UITouchPanel.TapState> onTapStateChanged)
    {
        _ = onTapStateChanged;
        _camera = camera;
        if (_pen != null && _onUnlocked != null) _pen.OnUnlocked -= _onUnlocked;
        _pen = pen;
        _zoneAt = zoneAt;
        _onClickGroup = onClickGroup;
        _onUnlocked = OnPenUnlocked;
        if (_pen != null) _pen.OnUnlocked += _onUnlocked;
    }

    /// <summary>The open zone's rectangle: the level's, or the board's own count of it.</summary>
    public Rect ZoneRect => CurrentRect.Width > 0 && CurrentRect.Height > 0 ? CurrentRect : ZoneBounds?.Invoke() ?? CurrentRect;

    public void OnPointerDown(Vector2 screen)
    {
        if (_pen is not { IsGroupSelectMode: true } || _zoneAt?.Invoke(screen) is not { } zone) return;
        startGroupAction = screen;
        _currentPage = zone;
    }

    public void OnPointerUp(Vector2 screen)
    {
    }

    public void OnPointerClick(Vector2 screen)
    {
        if (_pen is not { IsGroupSelectMode: true } || _currentPage is not { } page) return;
        _currentPage = null;
        _onClickGroup?.Invoke(page, ListTurnAction.Down);
    }

    public void OnBeginDrag(Vector2 screen)
    {
        _pointer = screen;
        IsBeginDrag = true;
        Anchor();
        isFirstMove = true;
        Tweens.DelayedCall(_firstMoveTime, () => isFirstMove = false);
    }

    public void OnDrag(Vector2 screen)
    {
    }

    public void OnScroll(Vector2 delta)
    {
    }

    /// <summary>Once a frame: the pen follows the pointer's board movement since the last frame.</summary>
    public void Update(Vector2 screen)
    {
        _pointer = screen;
        if (!IsBeginDrag || _pen == null || _pen.Locked || _pen.IsGroupSelectMode) return;
        var p = PointerPoint();
        _pen.MoveBy(p - _lastMousePosition, isFirstMove);
        _lastMousePosition = p;
    }

    /// <summary>
    /// The pen may move again: it looks whether it can stamp where it heads. The finger's motion
    /// while it stamped is not dropped: the last point stayed where it was, so the next frame adds
    /// that motion, and the pen keeps its one gain over a whole painted stroke.
    /// </summary>
    private void OnPenUnlocked()
    {
        if (!IsBeginDrag || _pen == null || _pen.IsGroupSelectMode) return;
        _pen.MoveTo(_pen.Aim);
    }

    private void Anchor()
    {
        if (_pen == null) return;
        var p = PointerPoint();
        offset = (_pen.Position - p) with { Y = 0 };
        _lastMousePosition = p;
    }

    public void OnEndDrag(Vector2 screen)
    {
        if (!IsBeginDrag) return;
        IsBeginDrag = false;
        isFirstMove = false;
        if (_pen == null || _pen.IsGroupSelectMode || _pen.Locked || _pen.Hidden) return;
        var rect = ZoneRect;
        var at = new Vector2(_pen.Position.X, _pen.Position.Z);
        if (rect.Contains(at)) return;
        if (BorderCrossing(rect, rect.Center, at) is { } crossing)
            _pen.MoveToPageBorder(new Vector3(crossing.X, _pen.Position.Y, crossing.Y));
    }

    public void StopDragging() => IsBeginDrag = false;

    public void ReturnPenVisibility()
    {
    }

    /// <summary>The pointer on the board plane.</summary>
    private Vector3 PointerPoint()
    {
        if (_camera == null) return Vector3.Zero;
        var ray = _camera.ScreenPointToRay(_pointer);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return Vector3.Zero;
        float t = -ray.Origin.Y / ray.Direction.Y;
        var p = ray.Origin + ray.Direction * t;
        return p with { Y = 0 };
    }

    /// <summary>
    /// Where the segment from <paramref name="from"/> to <paramref name="to"/> crosses the
    /// rectangle's border: right, left, top, then bottom edge, the first whose crossing lies on
    /// the segment and strictly inside that edge's span.
    /// </summary>
    public static Vector2? BorderCrossing(Rect rect, Vector2 from, Vector2 to)
    {
        float minX = Math.Min(from.X, to.X), maxX = Math.Max(from.X, to.X);
        float minY = Math.Min(from.Y, to.Y), maxY = Math.Max(from.Y, to.Y);
        float dx = to.X - from.X, dy = to.Y - from.Y;
        float slopeYX = dy / dx, slopeXY = dx / dy;
        Vector2? Vertical(float x)
        {
            if (x < minX || x > maxX || dx == 0) return null;
            double y = from.Y + (double)slopeYX * (x - from.X);
            return y >= minY && y <= maxY && y > rect.YMin && y < rect.YMax ? new Vector2(x, (float)y) : null;
        }
        Vector2? Horizontal(float y)
        {
            if (y < minY || y > maxY || dy == 0) return null;
            double x = from.X + (double)slopeXY * (y - from.Y);
            return x >= minX && x <= maxX && x > rect.XMin && x < rect.XMax ? new Vector2((float)x, y) : null;
        }
        return Vertical(rect.XMax) ?? Vertical(rect.XMin) ?? Horizontal(rect.YMax) ?? Horizontal(rect.YMin);
    }
}
