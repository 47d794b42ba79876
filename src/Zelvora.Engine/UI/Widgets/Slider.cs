/*
 * Turns pointer positions into a number and that number into anchors. A press or drag goes through
 * UpdateDrag, which finds the fraction along the track and assigns NormalizedValue, and that leads
 * through Value to Set. Every write to the number or its limits ends in Set, which constrains it,
 * stores it, refreshes the anchors and only then may notify. Only writes through Value or
 * NormalizedValue, dragging included, can raise OnValueChanged.
 */
using System.Numerics;

namespace Zelvora.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along its rectangle (the
/// handle's parent when there is a handle). The fill rectangle's anchors and the handle's
/// anchors follow the value.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler, IBeginDragHandler
{
    private float _min, _max = 1, _value;
    private bool _whole;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    /// <summary>
    /// A plain setter, like those of the two rects: a change reaches the anchors at the next Set or
    /// enable.
    /// </summary>
    public SliderDirection Direction { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits give 0 instead of a division by zero. Descending limits work too: from 10
        // to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are ordered
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v, MidpointRounding.ToEven);
        // Compared after clamping and rounding, so a drag that stays within one whole step raises
        // no event.
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect != null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // Reversed fills grow from the far edge: at n = 0.25, RightToLeft spans X anchors 0.75
            // to 1.
            if (Reversed) { if (axis == 0) aMin.X = 1 - n; else aMin.Y = 1 - n; }
            else { if (axis == 0) aMax.X = n; else aMax.Y = n; }
            FillRect.AnchorMin = aMin;
            FillRect.AnchorMax = aMax;
        }
        if (HandleRect != null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            float p = Reversed ? 1 - n : n;
            if (axis == 0) { aMin.X = aMax.X = p; } else { aMin.Y = aMax.Y = p; }
            HandleRect.AnchorMin = aMin;
            HandleRect.AnchorMax = aMax;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) UpdateDrag(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) UpdateDrag(e.Position);
    }

    private void UpdateDrag(Vector2 screen)
    {
        // Without a handle parent the fill's parent is the track, then the slider's own rectangle.
        var area = HandleRect?.Owner.Parent?.Transform as RectTransform ?? FillRect?.Owner.Parent?.Transform as RectTransform ?? RectTransform;
        if (!area.ScreenToLocal(screen, out var local)) return;
        var r = area.Rect;
        // The floor on the size avoids dividing by zero on a collapsed track.
        float t = Axis == 0 ? (local.X - r.XMin) / MathF.Max(1e-4f, r.Width) : (local.Y - r.YMin) / MathF.Max(1e-4f, r.Height);
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
