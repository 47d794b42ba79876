using System.Collections;
using System.Numerics;
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// Insets its rectangle by the status bar (top) and the safe area's bottom edge, once, at the end
/// of its first frame: the offsets are added to what the template set.
/// </summary>
public class SafeArea : Component
{
    public bool applyTop;
    public bool applyBottom;
    protected RectTransform thiz = null!;

    protected override void Awake() => thiz = (RectTransform)Owner.Transform;

    protected override void Start() => StartRoutine(AfterFirstFrame());

    private IEnumerator AfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        UpdateView();
    }

    /// <summary>Reads the canvas height and applies the insets in canvas units.</summary>
    public void UpdateView()
    {
        var scaler = Owner.GetComponentInParent<CanvasScaler>();
        float canvasHeight = scaler != null ? ((RectTransform)scaler.Owner.Transform).Rect.Height : thiz.Rect.Height;
        if (canvasHeight <= 0 || ScreenSizes.ScreenHeight <= 0) return;
        float k = ScreenSizes.ScreenHeight / canvasHeight;
        Apply(ScreenSizes.TopOffset / k, ScreenSizes.BottomOffset / k);
    }

    public virtual void Apply(float top, float bot)
    {
        if (applyBottom) thiz.OffsetMin += new Vector2(0, bot);
        if (applyTop) thiz.OffsetMax -= new Vector2(0, top);
    }
}

/// <summary>Grows its height by the insets instead (and its layout element's heights with it).</summary>
public class SafeAreaHeight : SafeArea
{
    public override void Apply(float top, float bot)
    {
        float d = (applyTop ? top : 0) + (applyBottom ? bot : 0);
        thiz.SizeDelta += new Vector2(0, d);
        if (GetComponent<LayoutElement>() is { } layout)
        {
            float h = thiz.Rect.Height;
            layout.MinHeight = h;
            layout.PreferredHeight = h;
        }
    }
}

/// <summary>Moves by the insets: down when it sits at the top (<see cref="up"/>), up otherwise.</summary>
public class SafeAreaOffset : SafeArea
{
    public bool up;

    public override void Apply(float top, float bot)
    {
        float d = (applyTop ? top : 0) + (applyBottom ? bot : 0);
        thiz.AnchoredPosition += new Vector2(0, up ? -d : d);
    }
}

/// <summary>
/// Fits its rectangle, stretched over its parent, to the device's safe area. A screen that reports
/// no vertical inset (every desktop window) still keeps its top 3 % clear.
/// </summary>
public class SafeAreaE : Component
{
    public void SetUp()
    {
        var r = ScreenToolWrapper.SafeAreaPixels();
        float screenWidth = App.ScreenWidth, screenHeight = App.ScreenHeight;
        if (screenHeight == (int)r.Height) r = new Zelvora.Engine.Rendering.Rect(r.X, r.Y, r.Width, r.Height * 0.97f);
        var canvas = Owner.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        float s = MathF.Floor(canvas.RootCanvas.ScaleFactor * 100) / 100;
        if (s <= 0) return;
        var rt = (RectTransform)Owner.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(r.X / s, r.Y / s);
        rt.OffsetMax = new Vector2(-(screenWidth - r.X - r.Width) / s, -(screenHeight - r.Y - r.Height) / s);
    }
}

/// <summary>A top (or bottom) spacer as high as the cut-out inset, or the template's default.</summary>
public class IphoneXExtraPixels : Component
{
    public Vector2 m_sizeDelta;
    public LayoutElement? m_layoutElement;
    public float m_pixels;
    public bool m_bottom;
    public float m_defaultValue;

    protected override void Awake()
    {
        m_layoutElement = GetComponent<LayoutElement>();
        Invoke(nameof(Init), 0.01f, Init);
    }

    public void Init()
    {
        float value = m_bottom ? ScreenToolWrapper.IphoneXExtraBottomPixels : ScreenToolWrapper.IphoneXExtraPixels;
        if (!m_bottom && value == 0) value = m_defaultValue;
        m_pixels = value;
        m_sizeDelta = new Vector2(0, value);
        UpdateVisibility();
    }

    public void UpdateVisibility()
    {
        var rt = (RectTransform)Owner.Transform;
        if (m_pixels == 0)
        {
            rt.SizeDelta = Vector2.Zero;
            if (m_layoutElement != null) { m_layoutElement.MinHeight = 0; m_layoutElement.PreferredHeight = 0; }
            Owner.SetActive(false);
            return;
        }
        rt.SizeDelta = m_sizeDelta;
        if (m_layoutElement != null) { m_layoutElement.MinHeight = m_sizeDelta.Y; m_layoutElement.PreferredHeight = m_sizeDelta.Y; }
    }
}

/// <summary>The platforms this program runs on; the desktop ones are our own.</summary>
public enum RuntimePlatform
{
    Android = 11,
    IPhonePlayer = 8,
    LinuxDesktop = 100,
    WindowsDesktop = 101,
    MacDesktop = 102,
}

/// <summary>Shows its target only on the listed platforms; elsewhere hides its own object.</summary>
public class PlatformElement : Component
{
    public SceneObject? target;
    public List<RuntimePlatform> platforms = new();

    public static RuntimePlatform Current =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;

    protected override void Start()
    {
        if (platforms.Contains(Current)) target?.SetActive(true);
        else Owner.SetActive(false);
    }
}
