using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>
/// The small progress preview of the game screen: the picture in its diamond colours where cells
/// are filled (the mask's opaque texels) and grey elsewhere, the grey drawn at
/// "_GrayscaleOpacity". The UI layer draws plain textures, so the preview composes its image on
/// the CPU whenever the picture, the mask or the grey value changes.
/// </summary>
public sealed class GamePreview : Component, IGamePreview, IDisposable
{
    public const string ColoredTexProperty = "_ColoredTex";
    public const string GrayscaleOpacityProperty = "_GrayscaleOpacity";

    private CanvasGroup? _canvasGroup;
    private RawImage? _image;
    private Texture2D? _main;
    private Texture2D? _mask;
    private Texture2D? _composed;
    private float _grayscaleOpacity;
    /// <summary>
    /// What the composed image was last made from; Compose writes these only after a complete
    /// redraw.
    /// </summary>
    private int _mainVersion = -1, _maskVersion = -1;
    private float _composedOpacity = -1;

    public void SetUp(CanvasGroup group, RawImage image)
    {
        _canvasGroup = group;
        _image = image;
    }

    public CanvasGroup? Group => _canvasGroup;

    public int Width => _main?.Width ?? 0;
    public int Height => _main?.Height ?? 0;

    public float GrayscaleOpacity
    {
        get => _grayscaleOpacity;
        set => _grayscaleOpacity = Math.Clamp(value, 0f, 1f);
    }

    public void SetActive(bool value) => Owner.SetActive(value);

    /// <summary>
    /// A preview that has faded out counts as hidden even though its object is still active.
    /// </summary>
    public bool IsVisible => Owner.ActiveInHierarchy && (_canvasGroup?.Alpha ?? 0) > 0;

    public void Show(bool fast)
    {
        if (_canvasGroup == null) return;
        // Both fades carry this object as their target, so one call stops a running Show or Hide
        // before it can overwrite the new values.
        Tweens.Kill(this);
        if (fast) { _canvasGroup.Alpha = 1; return; }
        GrayscaleOpacity = 0;
        _canvasGroup.TweenFade(1, 1).SetTarget(this);
        Tweens.To(() => GrayscaleOpacity, v => GrayscaleOpacity = v, 0.7f, 1).SetTarget(this);
    }

    public void Hide(bool fast)
    {
        if (_canvasGroup == null) return;
        Tweens.Kill(this);
        if (fast) { _canvasGroup.Alpha = 0; return; }
        GrayscaleOpacity = 1;
        _canvasGroup.TweenFade(0, 1).SetTarget(this);
        Tweens.To(() => GrayscaleOpacity, v => GrayscaleOpacity = v, 0f, 1).SetTarget(this);
    }

    public Texture2D? GetColoredMask() => _mask;

    public void SetColoredMask(Texture2D? mask) => _mask = mask;

    public void SetMainTexture(Texture2D? tex) => _main = tex;

    /// <summary>The image as shown (for tests): null until there is a picture.</summary>
    public Texture2D? Composed => _composed;

    protected override void LateUpdate() => Compose();

    internal void Compose()
    {
        if (_image == null) return;
        if (_main == null || _main.IsDisposed)
        {
            _image.Texture = null;
            return;
        }
        // -2 stands for no usable mask, so losing the mask also reads as a change.
        int maskVersion = _mask is { IsDisposed: false } m ? m.Version : -2;
        // The opacity is compared with the last drawn value, not the last frame's, so small steps
        // add up: drawn at 0.500, 0.503 is skipped but 0.506 redraws.
        if (_mainVersion == _main.Version && _maskVersion == maskVersion && Math.Abs(_composedOpacity - _grayscaleOpacity) < 0.004f && _composed != null) return;
        int w = _main.Width, h = _main.Height;
        if (_composed == null || _composed.Width != w || _composed.Height != h)
        {
            _composed?.Dispose();
            _composed = new Texture2D(w, h) { Name = "preview", Filter = FilterMode.Point };
        }
        // A mask of another size is ignored, which leaves the whole picture grey.
        var mask = _mask is { IsDisposed: false } && _mask.Width == w && _mask.Height == h ? _mask : null;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = _main.GetPixel(x, y);
                float filled = mask?.GetPixel(x, y).A ?? 0;
                float g = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                var grey = new Color(g, g, g, c.A * _grayscaleOpacity);
                // With opacity 0.7, opaque red gives grey 0.299 at alpha 0.7 where the mask's
                // alpha is 0, and plain red where it is 1.
                _composed.SetPixel(x, y, Color.LerpUnclamped(grey, c, filled));
            }
        _composed.Apply();
        _image.Texture = _composed;
        (_mainVersion, _maskVersion, _composedOpacity) = (_main.Version, maskVersion, _grayscaleOpacity);
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        // Only the composed texture is freed here; the picture and the mask stay with whoever set
        // them.
        Tweens.Kill(this);
        _composed?.Dispose();
    }
}

/// <summary>
/// The tutorial hand: it fades in and shows the gesture that paints, a finger pressing on the pen
/// and dragging it across the board, over and over; any touch on the screen marks the tutorial as
/// shown and hides it.
/// </summary>
public sealed class TutorHand : Component
{
    /// <summary>Seconds of one shown stroke, from the press to the next press.</summary>
    public const float Cycle = 2.6f;

    /// <summary>How far the finger drags, in the canvas's units.</summary>
    public const float Stroke = 260f;

    private const float PressEnd = 0.35f, SlideEnd = 1.55f, LiftEnd = 1.9f;

    private CanvasGroup? _canvasGroup;
    private RectTransform? _hand;
    private CanvasGroup? _handGroup;
    private RectTransform? _touch;
    private float _time;

    public void SetUp(CanvasGroup group) => _canvasGroup = group;

    /// <summary>The moving parts: the hand (its pivot at the fingertip) and the mark under a pressing finger.</summary>
    public void SetUp(CanvasGroup group, RectTransform hand, CanvasGroup handGroup, RectTransform touch)
    {
        _canvasGroup = group;
        (_hand, _handGroup, _touch) = (hand, handGroup, touch);
    }

    /// <summary>Where the stroke starts: the pen on the board as a window point (y down), or none.</summary>
    public Func<Vector2?>? PenOnScreen { get; set; }

    public bool IsShown => Owner.ActiveSelf;

    /// <summary>The finger is on the screen in this part of the stroke.</summary>
    public bool Pressing { get; private set; }

    /// <summary>How far along the stroke the finger is, from 0 at the pen to 1 at its end.</summary>
    public float Along { get; private set; }

    /// <summary>The fingertip in the hand's parent, in the canvas's units.</summary>
    public Vector2 Fingertip => _hand?.AnchoredPosition ?? default;

    public void SetActive(bool value)
    {
        if (_canvasGroup != null) Tweens.Kill(_canvasGroup);
        Owner.SetActive(value);
        _time = 0;
        Pose();
        if (!value || _canvasGroup == null) return;
        _canvasGroup.Alpha = 0;
        _canvasGroup.TweenFade(1, 0.3f).SetTarget(_canvasGroup);
    }

    protected override void Update()
    {
        if (Zelvora.Engine.Input.InputState.PointerDown)
        {
            ApplicationData.TutorShown = true;
            SetActive(false);
            return;
        }
        _time += Zelvora.Engine.Time.DeltaTime;
        Pose();
    }

    // press on the pen, drag it along, lift, rest; the hand goes back to the pen while it is away
    private void Pose()
    {
        float t = _time % Cycle;
        Pressing = t < SlideEnd;
        Along = t < PressEnd ? 0 : t < SlideEnd ? Eases.Evaluate(Ease.InOutSine, (t - PressEnd) / (SlideEnd - PressEnd)) : 1;
        float press = t < PressEnd ? t / PressEnd : t < SlideEnd ? 1 : t < LiftEnd ? 1 - (t - SlideEnd) / (LiftEnd - SlideEnd) : 0;
        float shown = t < LiftEnd ? 1 : 0;
        if (_hand?.Owner.Parent?.Transform is not RectTransform area) return;
        var start = area.Rect.Center + new Vector2(-Stroke / 2, 0);
        if (PenOnScreen?.Invoke() is { } pen && area.ScreenToLocal(pen, out var local)) start = local;
        var tip = start + new Vector2(Stroke * Along, 0);
        // the rect's local space is centred on its pivot; an anchored position counts from the anchor
        var anchor = new Vector2(area.Rect.XMin + area.Rect.Width * _hand.AnchorMin.X, area.Rect.YMin + area.Rect.Height * _hand.AnchorMin.Y);
        _hand.AnchoredPosition = tip - anchor;
        float scale = 1.08f - 0.12f * press;
        _hand.LocalScale = new Vector3(scale, scale, 1);
        if (_handGroup != null) _handGroup.Alpha = shown;
        if (_touch != null)
        {
            _touch.AnchoredPosition = tip - anchor;
            _touch.LocalScale = new Vector3(0.6f + 0.4f * press, 0.6f + 0.4f * press, 1);
            _touch.Owner.SetActive(press > 0.01f);
        }
    }
}
