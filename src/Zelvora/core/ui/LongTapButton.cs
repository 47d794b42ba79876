using Zelvora.Engine;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>
/// A button that tells a short press from a long one: held for <see cref="longPressTime"/> it
/// raises <see cref="onLongClick"/> (with a short heavy vibration) and swallows the click that
/// follows; released sooner on the button it raises <see cref="onClick"/>.
/// </summary>
public class LongTapButton : Selectable, IPointerClickHandler
{
    public float longPressTime = 0.5f;
    private Sequence? _clickTweener;
    private bool _longTapped;

    /// <summary>The heavy vibration of a long press (the device service; replaceable in tests).</summary>
    internal static Action Vibrate { get; set; } = VibroWrapper.PlayVibroHeavy;

    // field-like events add and remove with a compare-and-swap loop: lock-free, as callers expect
    public event Action onClick = () => { };
    public event Action onLongClick = () => { };

    public bool LongTapped => _longTapped;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        _clickTweener?.Kill();
        _clickTweener = Tweens.Sequence().AppendInterval(longPressTime).AppendCallback(OnLongPress).SetTarget(this);
        _longTapped = false;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        KillTimer();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!_longTapped) onClick();
        KillTimer();
    }

    private void OnLongPress()
    {
        _longTapped = true;
        Vibrate();
        onLongClick();
    }

    private void KillTimer()
    {
        _clickTweener?.Kill();
        _clickTweener = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        KillTimer();
    }

    static LongTapButton() => ProcessState.Register("LongTapButton.LongTapButton", ResetForTests);

    internal static void ResetForTests() => Vibrate = VibroWrapper.PlayVibroHeavy;
}
