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

/// <summary>
/// The cover of one zone: a flat film sheet, a curling sheet that bends by one amount (0 flat,
/// 0.08 curled), a frame, and a box to tap.
/// </summary>
public sealed class GroupViewItem : IDisposable
{
    /// <summary>Curl amount of a fully peeled sheet.</summary>
    public const float CurlFull = 0.08f;

    public float AnimateTime = 0.5f;
    public float AnimateUpTime = 0.5f;
    public Color StartColor = new(1, 1, 1, 1);
    public Color BlinkColor = Color.FromHex("#FFE9A8");
    public Color BlinkStartColor = new(1, 1, 1, 1);

    private readonly SceneObject _root;
    private readonly Material _curlMaterial;
    private readonly PageCurl _curl;
    private Sequence? tipSequence;

    public GroupViewItem(SceneObject parent, int index, Material film)
    {
        PageIndex = index;
        _root = new SceneObject("Cover" + index);
        _root.SetParent(parent);
        PageView = new SceneObject("PageView").Transform;
        PageView.Owner.SetParent(_root);
        var flat = new SceneObject("Film");
        flat.SetParent(PageView.Owner);
        ViewRenderer = flat.AddComponent<MeshRenderer>();
        ViewRenderer.Material = film;
        ViewRenderer.SortingOrder = 2;
        ViewRenderer.Layer = BoardLayers.CachedCovers;
        var b = new MeshBuilder();
        b.AddFlatQuad(new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f), 0, Color32.White);
        ViewRenderer.Mesh = b.ToMesh("film");
        var page = new SceneObject("Page");
        page.SetParent(PageView.Owner);
        Page = page.Transform;
        MeshRenderer = page.AddComponent<MeshRenderer>();
        _curlMaterial = new Material(film) { Name = "film-curl" };
        MeshRenderer.Material = _curlMaterial;
        MeshRenderer.SortingOrder = 3;
        MeshRenderer.Layer = BoardLayers.CachedCovers;
        _curl = new PageCurl();
        MeshRenderer.Mesh = _curl.Mesh;
        Collider = _root.AddComponent<BoxCollider>();
        Frame = new FrameView(_root, "Frame", new Color(1, 1, 1, 0.9f));
        _root.SetActive(false);
    }

    public int PageIndex { get; }

    /// <summary>Called when the cover looks different while at rest (its owner redraws the cached board).</summary>
    public Action Redraw { get; set; } = () => { };

    /// <summary>
    /// The cover peels or hints: its sheets and frame draw live, over the cached board, rather
    /// than into it. Set by the animations; a caller that moves the sheets itself sets it too.
    /// </summary>
    public bool Live
    {
        get => _live;
        set
        {
            if (_live == value) return;
            _live = value;
            int layer = value ? BoardLayers.Covers : BoardLayers.CachedCovers;
            ViewRenderer.Layer = layer;
            MeshRenderer.Layer = layer;
            Frame.Layer = layer;
            Redraw();
        }
    }
    private bool _live;

    public BoxCollider Collider { get; }
    public MeshRenderer MeshRenderer { get; }
    public MeshRenderer ViewRenderer { get; }
    public Transform Page { get; }
    public Transform PageView { get; }
    public FrameView Frame { get; }
    public Vector2 size;
    public bool haveDiamonds;

    public bool IsActive => _root.ActiveSelf;

    /// <summary>The curl amount now.</summary>
    public float Curl => _curl.Amount;

    /// <summary>The curling sheet's world position (the suggestion's corner test reads it).</summary>
    public Vector3 PagePosition => Page.Position;

    public Sequence? Sequence => tipSequence;

    public void SetActive(bool value)
    {
        _root.SetActive(value);
        Redraw();
    }

    /// <summary>Puts the cover's pivot (left edge, mid height) and sizes it to its zone.</summary>
    public void Place(Vector3 pivot, float w, float h)
    {
        _root.Transform.Position = pivot;
        PageView.LocalScale = new Vector3(w, 1, h);
        Frame.Place(new Vector3(w / 2, 0, 0), local: true);
        Collider.Size = new Vector3(w, 0.1f, h);
        Collider.Center = new Vector3(w / 2, 0, 0);
        _curl.Size = new Vector2(w, h);
        Page.LocalScale = new Vector3(1 / Math.Max(w, 1e-4f), 1, 1 / Math.Max(h, 1e-4f));
        Redraw();
    }

    public void Initialize()
    {
        SetCurl(0);
        MeshRenderer.Enabled = false;
        ViewRenderer.Enabled = true;
        Frame.Show(true);
        ViewRenderer.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        BlinkAnimation(false);
        TurnListDown(1);
        tipSequence?.Kill();
        tipSequence = null;
        PageView.Owner.SetActive(true);
        Redraw();
    }

    /// <summary>Sets the curl (the sheet is reshaped at once).</summary>
    public void SetCurl(float amount)
    {
        _curl.Amount = amount;
        if (!_live) Redraw();
    }

    public void SetActiveCollider(bool isSetActive, bool showFilm)
    {
        Collider.Enabled = isSetActive;
        if (!isSetActive) return;
        PageView.LocalPosition = Vector3.Zero;
        PageView.Owner.SetActive(showFilm);
        if (showFilm)
        {
            ViewRenderer.Enabled = true;
            MeshRenderer.Enabled = false;
        }
        Redraw();
    }

    public void SetFrameActive(bool value)
    {
        Frame.Show(value && IsActive);
        Redraw();
    }

    public void FrameSize(Vector2 framed, bool zoomIn)
    {
        Frame.Resize(framed, zoomIn ? 0.04f : 0.08f);
        Redraw();
    }

    /// <summary>The sheet leaves at once.</summary>
    public void OffView()
    {
        SetCurl(0);
        _curl.Store(0);
        // the hint's end first: it would show the flat sheet again
        BlinkAnimation(false);
        MeshRenderer.Enabled = false;
        ViewRenderer.Enabled = false;
        TurnListDown(1);
        Redraw();
    }

    // the curling sheet sits on the flat one; with diamonds under it, a little higher and forward
    private void TurnListDown(float zoom)
    {
        Page.LocalPosition = haveDiamonds ? new Vector3(0, 0.02f, 0.02f * CameraManager.CoverSheetDepth(zoom)) : Vector3.Zero;
    }

    /// <summary>The peel: a second's wait, the curl, and the lift out of view, then the sheet is gone.</summary>
    public void Animate(ListTurnAction turn, float zoom = 1)
    {
        _ = turn;
        TurnListDown(zoom);
        BlinkAnimation(false);
        Live = true;
        MeshRenderer.Enabled = true;
        ViewRenderer.Enabled = false;
        var (x, z) = (PageView.LocalPosition.X, PageView.LocalPosition.Z);
        tipSequence?.Kill();
        var seq = Tweens.Sequence();
        seq.AppendInterval(1);
        seq.Append(Tweens.To(() => _curl.Amount, SetCurl, CurlFull, AnimateTime));
        seq.Insert(AnimateTime * 0.9f, Tweens.To(() => PageView.LocalPosition, p => PageView.LocalPosition = p, new Vector3(x, 60, z), AnimateUpTime)
            .SetEase(Ease.InQuad)
            .OnComplete(() =>
            {
                _curl.Store(0);
                MeshRenderer.Enabled = false;
                PageView.Owner.SetActive(false);
                Live = false;
            }));
        tipSequence = seq;
    }

    /// <summary>The suggestion hint: the corner lifts and falls back while the sheet pulses, every 3.5 s.</summary>
    public void BlinkAnimation(bool isShow)
    {
        if (!isShow)
        {
            Tweens.Kill(PageView);
            Tweens.Kill(Page);
            MeshRenderer.Enabled = false;
            if (ViewRenderer.Enabled || PageView.Owner.ActiveSelf) ViewRenderer.Enabled = true;
            _curlMaterial.Color = StartColor;
            tipSequence?.Kill();
            tipSequence = null;
            Live = false;
            Redraw();
            return;
        }
        Live = true;
        TurnListDown(1);
        MeshRenderer.Enabled = true;
        ViewRenderer.Enabled = true;
        _curlMaterial.Color = StartColor;
        SetCurl(0);
        tipSequence?.Kill();
        var m = _curlMaterial;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => _curl.Amount, SetCurl, CurlFull / 2, 1));
        seq.Append(Tweens.To(() => _curl.Amount, SetCurl, 0, 1));
        seq.AppendInterval(1.5f);
        seq.Insert(0, Tweens.To(() => m.Color, c => m.Color = c, BlinkColor, 1.75f));
        seq.Insert(1.75f, Tweens.To(() => m.Color, c => m.Color = c, BlinkStartColor, 1.75f));
        seq.SetLoops(-1, LoopType.Restart);
        tipSequence = seq;
    }

    public void Dispose()
    {
        tipSequence?.Kill();
        ViewRenderer.Mesh?.Dispose();
        _curl.Dispose();
        Frame.Dispose();
    }
}

/// <summary>
/// A sheet that rolls up from its near right corner around a cylinder: one amount from 0 (flat)
/// to 0.08 (rolled far across), reshaping a grid mesh of the sheet's size in place.
/// </summary>
public sealed class PageCurl : IDisposable
{
    public const int Segments = 14;

    private float _amount;
    private Vector2 _size = Vector2.One;

    public PageCurl()
    {
        int n = Segments + 1;
        Mesh = new Mesh(n * n, Segments * Segments * 6, MeshParts.Positions | MeshParts.Uvs | MeshParts.Indices, "page-curl");
        int k = 0;
        for (int j = 0; j < Segments; j++)
            for (int i = 0; i < Segments; i++)
            {
                int a = j * n + i, b = a + n, c = b + 1, d = a + 1;
                ushort[] quad = [(ushort)a, (ushort)b, (ushort)c, (ushort)c, (ushort)d, (ushort)a];
                quad.CopyTo(Mesh.Indices, k);
                k += 6;
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) Mesh.Uvs[j * n + i] = new Vector2(i / (float)Segments, j / (float)Segments);
        Reshape();
    }

    public Mesh Mesh { get; }

    /// <summary>The sheet's size in world units (x across, z up the board), its pivot at the left edge's middle.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            Reshape();
        }
    }

    /// <summary>The curl: setting it reshapes the sheet.</summary>
    public float Amount
    {
        get => _amount;
        set
        {
            _amount = Math.Max(0, value);
            Reshape();
        }
    }

    /// <summary>Overwrites the stored amount without reshaping.</summary>
    public void Store(float amount) => _amount = amount;

    private void Reshape()
    {
        int n = Segments + 1;
        float w = _size.X, h = _size.Y;
        var corner = new Vector2(w, -h / 2);
        var toward = Vector2.Normalize(new Vector2(-w, h));
        float diagonal = MathF.Sqrt(w * w + h * h);
        float p = Math.Clamp(_amount / GroupViewItem.CurlFull, 0, 1.2f);
        float fold = p * p * diagonal * 0.7f;
        float radius = MathF.Max(0.05f, MathF.Min(w, h) * (0.06f + 0.1f * p));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                var flat = new Vector2(i / (float)Segments * w, (j / (float)Segments - 0.5f) * h);
                float s = Vector2.Dot(flat - corner, toward);
                var across = flat - corner - toward * s;
                float y = 0, along = s;
                if (s < fold)
                {
                    float a = fold - s;
                    float theta = a / radius;
                    if (theta < MathF.PI)
                    {
                        along = fold - radius * MathF.Sin(theta);
                        y = radius * (1 - MathF.Cos(theta));
                    }
                    else
                    {
                        along = fold + (a - MathF.PI * radius);
                        y = 2 * radius;
                    }
                }
                var q = corner + toward * along + across;
                Mesh.Positions[j * n + i] = new Vector3(q.X, y + 0.002f, q.Y);
            }
        Mesh.MarkChanged(MeshParts.Positions);
    }

    public void Dispose() => Mesh.Dispose();
}

/// <summary>A thin rectangular frame of four bars, centred on its object.</summary>
public sealed class FrameView : IDisposable
{
    private readonly MeshRenderer _renderer;
    private readonly Mesh _mesh = new(0, 0, "frame");
    private readonly Color32 _colour;

    public FrameView(SceneObject parent, string name, Color colour)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        _renderer = o.AddComponent<MeshRenderer>();
        _renderer.Material = new Material(Shaders.Tinted, name) { Pass = RenderPass.Transparent, Cull = CullMode.Off };
        _renderer.Mesh = _mesh;
        _renderer.SortingOrder = 4;
        _renderer.Layer = BoardLayers.CachedCovers;
        _colour = colour.ToColor32();
    }

    public Vector2 FrameSize { get; private set; }

    public float Scale
    {
        get => _renderer.Transform.LocalScale.X;
        set => _renderer.Transform.LocalScale = new Vector3(value, value, value);
    }

    public bool Shown => _renderer.Enabled;

    /// <summary>The render layer: live while its cover animates, cached at rest.</summary>
    public int Layer
    {
        get => _renderer.Layer;
        set => _renderer.Layer = value;
    }

    public void Place(Vector3 at, bool local = false)
    {
        if (local) _renderer.Transform.LocalPosition = at;
        else _renderer.Transform.Position = at;
    }

    public void Show(bool value) => _renderer.Enabled = value;

    /// <summary>A frame of the outer size with bars of the given width.</summary>
    public void Resize(Vector2 outer, float bar)
    {
        FrameSize = outer;
        var b = new MeshBuilder();
        float hx = outer.X / 2, hz = outer.Y / 2;
        b.AddFlatQuad(new Vector2(-hx, hz - bar), new Vector2(hx, hz), 0, _colour);
        b.AddFlatQuad(new Vector2(-hx, -hz), new Vector2(hx, -hz + bar), 0, _colour);
        b.AddFlatQuad(new Vector2(-hx, -hz + bar), new Vector2(-hx + bar, hz - bar), 0, _colour);
        b.AddFlatQuad(new Vector2(hx - bar, -hz + bar), new Vector2(hx, hz - bar), 0, _colour);
        b.WriteTo(_mesh);
    }

    public void Dispose() => _mesh.Dispose();
}

/// <summary>Generated art of the covers.</summary>
public static class CoverArt
{
    /// <summary>A translucent film: milky white with soft diagonal sheen bands.</summary>
    public static Texture2D Film(int size, float alpha, string name)
    {
        var t = new Texture2D(size, size) { Name = name, Filter = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + y) / (float)(2 * size);
                float band = 0.5f + 0.5f * MathF.Sin(u * MathF.Tau * 2);
                float sheen = MathF.Pow(band, 8) * 0.07f;
                t.SetPixel(x, y, new Color(0.97f, 0.98f, 1f, Math.Clamp(alpha + sheen, 0, 1)));
            }
        t.Apply();
        return t;
    }
}
