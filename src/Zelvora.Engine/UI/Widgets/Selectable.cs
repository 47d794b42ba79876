/*
 * Turns pointer events into the state, look and events of buttons and toggles. Selectable stores
 * the pointer flags, derives CurrentState from them and the interactable switches, and has
 * ApplyState move the tint or scale to match. Button and Toggle build on those handlers and add
 * their own events. A Toggle that turns on tells its ToggleGroup, which turns the others off
 * through SwitchOffByGroup, a path that skips the check against leaving a group with none on.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Tweening;

namespace Zelvora.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
public enum Transition { None, ColorTint, Scale }

/// <summary>Tints per state for the colour transition.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>Scales per state for the scale transition.</summary>
public record struct ScaleBlock(float Normal = 1f, float Highlighted = 1f, float Pressed = 0.95f, float Disabled = 1f, float Duration = 0.1f)
{
    public static ScaleBlock Default => new(1f, 1f, 0.95f, 1f, 0.1f);
}

/// <summary>
/// Base of interactive controls: interactable switch (also off under a non-interactable canvas
/// group), state from pointer down/up/enter/exit, and a colour-tint or scale transition.
/// </summary>
public class Selectable : Scene.Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    /// <summary>
    /// The unpressed scale, captured when the scale transition first applies. Every target is
    /// computed from it, so repeated or interrupted presses do not compound.
    /// </summary>
    private Vector3? _baseScale;
    /// <summary>
    /// The running transition, kept so that the next state change, disabling or destruction can
    /// stop it.
    /// </summary>
    private Tween? _transitionTween;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; ApplyState(instant: false); } }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public ScaleBlock Scales { get; set; } = ScaleBlock.Default;

    public bool IsPointerDown { get; private set; }
    public bool IsPointerInside { get; private set; }

    /// <summary>
    /// The order sets priority: disabled hides a press, and a press hides hover, so a held control
    /// stays Pressed when the pointer slides off.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected RectTransform RectTransform => (RectTransform)Owner.Transform;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.Resolve(Owner).Interactable;

    /// <summary>
    /// A graphic assigned beforehand wins; otherwise the one on this object is used.
    /// </summary>
    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    /// <summary>
    /// Applied instantly so the control appears in its proper state instead of fading into it.
    /// </summary>
    protected override void OnEnable() => ApplyState(instant: true);

    /// <summary>
    /// Clears the flags, since a release or exit may not arrive while disabled. The tween is
    /// stopped before tint and scale are reset, or it could write over them.
    /// </summary>
    protected override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
        _transitionTween?.Kill();
        if (TargetGraphic != null) TargetGraphic.StateTint = Color.White;
        if (_baseScale is { } s) Transform.LocalScale = s;
    }

    protected override void OnDestroy() => _transitionTween?.Kill();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Cleared even when not interactable, unlike the press, so a control switched off while
        // held does not stay pressed.
        IsPointerDown = false;
        ApplyState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        // Tracked while disabled too, so a control switched back on under the pointer goes
        // straight to Highlighted.
        IsPointerInside = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        ApplyState(instant: false);
    }

    protected void ApplyState(bool instant)
    {
        // Interactable can be set on a destroyed component, whose owner must not be touched.
        if (OwnerOrNullSafe() == null) return;
        var state = CurrentState;
        // Stopping the old transition first keeps two tweens from writing the same property; the
        // new one starts from the value reached so far.
        _transitionTween?.Kill();
        _transitionTween = null;
        switch (Transition)
        {
            case Transition.ColorTint when TargetGraphic != null:
            {
                var c = Colors;
                var target = (state switch
                {
                    SelectionState.Highlighted => c.Highlighted,
                    SelectionState.Pressed => c.Pressed,
                    SelectionState.Disabled => c.Disabled,
                    _ => c.Normal,
                }) * c.ColorMultiplier;
                // The local pins the graphic, so a running fade keeps its target if TargetGraphic
                // is reassigned.
                var g = TargetGraphic;
                if (instant || c.FadeDuration <= 0) g.StateTint = target;
                else _transitionTween = Tweens.To(() => g.StateTint, v => g.StateTint = v, target, c.FadeDuration)
                    .SetEase(Ease.Linear).SetUnscaled().SetTarget(this);
                break;
            }
            case Transition.Scale:
            {
                _baseScale ??= Transform.LocalScale;
                var s = Scales;
                float k = state switch
                {
                    SelectionState.Highlighted => s.Highlighted,
                    SelectionState.Pressed => s.Pressed,
                    SelectionState.Disabled => s.Disabled,
                    _ => s.Normal,
                };
                // Only X and Y are scaled: a base of (2, 2, 1) pressed at 0.95 goes to (1.9, 1.9,
                // 1).
                var target = _baseScale.Value * new Vector3(k, k, 1);
                if (instant || s.Duration <= 0) Transform.LocalScale = target;
                else _transitionTween = Tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, target, s.Duration)
                    .SetEase(Ease.OutQuad).SetUnscaled().SetTarget(this);
                break;
            }
        }
    }

    private Scene.SceneObject? OwnerOrNullSafe() => IsDestroyed ? null : Owner;
}

/// <summary>A push button: pointer down and up events, and a click when pressed and released on it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();
    public UiEvent OnDown { get; } = new();
    public UiEvent OnUp { get; } = new();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // Runs after the base call, so handlers already see the pressed state.
        if (IsInteractable()) OnDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        // Read before the base call clears it. OnUp thus follows only a press that was accepted,
        // even if the button stopped being interactable meanwhile; disabling the component clears
        // the flag and drops OnUp.
        bool wasDown = IsPointerDown;
        base.OnPointerUp(e);
        if (wasDown) OnUp.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code (tests, keyboard), as long as the button is interactable.</summary>
    public void SimulateClick()
    {
        // Raises OnClick directly, so an override of OnPointerClick does not run.
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; a toggle group keeps at most one of its toggles on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown at full opacity when on, hidden when off (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. A toggle that joins while on wins,
            // and the group's others are switched off.
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_group != null && _isOn) _group.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Silences this toggle only; others the group switches off as a result still raise
    /// OnValueChanged.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // Refreshes the graphic even without a change, as it may have been assigned after the
        // value was set.
        if (_isOn == value) { UpdateGraphic(); return; }
        // Refuses to turn off the last toggle that is on unless the group allows it. With A on and
        // B off, clicking A does nothing, while clicking B turns B on and then A off.
        if (!value && _group is { AllowSwitchOff: false } g && g.OnlyOn(this)) return;
        _isOn = value;
        // The value is stored first, so handlers of toggles switched off here already see this one
        // on; their events come before its own.
        if (value) _group?.NotifyOn(this);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void SwitchOffByGroup()
    {
        if (!_isOn) return;
        _isOn = false;
        UpdateGraphic();
        OnValueChanged.Invoke(false);
    }

    private void UpdateGraphic()
    {
        // Only alpha changes, so the mark keeps its colour.
        if (Graphic != null) Graphic.Color = Graphic.Color with { A = _isOn ? 1f : 0f };
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphic();
    }
}

public sealed class ToggleGroup : Scene.Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);
    /// <summary>
    /// Tests only that no other toggle is on; Set asks while this one is still on.
    /// </summary>
    internal bool OnlyOn(Toggle t) => _toggles.All(o => o == t || !o.IsOn);

    internal void NotifyOn(Toggle on)
    {
        // Iterates over a copy, because a handler may add or remove toggles and changing the list
        // during the loop would throw.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.SwitchOffByGroup();
    }

    /// <summary>
    /// Evaluated while enumerated, so it reflects the toggles' state at that moment; copy it before
    /// changing the group's membership in a loop.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles => _toggles.Where(t => t.IsOn);
}
