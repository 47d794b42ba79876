/*
 * Drives one numbered swatch through its idle, selected and finished looks. SelectItem grows or
 * shrinks it with tweens kept in _lookTweens, while AnimateItemCauseComplete runs one longer
 * sequence held in CompleteTween. SetCompleteItem reaches the finished look without animation.
 * IsSelect also decides LayoutWidth, which the page reads when it places its items. ResetState
 * ends both kinds of animation and returns the item to idle.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>
/// One colour number on the bar: its swatch, the number, the progress bar of the selected number,
/// the check mark of a finished one, and the short completion animation.
/// </summary>
public sealed class UIColorBarItem : Component
{
    public CanvasGroup? _canvasGroup;
    public Image? CompleteItem;
    public Image? Frame;
    public Image? Shadow;
    /// <summary>
    /// In expressions this member hides the Color type, so the type's static colours are reached
    /// through the full namespace.
    /// </summary>
    public Image? Color;
    public SceneObject? ProgressView;
    public RectTransform? Progress;
    public Image? ProgressColor;
    public Image? ProgressBackColor;
    public Label? NumberText;
    public RectTransform rectTransform = null!;
    public RectTransform? Content;
    public int Number;
    public Color _numberColorForLightImage = Zelvora.Engine.Rendering.Color.FromHex("#1E2942");
    public Color _numberColorForDarkImage = Zelvora.Engine.Rendering.Color.White;

    /// <summary>The running completion animation, none otherwise.</summary>
    public Sequence? CompleteTween;

    public Vector2 _idleSize = new(62, 62);
    public Vector2 _activeSize = new(72, 72);
    public float _activeLayoutSize = 58;

    private float _textBandMin = 0.32f;
    private float _textBandMax = 0.68f;

    /// <summary>The bar this item reports taps to.</summary>
    public UIColorBar? Bar;

    public bool IsSelect { get; private set; }

    public bool IsComplete { get; private set; }

    public float LayoutWidth => IsSelect ? _activeLayoutSize : _idleSize.X;

    /// <summary>
    /// How far a selected item sticks out of its slot on each side: drawn 72 wide and laid out as
    /// 58, it is (72 - 58) / 2 = 7.
    /// </summary>
    public float ExtraPadding => (_activeSize.X - _activeLayoutSize) / 2;

    public bool IsCompleteAnimationActive => CompleteTween != null;

    /// <summary>The finished fraction the progress bar shows.</summary>
    public float ShownProgress => Progress?.AnchorMax.X ?? 0;

    /// <summary>The item's button: taps go to the bar.</summary>
    public void OnClick() => Bar?.UISelect(this);

    public void ResetState()
    {
        StopTweens();
        // The sequence must be gone before SelectItem(false), which does nothing while
        // CompleteTween is set.
        CompleteTween?.Kill();
        CompleteTween = null;
        SelectItem(false);
        SetCompleteItem(false);
        ProgressView?.SetActive(false);
        rectTransform.SizeDelta = _idleSize;
        SetAlpha(Frame, 0);
        SetAlpha(Shadow, 0);
        if (Content != null) Content.LocalRotationZ = 0;
        IsSelect = false;
        IsComplete = false;
        if (_canvasGroup != null) _canvasGroup.Alpha = 1;
    }

    public void SelectItem(bool isSelect)
    {
        if (isSelect)
        {
            IsSelect = true;
            Owner.SetAsLastSibling();
            StopTweens();
            Track(Tweens.To(() => rectTransform.SizeDelta, v => rectTransform.SizeDelta = v, _activeSize, 0.5f));
            FadeTo(Shadow, 1, 0.5f, Ease.OutCirc);
            FadeTo(Frame, 1, 0.5f, Ease.OutCirc);
            return;
        }
        // The completion sequence shrinks the item, fades the frame and shadow and clears IsSelect
        // itself; tweens started here would write the same values.
        if (IsCompleteAnimationActive) return;
        var wasSelected = IsSelect;
        IsSelect = false;
        // An unselected item already at idle size needs no tweens; one caught at another size is
        // still shrunk.
        if (!wasSelected && rectTransform.SizeDelta == _idleSize) return;
        StopTweens();
        Track(Tweens.To(() => rectTransform.SizeDelta, v => rectTransform.SizeDelta = v, _idleSize, 0.5f));
        FadeTo(Frame, 0, 0.5f, Ease.Unset);
        FadeTo(Shadow, 0, 0.5f, Ease.Unset);
    }

    /// <summary>Number, fill and background colours chosen so the number reads on any swatch.</summary>
    public void UpdateColor()
    {
        if (Color == null) return;
        var (text, fill, back) = ColorsFor(Color.Color, _numberColorForLightImage, _numberColorForDarkImage);
        if (NumberText != null) NumberText.Color = text;
        if (CompleteItem != null) CompleteItem.Color = text;
        if (ProgressColor != null) ProgressColor.Color = fill;
        if (ProgressBackColor != null) ProgressBackColor.Color = back;
    }

    /// <summary>The number (and check mark), progress fill and progress background colours for a swatch.</summary>
    public static (Color Text, Color Fill, Color Back) ColorsFor(Color swatch, Color forLight, Color forDark)
    {
        var light = ColorUtility.IsLightColor(swatch);
        var text = light ? forLight : forDark;
        // Only the bar's colours depend on this test, the text having been chosen by lightness
        // alone. A channel of 0.1 gives a background of 0.2, always opaque.
        if (ColorUtility.IsDarkColor(swatch))
            return (text, Zelvora.Engine.Rendering.Color.White, new Color(swatch.R + 0.1f, swatch.G + 0.1f, swatch.B + 0.1f, 1f));
        if (light)
            return (text, forLight, new Color(swatch.R - 0.1f, swatch.G - 0.1f, swatch.B - 0.1f, swatch.A));
        var hsv = new ColorHSV(swatch);
        // Swatches neither dark nor light keep their hue for the fill and move 0.3 in value and
        // saturation: value 0.8 becomes 0.5 and 0.5 becomes 0.8, saturation 0.2 becomes 0.5 and
        // 0.6 becomes 0.3.
        hsv.value = Math.Clamp(hsv.value > 0.7f ? hsv.value - 0.3f : hsv.value + 0.3f, 0, 1);
        hsv.saturation = Math.Clamp(hsv.saturation < 0.3f ? hsv.saturation + 0.3f : hsv.saturation - 0.3f, 0, 1);
        return (text, hsv.GetColor(), Zelvora.Engine.Rendering.Color.White with { A = 200 / 255f });
    }

    /// <summary>
    /// Switches the look at once. The progress view is hidden for either value and nothing in this
    /// class shows it again, so a caller that wants the bar must activate it afterwards.
    /// </summary>
    public void SetCompleteItem(bool isComplete)
    {
        IsComplete = isComplete;
        ProgressView?.SetActive(false);
        CompleteItem?.Owner.SetActive(isComplete);
        // A completion sequence killed before its check mark fade ended can leave the mark partly
        // transparent.
        if (CompleteItem != null && isComplete) SetAlpha(CompleteItem, 1);
        NumberText?.Owner.SetActive(!isComplete);
        ProgressColor?.Owner.SetActive(!isComplete);
    }

    /// <summary>Shows the finished fraction; <paramref name="count"/> is not shown.</summary>
    public void SetProgress(float progress, int count)
    {
        _ = count;
        if (Progress == null) return;
        // Puts the fill's right edge at this fraction of its parent's width: 0.25 is a quarter,
        // 1.4 is held at 1. The zero offset below keeps the edge exactly on the anchor.
        Progress.AnchorMax = new Vector2(Math.Clamp(progress, 0, 1), Progress.AnchorMax.Y);
        Progress.OffsetMax = new Vector2(0, Progress.OffsetMax.Y);
    }

    /// <summary>
    /// The textSize argument is a vertical band, not a size: X and Y become the number's lower and
    /// upper anchors, as fractions of its parent's height.
    /// </summary>
    public void SetSize(float size, float activeSize, float activeLayoutSize, Vector2 textSize)
    {
        _idleSize = new Vector2(size, size);
        _activeSize = new Vector2(activeSize, activeSize);
        _activeLayoutSize = activeLayoutSize;
        (_textBandMin, _textBandMax) = (textSize.X, textSize.Y);
        // A size tween still running would overwrite the size set next.
        StopTweens();
        rectTransform.SizeDelta = IsSelect ? _activeSize : _idleSize;
        if (NumberText == null) return;
        var t = NumberText.RectTransform;
        t.AnchorMin = new Vector2(0, _textBandMin);
        t.AnchorMax = new Vector2(1, _textBandMax);
        t.OffsetMin = t.OffsetMax = Vector2.Zero;
    }

    /// <summary>The finished-number animation: pulse, fade of number and bar, check mark, shake (1.6 s).</summary>
    public Sequence AnimateItemCauseComplete()
    {
        // True from the start of the animation, whereas IsSelect, and with it LayoutWidth, changes
        // only in the last callback.
        IsComplete = true;
        CompleteTween?.Kill();
        var seq = Tweens.Sequence();
        CompleteTween = seq;
        var view = ProgressView?.Transform;
        seq.AppendInterval(0.1f);
        if (view != null)
        {
            var pulse = Tweens.Sequence();
            pulse.Append(view.TweenScale(1.2f, 0.2f).SetEase(Ease.Linear));
            pulse.Append(view.TweenScale(1f, 0.2f).SetEase(Ease.Linear));
            seq.Append(pulse.SetEase(Ease.InOutSine));
        }
        else
        {
            // Lasts as long as the two pulse halves of 0.2 s, so the later steps keep their start
            // times without a progress view.
            seq.AppendInterval(0.4f);
        }
        seq.AppendInterval(0.1f);
        var fades = Tweens.Sequence();
        fades.Join(FadeTween(ProgressColor, 0, 0.2f)).Join(FadeTween(ProgressBackColor, 0, 0.2f)).Join(FadeTween(NumberText, 0, 0.2f));
        seq.Append(fades.SetEase(Ease.OutCubic));
        seq.Join(Tweens.To(() => rectTransform.SizeDelta, v => rectTransform.SizeDelta = v, _idleSize, 0.2f));
        seq.Join(FadeTween(Shadow, 0, 0.2f));
        seq.Join(FadeTween(Frame, 0, 0.2f));
        // The faded number and bar are switched off and get alpha 1 back, because
        // SetCompleteItem(false) reactivates them without restoring it. The check mark starts at
        // alpha 0 for the fade that follows.
        seq.AppendCallback(() =>
        {
            ProgressView?.SetActive(false);
            NumberText?.Owner.SetActive(false);
            SetAlpha(ProgressColor, 1);
            SetAlpha(ProgressBackColor, 1);
            SetAlpha(NumberText, 1);
            CompleteItem?.Owner.SetActive(true);
            SetAlpha(CompleteItem, 0);
        });
        seq.Append(FadeTween(CompleteItem, 1, 0.2f));
        if (Content != null)
        {
            var content = Content;
            // The middle swing covers 16 degrees instead of 8 and so gets twice the time, which
            // keeps the speed even. Without Content this 0.6 s is left out and the animation lasts
            // 1 s.
            var shake = Tweens.Sequence();
            shake.Append(content.TweenRotateZ(8, 0.15f).SetEase(Ease.Linear));
            shake.Append(content.TweenRotateZ(-8, 0.3f).SetEase(Ease.Linear));
            shake.Append(content.TweenRotateZ(0, 0.15f).SetEase(Ease.Linear));
            seq.Append(shake.SetEase(Ease.InOutSine));
        }
        seq.AppendCallback(() =>
        {
            // Another call may have stored a newer sequence, which must not be cleared here.
            if (CompleteTween == seq) CompleteTween = null;
            IsSelect = false;
        });
        return seq;
    }

    // the item's own look tweens, killed by reference: a zone change touches every pooled item
    private readonly List<Tween> _lookTweens = new(3);

    private void Track(Tween tween) => _lookTweens.Add(tween);

    /// <summary>
    /// Ends the selection tweens only; the completion sequence is not in this list and is killed
    /// through CompleteTween.
    /// </summary>
    private void StopTweens()
    {
        foreach (var t in _lookTweens) t.Kill();
        _lookTweens.Clear();
    }

    private void FadeTo(Graphic? g, float alpha, float time, Ease ease)
    {
        if (g == null) return;
        Track(FadeTween(g, alpha, time).SetEase(ease));
    }

    /// <summary>
    /// A missing graphic gives an empty wait of the same length, so a sequence keeps its timing and
    /// needs no null check.
    /// </summary>
    private static Tween FadeTween(Graphic? g, float alpha, float time) =>
        g == null ? Tweens.Sequence().AppendInterval(time) : Tweens.ToAlpha(() => g.Color, c => g.Color = c, alpha, time);

    private static void SetAlpha(Graphic? g, float alpha)
    {
        if (g != null) g.Color = g.Color with { A = alpha };
    }
}
