using System.Numerics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>Paged scrolling of the colour bar: drag, then snap to a page, a quick flick turning one page.</summary>
public sealed class UIColorBarScroller : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>A drag moves the bar by the pointer's travel divided by this.</summary>
    public const float DragDivisor = 2.3f;

    public RectTransform _content = null!;
    public UIDots? _dots;
    public float value;
    public float left;
    public float right;
    public float velocityMin;
    private Tween? snapTween;
    public float pageSize;
    public int currentPage;

    /// <summary>Screen width used for the flick threshold; the window's width unless set.</summary>
    public Func<float> ScreenWidth = () => Zelvora.Engine.App.ScreenWidth;

    public int PagesCount { get; private set; }

    protected override void OnEnable() => _dots?.Show();

    protected override void OnDisable() => _dots?.Hide();

    public void Setup(float viewportSize, float fullsize, int pages, int selectIndex)
    {
        pageSize = viewportSize;
        PagesCount = pages;
        right = 0;
        left = viewportSize - fullsize;
        value = -selectIndex * viewportSize;
        currentPage = selectIndex;
        velocityMin = ScreenWidth() / 50;
        Place();
        if (_dots == null) return;
        _dots.SetupDots(pages);
        _dots.SetCurrentDot(selectIndex);
    }

    public void OnBeginDrag(PointerEventData e) => snapTween?.Kill();

    public void OnDrag(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        value = Math.Clamp(value + e.Delta.X / DragDivisor, left, right);
        Place();
    }

    public void OnEndDrag(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var page = PageAfterDrag(_content.AnchoredPosition.X, pageSize, e.Delta.X, velocityMin, currentPage, PagesCount);
        Snap(-page * pageSize);
        _dots?.SetCurrentDot(page);
        currentPage = page;
    }

    /// <summary>
    /// The page a drag ends on: the nearest page (a half to the even one), or one page on or back
    /// for a flick that would otherwise stay on the current page.
    /// </summary>
    public static int PageAfterDrag(float contentX, float pageWidth, float deltaX, float velocityMin, int currentPage, int pagesCount)
    {
        var page = pageWidth <= 0 ? 0 : (int)MathF.Round(-contentX / pageWidth, MidpointRounding.ToEven);
        if (deltaX > velocityMin && page == currentPage) page--;
        else if (deltaX < -velocityMin && page == currentPage) page++;
        return Math.Clamp(page, 0, Math.Max(0, pagesCount - 1));
    }

    public void Snap(float position)
    {
        snapTween?.Kill();
        snapTween = Tweens.Value(value, position, 0.5f, v =>
        {
            value = v;
            Place();
        });
    }

    /// <summary>Moves the content to a page; the dots and the current page stay as they are.</summary>
    public void SelectPage(int page) => Snap(-page * pageSize);

    private void Place() => _content.AnchoredPosition = new Vector2(value, _content.AnchoredPosition.Y);
}
