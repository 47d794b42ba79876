using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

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
