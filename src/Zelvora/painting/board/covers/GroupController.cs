using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>
/// The zone overview layer: one film cover per unfinished zone inside a thin frame, the
/// suggested zone lifting its corner and pulsing, the peel when a zone opens, the film texture
/// for near and far views, the frames, and whether the whole board is in view. Covers at rest
/// are drawn into the cached board picture; only a cover that peels or hints draws live, and
/// <see cref="Changed"/> tells the cache when what it holds of the covers changed.
/// </summary>
public sealed class GroupController : IGroupController, IDisposable
{
    public const int DefaultCount = 10;
    public const float FrameWidthZoomIn = 0.05f;
    public const float FrameWidthZoomOut = 1f / 7f;

    /// <summary>
    /// Height of the covers: just over the diamonds, so their edges meet the zones' edges on
    /// screen (they are drawn over the cached board, so the veil above needs no depth test).
    /// </summary>
    public const float CoverHeight = 0.24f;

    /// <summary>Raised when the covers at rest look different (the cached board draws again).</summary>
    public event Action Changed = delegate { };

    private void Redraw() => Changed();

    public readonly List<GroupViewItem> ViewPagesPool = new();
    private readonly SceneObject _root;
    private readonly Random _random;
    private bool _unzoomed;
    private PageArea? _area;
    private Tween? _swap;

    public GroupController(SceneObject parent, Random? random = null)
    {
        _root = new SceneObject("Covers");
        _root.SetParent(parent);
        _random = random ?? new Random();
        plenkaMaterial = new Material(Shaders.Film, "film") { Cull = CullMode.Off };
        zoomInPlenkaSprite = CoverArt.Film(64, 0.3f, "film-near");
        zoomOutPlenkaSprite = CoverArt.Film(64, 0.38f, "film-far");
        plenkaMaterial.SetTexture(Shaders.BaseMap, zoomOutPlenkaSprite);
        WhiteFrame = new FrameView(_root, "BoardFrame", new Color(1, 1, 1, 0.95f));
    }

    /// <summary>Covers that peel or hint now, drawn live.</summary>
    public IEnumerable<GroupViewItem> Animating => ViewPagesPool.Where(v => v.Live);

    public Vector2 Size { get; set; }

    public Material plenkaMaterial { get; }
    public Texture2D zoomInPlenkaSprite { get; }
    public Texture2D zoomOutPlenkaSprite { get; }

    /// <summary>The frame around the whole board.</summary>
    public FrameView WhiteFrame { get; }

    public bool SelectionModeOn { get; private set; }

    public bool Unzoomed => _unzoomed;

    public event Action OnUnzoomed = delegate { };

    /// <summary>The suggested or last opened cover, or none.</summary>
    public GroupViewItem? current { get; private set; }

    public int? Current => current?.PageIndex;

    /// <summary>Scales the hint and the peel (the camera's zoom level), read when a peel places its sheet.</summary>
    public Func<float> ZoomLevel { get; set; } = () => 1f;

    /// <summary>Raised when a zone starts opening with its animation (the camera keeps its move).</summary>
    public Action? Opening { get; set; }

    /// <summary>The cover of a zone; the pool grows up to the index when needed.</summary>
    public GroupViewItem GetInstance(int index)
    {
        if (index < ViewPagesPool.Count) return ViewPagesPool.First(v => v.PageIndex == index);
        while (ViewPagesPool.Count <= index) ViewPagesPool.Add(new GroupViewItem(_root, ViewPagesPool.Count, plenkaMaterial) { Redraw = Redraw });
        return ViewPagesPool[index];
    }

    public void Initialize(PageArea area, IGridManager grid, bool isSelectMode, bool isNotSmileTutorial)
    {
        ArgumentNullException.ThrowIfNull(area);
        _area = area;
        if (ViewPagesPool.Count == 0)
            for (int i = 0; i < DefaultCount; i++) GetInstance(i);
        current = null;
        foreach (var item in ViewPagesPool) item.SetActive(false);
        float s = grid.Spacing;
        area.RectArea = new Rect(-Size.X / 2, -Size.Y / 2, Size.X, Size.Y);
        foreach (var page in area.Pages.OrderBy(p => p.Index))
        {
            var cover = GetInstance(page.Index);
            float w = s * page.XArea.Length, h = s * page.YArea.Length;
            cover.size = new Vector2(w, h);
            if (page.IsComplete && !isNotSmileTutorial) continue;
            var p = grid.GetPosition(page.XArea.From, page.YArea.From);
            page.RectArea = new Rect(p.X - s / 2, p.Z - s / 2, w, h);
            if (area.Pages.Length == 1) return;
            cover.Place(new Vector3(p.X - s / 2, CoverHeight, p.Z - s / 2 + h / 2), w, h);
            cover.Initialize();
            cover.haveDiamonds = page.IsWorkStarted;
            cover.SetActive(true);
        }
        SetActiveSelectMode(isSelectMode, area, isSelectMode);
        UpdatePlenka(!isSelectMode);
        Redraw();
    }

    public void SetActiveSelectMode(bool isSelect, PageArea area, bool showFilm)
    {
        ArgumentNullException.ThrowIfNull(area);
        SelectionModeOn = isSelect;
        SetUnzoomed(isSelect || area.Pages.Length == 1);
        foreach (var page in area.Pages)
            if (page.Index < ViewPagesPool.Count || !page.IsComplete)
                GetInstance(page.Index).SetActiveCollider(isSelect && !page.IsComplete, showFilm);
        if (!isSelect) return;
        SelectLastZone(area);
        current?.BlinkAnimation(true);
    }

    private void SetUnzoomed(bool value)
    {
        if (_unzoomed == value) return;
        _unzoomed = value;
        OnUnzoomed();
    }

    public void SelectLastZone(PageArea area)
    {
        ArgumentNullException.ThrowIfNull(area);
        if (current != null)
        {
            var page = area.GetPageByIndex(current.PageIndex);
            current.haveDiamonds = page?.IsWorkStarted ?? false;
            if (page == null || page.IsComplete) SelectClosestZone(area, page);
        }
        if (current == null) SelectTopLeftZone(area);
    }

    private static readonly (int Dc, int Dr)[] Around = [(-1, 0), (1, 0), (0, -1), (0, 1), (-1, 1), (-1, -1), (1, -1), (1, 1)];

    private void SelectClosestZone(PageArea area, PageInfo? finished)
    {
        current = null;
        if (finished == null) return;
        var candidates = new List<GroupViewItem>();
        foreach (var (dc, dr) in Around)
        {
            var near = area.Pages.FirstOrDefault(p => p.ColumnIndex == finished.ColumnIndex + dc && p.RowIndex == finished.RowIndex + dr);
            if (near == null || near.IsComplete) continue;
            var cover = GetInstance(near.Index);
            cover.haveDiamonds = near.IsWorkStarted;
            candidates.Add(cover);
        }
        current = candidates.Count == 0 ? null : candidates[_random.Next(candidates.Count)];
    }

    private void SelectTopLeftZone(PageArea area)
    {
        float a = 1000000, b = 0;
        foreach (var page in area.Pages.OrderBy(p => p.Index))
        {
            if (page.IsComplete) continue;
            var cover = GetInstance(page.Index);
            var q = cover.PagePosition;
            if (a - b > q.X - q.Z)
            {
                current = cover;
                cover.haveDiamonds = page.IsWorkStarted;
                (a, b) = (q.X, q.Z);
            }
        }
    }

    public void ActivatePage(PageInfo page, ListTurnAction turnAction, PageArea area, bool instant)
    {
        ArgumentNullException.ThrowIfNull(page);
        MainManager.AudioManager?.PlayOneShot(Sounds.Flip, 1);
        var cover = page.Index < ViewPagesPool.Count || area.Pages.Length > 1 ? GetInstance(page.Index) : null;
        if (cover is not { IsActive: true }) return;
        if (!instant) Opening?.Invoke();
        current?.BlinkAnimation(false);
        current = cover;
        cover.haveDiamonds = page.IsWorkStarted;
        if (instant) cover.OffView();
        else cover.Animate(turnAction, ZoomLevel());
        SelectionModeOn = false;
        SetUnzoomed(area.Pages.Length == 1);
    }

    public void UpdateFrameSize(PageArea area, bool zoomIn)
    {
        ArgumentNullException.ThrowIfNull(area);
        float e = zoomIn ? FrameWidthZoomIn : FrameWidthZoomOut;
        bool single = area.Pages.Length == 1;
        float m = single ? 2.95f : 1f;
        WhiteFrame.Scale = single ? 0.33f : 1f;
        WhiteFrame.Resize((Size + new Vector2(e, e)) * m, zoomIn ? 0.05f : 0.09f);
        WhiteFrame.Place(Vector3.Zero with { Y = CoverHeight - 0.01f });
        WhiteFrame.Show(true);
        foreach (var cover in ViewPagesPool) cover.FrameSize(cover.size + new Vector2(e, e), zoomIn);
        Redraw();
    }

    public void SetFrameActive(int pageIndex, bool value)
    {
        if (pageIndex < 0) return;
        GetInstance(pageIndex).SetFrameActive(value);
    }

    /// <summary>The film's texture for a near (zoomed in) or a far view.</summary>
    public void UpdatePlenka(bool zoomIn)
    {
        plenkaMaterial.SetTexture(Shaders.BaseMap, zoomIn ? zoomInPlenkaSprite : zoomOutPlenkaSprite);
        Redraw();
    }

    /// <summary>Fades the film out, swaps its texture and fades it back in.</summary>
    public void SwapPlenkaAnimation(bool zoomIn, float duration)
    {
        _swap?.Kill();
        var m = plenkaMaterial;
        _swap = Tweens.Sequence()
            .Append(Tweens.To(() => m.GetFloat(Shaders.Alpha), v => { m.SetFloat(Shaders.Alpha, v); Redraw(); }, 0, duration / 2))
            .AppendCallback(() => UpdatePlenka(zoomIn))
            .Append(Tweens.To(() => m.GetFloat(Shaders.Alpha), v => { m.SetFloat(Shaders.Alpha, v); Redraw(); }, 1, duration / 2));
    }

    public void Dispose()
    {
        foreach (var item in ViewPagesPool) item.Dispose();
        WhiteFrame.Dispose();
        zoomInPlenkaSprite.Dispose();
        zoomOutPlenkaSprite.Dispose();
    }
}
