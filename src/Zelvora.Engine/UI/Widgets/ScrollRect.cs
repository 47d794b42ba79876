/*
 * Moves a content rectangle behind a viewport in answer to drags, the wheel, inertia and elastic
 * pull. The event handlers and normalized setters move the content at once, while Tick, run from
 * LateUpdate, carries motion on between events and is the one place that raises OnValueChanged.
 * The limits rest on _viewBounds and _contentBounds, which UpdateBounds measures in the viewport's
 * local space, so it must run before CalculateOffset reads them. Offsets found in that space are
 * added straight to AnchoredPosition, which is why content belongs directly under the viewport.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Engine.UI;

/// <summary>
/// Unrestricted makes CalculateOffset return zero, Elastic lets content pass an edge and has Tick
/// pull it back, and Clamped corrects a position before it is applied.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: its content moves inside a viewport (clipped by a mask on the viewport) when
/// dragged or wheeled, keeps moving with inertia after a drag, and springs back (elastic) or stops
/// (clamped) at the content's edges. Content should be a child of the viewport.
/// </summary>
public class ScrollRect : Scene.Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer (in view units) and content position when the drag began. OnDrag measures from these
    /// and not from the last event, so edge resistance is not applied on top of earlier resistance.
    /// </summary>
    private Vector2 _pointerStart, _contentStart;
    private Rect _viewBounds, _contentBounds;
    /// <summary>
    /// Content position at the last recorded change; Tick uses it to detect movement and to measure
    /// drag velocity.
    /// </summary>
    private Vector2 _prevPosition;
    private Rect _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// Set by a wheel step and cleared at the end of Tick, so the softer spring lasts for that tick
    /// only.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// False until the first Tick with content, which records the starting state without raising
    /// OnValueChanged.
    /// </summary>
    private bool _hasPrev;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds (roughly) the content takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of velocity kept per second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>
    /// In units per second. Tick derives it from the content's movement during a drag and spends it
    /// afterwards.
    /// </summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => Viewport ?? (RectTransform)Owner.Transform;

    /// <summary>0..1 per axis: 0 shows the left/bottom end, 1 the right/top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // Each axis moves the content and remeasures in turn. Values are not limited to 0..1, so
        // 1.2 pushes the content past its end.
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Ends any glide when a drag may follow. Content past an elastic edge still springs back,
    /// because Tick also acts on the offset.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        UpdateBounds();
        // If the point cannot be mapped into the view, IsDragging stays unset and OnDrag ignores
        // the moves that follow.
        if (!ViewRect.ScreenToLocal(e.Position, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        IsDragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging || Content == null || !IsActiveAndEnabled) return;
        if (!ViewRect.ScreenToLocal(e.Position, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        // The content has not moved yet, so the bounds are tested as if shifted by the planned
        // step.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // The offset has just put the content on the edge, and this lets part of the overshoot
            // back in. Pulled 100 past the edge of a 550-wide view, RubberDelta gives (1 - 1/1.1)
            // * 550 = 50, so the content shows 50 past it.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // turning the wheel away from the user shows what lies above: the content moves down
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel direction drives it: a delta of (3, 1) becomes
        // (3, -1) after the flip, then (0, 3), so a sideways wheel still scrolls a vertical list.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here; an elastic view may overshoot and is pulled back by
        // Tick.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        UpdateBounds();
        _scrolling = true;
    }

    /// <summary>
    /// Unscaled time keeps scrolling alive when game time is slowed or stopped.
    /// </summary>
    protected override void LateUpdate() => Tick(Time.UnscaledDeltaTime);

    /// <summary>One frame of inertia and elasticity (the frame loop calls it; tests may too).</summary>
    public void Tick(float dt)
    {
        if (Content == null) return;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        // A drag owns the position, so inertia and spring wait until it ends. The check on dt also
        // protects the division by dt in SmoothDamp.
        if (!IsDragging && dt > 0 && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // A wheel step triples the smoothing time, so the spring resists the wheel
                    // less.
                    float smooth = Elasticity * (_scrolling ? 3 : 1);
                    p = SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 100 is 13.5 after one second however many frames it took. Speeds
                    // below 1 are cut to zero so the motion ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
        }
        if (IsDragging && Inertia && dt > 0)
        {
            // Must come before _prevPosition is updated below, since it needs the distance moved
            // since then. The blend evens out jitter: a 0.02 s frame takes 20% of the new speed,
            // and one of 0.1 s or more takes all of it.
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            // Raised before the new state is stored, so a scroll made by a handler through
            // NormalizedPosition is recorded with it.
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = Content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _hasPrev = true;
        }
        _scrolling = false;
    }

    /// <summary>
    /// Keeps the current coordinate on a disabled axis and writes only on a real change,
    /// remeasuring so the bounds match the new position.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>How far the content must move (in view units) to sit inside the view after moving by delta.</summary>
    internal Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        // UpdateBounds pads content to at least the view's size, so only one end per axis can
        // leave a gap. With a view of 0..100 and content at 10..210, the left gap gives an offset
        // of -10.
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Takes the content's world corners into view space and boxes them, which also covers rotated
    /// or scaled content. If the view's matrix has no inverse, the previous content bounds stay in
    /// use.
    /// </summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content == null) { _contentBounds = default; return; }
        if (!Matrix3x2.Invert(view.LocalToWorld, out var inv)) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        Content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, inv);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // content smaller than the view counts as view-sized, placed by its pivot
        var size = max - min;
        var pos = min + size / 2;
        var pivot = Content.Pivot;
        // Padding keeps small content from counting as out of place when it sits at its pivot's
        // side. In a 100-high view, content 40 high at 60..100 with pivot Y 1 has its centre moved
        // from 80 to 50 and counts as 0..100, so its offset is zero.
        if (size.X < _viewBounds.Width) { float d = _viewBounds.Width - size.X; pos.X -= d * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (size.Y < _viewBounds.Height) { float d = _viewBounds.Height - size.Y; pos.Y -= d * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(pos.X - size.X / 2, pos.Y - size.Y / 2, size.X, size.Y);
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float vMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float cSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float vSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        // With nothing hidden there is no range to divide by, so the answer is just one end or the
        // other.
        if (cSize <= vSize + 1e-4f) return vMin > cMin ? 1 : 0;
        // With a view of 0..100 and content at -50..250, 50 of the 200 hidden units lie before the
        // view, giving 0.25.
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        float cMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float vMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float hidden = (axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height);
        // The inverse of GetNormalized: 0.25 with 200 units hidden puts the content's start 50
        // before the view's. The enabled axes are not consulted, so code can scroll an axis the
        // user cannot.
        float targetMin = vMin - value * hidden;
        float move = targetMin - cMin;
        if (MathF.Abs(move) <= 0.01f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += move; else p.Y += move;
        Content.AnchoredPosition = p;
        // Stops this axis so leftover inertia does not carry the content away from the position
        // just set.
        Velocity = axis == 0 ? new Vector2(0, Velocity.Y) : new Vector2(Velocity.X, 0);
        UpdateBounds();
    }

    /// <summary>How far content follows the finger past its edge: less and less the further it goes.</summary>
    internal static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// A critically damped spring step; velocity is carried between calls by the caller. From 100
    /// to 0 at rest with smoothTime 0.1 and dt 0.02, omega is 20, x is 0.4 and exp about 0.67,
    /// giving a position near 93.8 and a velocity near -536.
    /// </summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // The comparisons bind tighter than ==, so this asks whether the step passed the target
        // from the side it started on. If so it lands exactly there with zero velocity, which
        // prevents oscillation.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
