using System.Collections;
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// A spacer in a layout that keeps the room of the bottom ad banner free: once after it starts,
/// its height becomes the banner's height in canvas units. Until it sits active under a canvas
/// scaler it tries again every frame.
/// </summary>
public class BannerPlace : Component
{
    /// <summary>When set, its minimum and preferred heights take the banner's height.</summary>
    public LayoutElement? _layoutElement;

    /// <summary>Used when no layout element is set: its height takes the banner's height.</summary>
    public RectTransform? _rectTransform;

    /// <summary>The height has been set.</summary>
    public bool Placed { get; private set; }

    protected override void Start() => StartRoutine(Place());

    private IEnumerator Place()
    {
        yield return Wait.EndOfFrame;
        while (!SetHeight())
            yield return null;
        Placed = true;
    }

    /// <summary>Sets the height once it can be known; false to try again next frame.</summary>
    public bool SetHeight()
    {
        if (!Owner.ActiveSelf)
            return false;
        var h = CalculateBannerHeight();
        if (h < 0)
            return false;
        if (_layoutElement != null)
        {
            _layoutElement.PreferredHeight = h;
            _layoutElement.MinHeight = h;
        }
        else if (_rectTransform != null)
        {
            _rectTransform.SizeDelta = new Vector2(_rectTransform.SizeDelta.X, h);
        }
        return true;
    }

    /// <summary>The banner's height (the phone or tablet banner's before the ads manager exists) in units of the nearest canvas scaler above; -1 without one.</summary>
    public float CalculateBannerHeight()
    {
        var scaler = Owner.GetComponentInParent<CanvasScaler>();
        if (scaler == null)
            return -1;
        var canvas = scaler.Owner.Rect().Rect;
        // This kit's scalers match width or height; none expands.
        return InCanvasUnits(BannerArea.GetBannerHeight(), new Vector2(canvas.Width, canvas.Height),
            new Vector2(App.ScreenWidth, App.ScreenHeight), expand: false);
    }

    /// <summary>
    /// A height of <paramref name="bannerPixels"/> screen pixels in canvas units: through the
    /// width ratio when the canvas expands to the screen, else through the height ratio.
    /// </summary>
    internal static float InCanvasUnits(float bannerPixels, Vector2 canvas, Vector2 screen, bool expand) =>
        expand
            ? bannerPixels * (canvas.X / Math.Max(1, screen.X))
            : bannerPixels * (canvas.Y / Math.Max(1, screen.Y));
}
