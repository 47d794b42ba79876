using System.Collections;
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Scene;
using Tools;
using Zelvora.Engine.UI;

/// <summary>
/// Keeps room for the bottom ad banner: once after it starts, the panel's bottom edge is raised
/// by the banner's height in canvas units (the variants grow the panel or move it up instead).
/// The shift is made once in the view's life.
/// </summary>
public class BannerArea : Component
{
    private RectTransform? thiz;
    private bool moved;
    private bool initialized;

    protected override void Start() => StartRoutine(StartView());

    private IEnumerator StartView()
    {
        yield return Wait.EndOfFrame;
        UpdateView();
        initialized = true;
    }

    protected override void OnEnable()
    {
        if (initialized) UpdateView();
    }

    public void UpdateView()
    {
        var canvas = Owner.GetComponentInParent<CanvasScaler>()?.Owner.Rect();
        if (canvas == null) return;
        thiz ??= Owner.Rect();
        if (moved) return;
        var screenHeight = ScreenSizes.ScreenHeight > 0 ? ScreenSizes.ScreenHeight : App.ScreenHeight;
        Apply(GetBannerHeight() * canvas.Rect.Height / Math.Max(1, screenHeight));
        moved = true;
    }

    /// <summary>The banner's height in pixels (the phone banner's before the ads manager exists).</summary>
    public static float GetBannerHeight()
    {
        var dp = MainManager.AdsManager?.GetBannerSize() ?? (ScreenToolWrapper.IsTablet() ? 90f : 50f);
        return dp * ScreenToolWrapper.Density;
    }

    protected RectTransform Rect => thiz ??= Owner.Rect();

    public virtual void Apply(float size) => Rect.OffsetMin += new Vector2(0, size);
}

/// <summary>Grows the panel by the banner's height.</summary>
public class BannerAreaHeight : BannerArea
{
    public override void Apply(float size)
    {
        Rect.SizeDelta += new Vector2(0, size);
        if (GetComponent<LayoutElement>() is { } element)
        {
            element.MinHeight = Rect.SizeDelta.Y;
            element.PreferredHeight = Rect.SizeDelta.Y;
        }
    }
}

/// <summary>Moves the panel up by the banner's height.</summary>
public class BannerAreaOffset : BannerArea
{
    public override void Apply(float size) => Rect.AnchoredPosition += new Vector2(0, size);
}
