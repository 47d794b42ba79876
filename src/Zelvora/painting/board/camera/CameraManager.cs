using System.Numerics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;

/// <summary>
/// The board camera's rig: the overview and the zone poses, eased moves between them, and the
/// current zoom as a factor and as the state the zoom button offers. A zoom level is a distance
/// factor: the camera sits at the level times its unit offset from the rig.
/// </summary>
public sealed class CameraManager : ICameraManager
{
    public const Ease ZOOM_IN_EASE = Ease.InOutQuad;
    public const Ease ZOOM_OUT_EASE = Ease.InOutQuad;

    /// <summary>Smallest divisor of the cover sheet's depth offset; zooms in use stay far above it.</summary>
    public const float MinSheetDivisor = 0.05f;

    /// <summary>
    /// How far the focus target is lowered on the board's depth axis. The board camera is fitted
    /// around its rig, so a zone's centre is already the screen's centre between the bars.
    /// </summary>
    public float FocusLowering { get; set; }

    private readonly Transform _rig;
    private readonly Transform _camera;
    private Sequence? _focusedSeq;
    private Sequence? _toDefaultSeq;
    private Sequence? _focusingTween;
    private bool _staticZoom;
    private bool _setNoKillFocus;
    private float _currentZoomLevel = 1;
    private readonly Func<Vector3> _getRig;
    private readonly Action<Vector3> _setRig;

    public CameraManager(Transform rig, Transform camera)
    {
        _rig = rig;
        _camera = camera;
        _getRig = () => _rig.LocalPosition;
        _setRig = p => _rig.LocalPosition = p;
    }

    /// <summary>The grid whose picture overlay fades with the moves; none when headless.</summary>
    public IGridManager? Grid { get; set; }

    /// <summary>The zone covers whose film turns near or far with the moves; the running level's when not set.</summary>
    public IGroupController? Covers { get; set; }

    private IGroupController? Film => Covers ?? DiamandGameManager.runtime?.GroupController;

    public float CameraMoveTime { get; set; } = 1f;

    /// <summary>Camera offset per unit of zoom: its height, then its depth.</summary>
    public Vector2 CameraOffset { get; set; } = new(10, 14);

    public int Zooming => zooming;

    public int zooming { get; private set; }

    public float defaultZoom { get; private set; } = 1;

    public Vector3 normalizedCameraPosition { get; set; }

    public Vector3 PagePosition { get; private set; }

    public event Action OnZoomChanged = delegate { };

    public float CurrentZoomLevel
    {
        get => _currentZoomLevel;
        set
        {
            _currentZoomLevel = value;
            PositionCamera();
            OnZoomChanged();
        }
    }

    public Vector3 RigPosition => _rig.LocalPosition;

    /// <summary>
    /// Fits the open zone into the part of the window the controls leave free: for a level a
    /// focus asks for, the level to use (farther when the zone would not fit there) and the rig's
    /// place that centres the zone in that part. None puts the zone's centre under the rig.
    /// </summary>
    public Func<float, (float Level, Vector3 Rig)?>? FitZone { get; set; }

    /// <summary>The nearest level at which the whole open zone fits the window's free part (0 when nothing limits it).</summary>
    public Func<float>? NearestZoneLevel { get; set; }

    // a step nearer must bring the camera this much closer, or it counts as no step
    private const float DistinctStep = 1.15f;

    public float NearZoom => _staticZoom ? defaultZoom : MathF.Max(defaultZoom > 1 ? 0.7f : 0.5f, NearestZoneLevel?.Invoke() ?? 0);

    /// <summary>The middle zone level; when the zone's fit leaves no room below it, halfway from the overview to the near level.</summary>
    public float MidZoom
    {
        get
        {
            if (_staticZoom) return defaultZoom;
            float mid = defaultZoom > 1 ? 1f : (defaultZoom + 0.5f) / 2;
            if (NearestZoneLevel == null) return mid;
            float near = NearZoom;
            if (mid >= near * DistinctStep) return mid;
            float halfway = (defaultZoom + near) / 2;
            return halfway >= near * DistinctStep ? halfway : near;
        }
    }

    public float CurrentZoomX => defaultZoom / CurrentZoomLevel;

    public float CurrentZoomFromZeroToOne =>
        MidZoom >= defaultZoom ? 1 : Math.Clamp(InverseLerp(defaultZoom, MidZoom, CurrentZoomLevel), 0, 1);

    public ZoomButton.ZoomState CurrentZoomState
    {
        get
        {
            float v = CurrentZoomFromZeroToOne;
            if (v < 0.66f) return ZoomButton.ZoomState.XMin;
            if (v < 1) return ZoomButton.ZoomState.XMid;
            float t = MidZoom == NearZoom ? 0 : Math.Clamp(InverseLerp(MidZoom, NearZoom, CurrentZoomLevel), 0, 1);
            return t < 0.33f ? ZoomButton.ZoomState.XMid : ZoomButton.ZoomState.XMax;
        }
    }

    private static float InverseLerp(float a, float b, float v) => a == b ? 0 : (v - a) / (b - a);

    /// <summary>Depth offset of a peeling cover sheet that carries diamonds, at a zoom level; the divisor is kept off zero.</summary>
    public static float CoverSheetDepth(float zoom) => 0.5f - 0.02668f / Math.Max(zoom - 0.033f, MinSheetDivisor);

    public void Initialize(float startingZoom, bool staticZoom)
    {
        _staticZoom = staticZoom;
        zooming = 0;
        _rig.LocalPosition = Vector3.Zero;
        PerspectiveZoomStrategy(CameraOffset, startingZoom);
        defaultZoom = startingZoom;
    }

    public void PerspectiveZoomStrategy(Vector2 offset, float startingZoom)
    {
        normalizedCameraPosition = _overviewOffset is { } fit ? fit / Math.Max(0.01f, startingZoom) : new Vector3(0, offset.X, offset.Y);
        defaultZoom = startingZoom;
        CurrentZoomLevel = startingZoom;
    }

    /// <summary>The window's fit of the whole board: the overview zoom level puts the camera there.</summary>
    public void FitOverview(Vector3 overviewOffset)
    {
        _overviewOffset = overviewOffset;
        normalizedCameraPosition = overviewOffset / Math.Max(0.01f, defaultZoom);
        PositionCamera();
    }

    private Vector3? _overviewOffset;

    public void PositionCamera() => _camera.LocalPosition = CurrentZoomLevel * normalizedCameraPosition;

    public void LookToVoid() => _camera.LocalPosition = new Vector3(0, 10000, 0);

    public void NoKillFocus() => _setNoKillFocus = true;

    public void FocusedGroup(Vector3 pagePosition, ZoomButton.ZoomState zoomState, bool instant, Action? finishCallback)
    {
        float target = _staticZoom ? defaultZoom : zoomState == ZoomButton.ZoomState.XMin ? MidZoom : NearZoom;
        PagePosition = pagePosition with { Z = pagePosition.Z - FocusLowering };
        if (FitZone?.Invoke(target) is { } fit)
        {
            // a still camera keeps its level and only moves over the zone
            PagePosition = fit.Rig;
            if (!_staticZoom) target = fit.Level;
        }
        if (instant)
        {
            if (_focusingTween is { IsActive: true }) _focusingTween.Complete();
            CurrentZoomLevel = target;
            _rig.LocalPosition = PagePosition;
            Grid?.ShowOrigin(false, 0);
            Film?.UpdatePlenka(true);
            finishCallback?.Invoke();
        }
        else
        {
            zooming++;
            _focusingTween = Tweens.Sequence()
                .Append(Tweens.Value(CurrentZoomLevel, target, CameraMoveTime, z => CurrentZoomLevel = z).SetEase(ZOOM_IN_EASE))
                // halfway in the film turns to its near texture, fading out and back in
                .InsertCallback(CameraMoveTime / 2, () => Film?.SwapPlenkaAnimation(true, CameraMoveTime / 6))
                .AppendCallback(() =>
                {
                    zooming--;
                    finishCallback?.Invoke();
                });
            _focusedSeq = Tweens.Sequence().Append(Tweens.To(_getRig, _setRig, PagePosition, CameraMoveTime).SetEase(ZOOM_IN_EASE));
            if (!_setNoKillFocus) KillFocus();
            Grid?.ShowOrigin(false, CameraMoveTime);
        }
        _setNoKillFocus = false;
    }

    /// <summary>The window changed shape: an open zone is fitted again at once, at the zone level it showed.</summary>
    public void RefitZone()
    {
        if (zooming > 0 || FitZone == null) return;
        float level = CurrentZoomLevel;
        float target = _staticZoom ? defaultZoom : MathF.Abs(level - NearZoom) <= MathF.Abs(level - MidZoom) ? NearZoom : MidZoom;
        if (FitZone(target) is not { } fit) return;
        if (!_staticZoom) CurrentZoomLevel = fit.Level;
        PagePosition = fit.Rig;
        _rig.LocalPosition = fit.Rig;
    }

    public void KillFocus()
    {
        _focusedSeq?.Kill();
        StopTweens();
    }

    public void StopTweens()
    {
        Tweens.Complete(_rig);
        if (_focusingTween is { IsActive: true }) _focusingTween.Complete();
        _focusingTween = null;
        _focusedSeq?.Kill();
        _toDefaultSeq?.Kill();
        if (DiamandGameManager.runtime == null) return;
        Grid?.ShowOrigin(true, 0);
        Film?.SwapPlenkaAnimation(false, 0);
    }

    public void ZoomToDefault(string placement, Action? callback)
    {
        zooming++;
        Tweens.To(_getRig, _setRig, Vector3.Zero, CameraMoveTime).SetEase(ZOOM_OUT_EASE).SetTarget(_rig);
        Grid?.ShowOrigin(true, CameraMoveTime);
        Film?.SwapPlenkaAnimation(false, CameraMoveTime / 6);
        if (CurrentZoomLevel == defaultZoom && _rig.LocalPosition.LengthSquared() < 1e-10f)
        {
            zooming--;
            callback?.Invoke();
            return;
        }
        _toDefaultSeq = Tweens.Sequence()
            .Append(Tweens.Value(CurrentZoomLevel, defaultZoom, CameraMoveTime, z => CurrentZoomLevel = z).SetEase(ZOOM_OUT_EASE))
            .AppendCallback(() =>
            {
                zooming--;
                ZoomedOut(placement);
                callback?.Invoke();
            });
    }

    /// <summary>Raised when a move back to the overview really moved, with its placement.</summary>
    public event Action<string> ZoomedOut = delegate { };
}
