using System.Collections;
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>An on/off control that can be told its state, at once or with its own motion.</summary>
public abstract class SwitcherBase : Component
{
    /// <summary>True while the control is moving to a new state.</summary>
    public bool Locked { get; protected set; }

    public virtual void SetState(bool value, bool fast)
    {
    }
}

/// <summary>
/// The settings toggle: a knob that slides between two resting places over a track whose colour
/// follows the state. A state asked for while the knob slides is taken up when the slide ends,
/// so the knob always comes to rest on the last state it was given.
/// </summary>
public class Switcher : SwitcherBase
{
    public RectTransform? _pointer;
    public RectTransform? _enabledPosition;
    public RectTransform? _disabledPosition;
    public Image? _background;
    public Color _enabledColor = Color.FromHex("#3C7BFF");
    public Color _disabledColor = Color.FromHex("#C9D2E3");
    public float _switchTime = 0.2f;
    public Func<float, float> _curve = t => t;

    private bool? _pending;

    /// <summary>The shown state; none until the first <see cref="SetState"/>.</summary>
    public bool? Value { get; private set; }

    protected override void Awake() => UpdateColors();

    public override void SetState(bool value, bool fast)
    {
        if (Locked)
        {
            _pending = value;
            return;
        }
        if (Value == value) return;
        Value = value;
        if (fast || !Owner.ActiveInHierarchy)
        {
            if (_pointer != null && Place(value) is { } place) _pointer.AnchoredPosition = place.AnchoredPosition;
            UpdateColors();
            return;
        }
        StartRoutine(Slide(value));
    }

    public void UpdateColors()
    {
        if (_background != null) _background.Color = Value == true ? _enabledColor : _disabledColor;
    }

    private RectTransform? Place(bool value) => value ? _enabledPosition : _disabledPosition;

    private IEnumerator Slide(bool value)
    {
        Locked = true;
        var start = Place(!value)?.AnchoredPosition ?? _pointer?.AnchoredPosition ?? default;
        var final = Place(value)?.AnchoredPosition ?? start;
        Color from = value ? _disabledColor : _enabledColor, to = value ? _enabledColor : _disabledColor;
        for (float timer = 0; ; )
        {
            timer += Time.DeltaTime;
            var p = _curve(_switchTime <= 0 ? 1 : timer / _switchTime);
            if (_pointer != null) _pointer.AnchoredPosition = start + (final - start) * p;
            if (timer >= _switchTime)
            {
                if (_pointer != null) _pointer.AnchoredPosition = final;
                if (_background != null) _background.Color = to;
                break;
            }
            if (_background != null) _background.Color = Color.Lerp(from, to, Math.Clamp(p, 0, 1));
            yield return null;
        }
        Locked = false;
        if (_pending is { } pending)
        {
            _pending = null;
            SetState(pending, false);
        }
    }

    protected override void OnDisable()
    {
        // a slide cut short by hiding ends where it was going
        if (!Locked) return;
        Locked = false;
        if (_pointer != null && Value is { } v && Place(v) is { } place) _pointer.AnchoredPosition = place.AnchoredPosition;
        UpdateColors();
        if (_pending is { } pending)
        {
            _pending = null;
            SetState(pending, true);
        }
    }
}

/// <summary>A settings row: a tap flips its stored setting, and the switch shows the setting however it changes.</summary>
public class SettingsWindowSwitcherElement : Component
{
    public delegate void GetValueFromSwitcher(bool value);

    public Button? _button;
    public SwitcherBase? _switcher;

    private Action? _onClick;
    private Action? _onHook;

    public PrefsBool? booler { get; private set; }

    public void Init(PrefsBool prefsBool, GetValueFromSwitcher? getValue)
    {
        ArgumentNullException.ThrowIfNull(prefsBool);
        if (booler != null) booler.OnChange -= OnChangeValue;
        booler = prefsBool;
        booler.OnChange -= OnChangeValue;
        booler.OnChange += OnChangeValue;
        if (_button != null)
        {
            if (_onClick != null) _button.OnClick.RemoveListener(_onClick);
            if (_onHook != null) _button.OnClick.RemoveListener(_onHook);
            _onClick = () => booler.Set(!booler.Value);
            _button.OnClick.AddListener(_onClick);
            _onHook = getValue == null ? null : () => getValue(booler.Value);
            if (_onHook != null) _button.OnClick.AddListener(_onHook);
        }
        if (Owner.ActiveInHierarchy) _switcher?.SetState(booler.Value, true);
    }

    protected override void OnEnable()
    {
        if (booler != null) _switcher?.SetState(booler.Value, true);
    }

    public void OnChangeValue()
    {
        if (booler != null) _switcher?.SetState(booler.Value, false);
    }

    protected override void OnDestroy()
    {
        if (booler != null) booler.OnChange -= OnChangeValue;
    }
}
