using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>
/// Lays the picture's cells out on the board and draws everything on it except the diamonds:
/// the board plane tinted per number, the picture veil that greys the unpainted cells in the zone
/// overview, the numbers of the open zone and of the zones around it, and the blinking highlight
/// of the selected number. It turns points into cells, gives every cell's position, keeps one
/// parent per diamond colour and restores the diamonds of cells finished on earlier visits.
/// </summary>
/// <remarks>
/// Cells (<see cref="Node"/>) and the number views of a zone are made the first time a cell of
/// that zone is needed. All cells of one number in one zone share one <see cref="NodeViewBaked"/>.
/// </remarks>
public sealed class GridManager : Component, IDisposable
{
    public const float OverlayHeight = 1f;

    /// <summary>Highlight colours follow each number's diamond colour (a remote switch).</summary>
    public static bool SelectColorNew { get; set; }

    static GridManager() => ProcessState.Register("GridManager.Statics", () =>
    {
        SelectColorNew = false;
    });

    private static readonly Color NodeGrey = new(0.59f, 0.59f, 0.59f, 1f);

    public Color SelectNumberColor = Color.FromHex("#FFD75E");
    public int imageWidth = 5, imageHeight = 5;
    public float spacing = BoardPlane.CellSpacing;

    public Node?[,] Nodes = new Node?[0, 0];

    private MeshRenderer _meshRenderer = null!;
    private MeshRenderer _meshRendererShadow = null!;
    private MeshRenderer _meshRendererOrigin = null!;
    private MeshRenderer _farGems = null!;
    private Mesh? _farMesh;
    private Mesh? _planeMesh, _shadowMesh, _overlayMesh;
    private Vector3 defaultPosition;
    private Vector3 startPosition;
    private bool _gridMade;
    private readonly Dictionary<Color, Transform> customDiamondParents = new();
    private SceneObject diamondParent = null!;
    private Material? gridMaterial;
    private Tween? animationGrid;
    private ImageViewInfo? _imageInfo;
    private PageInfo? _lastActivatedPage;
    private readonly Dictionary<int, Dictionary<int, NodeViewBaked>> _bakedNodes = new();
    private Vector3 _lastCamera = new(float.NaN, 0, 0);
    private Material _numberMaterial = null!;
    private DigitAtlas? _atlas;
    private Texture2D? _tint, _diamonds, _painted;
    private float _grayscaleOpacity;
    private bool _paintedDirty;

    /// <summary>The camera whose view the veil follows; none leaves it where it is.</summary>
    public WorldCamera? Camera { get; set; }

    /// <summary>The diamonds of the board.</summary>
    public DiamondStore? Store { get; set; }

    /// <summary>Raised whenever the static board (plane, veil, diamonds) changed, so a cached drawing of it is made again.</summary>
    public event Action Changed = delegate { };

    public ImageViewInfo? ImageInfo => _imageInfo;
    public Texture2D? TintTexture => _tint;
    public Texture2D? DiamondTexture => _diamonds;
    public Texture2D? PaintedMask => _painted;
    public Material? HighlightMaterial => gridMaterial;
    public float GrayscaleOpacity => _grayscaleOpacity;
    public Vector3 OverlayPosition => _meshRendererOrigin.Transform.Position;
    public Vector3 OverlayScale => _meshRendererOrigin.Transform.LocalScale;
    public PageInfo? LastActivatedPage => _lastActivatedPage;

    /// <summary>The number views of a zone (empty when it has none).</summary>
    public IReadOnlyDictionary<int, NodeViewBaked> ViewsOf(int zone) =>
        _bakedNodes.TryGetValue(zone, out var views) ? views : new Dictionary<int, NodeViewBaked>();

    public IEnumerable<int> ZonesWithViews => _bakedNodes.Keys;

    protected override void Awake()
    {
        var board = Owner.Parent ?? Owner;
        _meshRenderer = Part(board, "BoardPlane", new Material(Shaders.Textured, "board") { Cull = CullMode.Off }, BoardLayers.Static);
        _meshRendererShadow = Part(board, "BoardShadow", new Material(Shaders.Tinted, "board-shadow") { Pass = RenderPass.Shadow, Cull = CullMode.Off }, BoardLayers.Static);
        _meshRendererOrigin = Part(board, "PictureVeil", new Material(BoardShaders.GrayscaleVeil, "picture-veil") { Cull = CullMode.Off }, BoardLayers.Static);
        _farGems = Part(board, "FarDiamonds", new Material(BoardShaders.CellGems, "far-diamonds") { Cull = CullMode.Off }, BoardLayers.Static);
        _farGems.Enabled = false;
        diamondParent = new SceneObject("Diamonds");
        diamondParent.SetParent(board);
        _numberMaterial = new Material(Shaders.Glyph, "numbers") { Cull = CullMode.Off };
    }

    private static MeshRenderer Part(SceneObject parent, string name, Material material, int layer)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Material = material;
        r.Layer = layer;
        return r;
    }

    /// <summary>The parent object of every diamond (the per-colour parents hang under it).</summary>
    public SceneObject DiamondParent => diamondParent;

    // ---------------------------------------------------------------- set-up

    /// <summary>Builds the board of a picture: textures, plane, veil, and the diamonds of finished cells.</summary>
    public void Initialize(ImageViewInfo imageInfo, IGamePreview? gamePreview, List<Texture2D> tempTextures)
    {
        ArgumentNullException.ThrowIfNull(imageInfo);
        SelectColorNew = FirebaseRemote.Instance.GetValueBool(RemoteConfigs.app_select_color);
        _lastActivatedPage = null;
        if (_gridMade) Transform.Position = startPosition;
        foreach (var views in _bakedNodes.Values)
            foreach (var view in views.Values) view.Dispose();
        _bakedNodes.Clear();
        gridMaterial ??= MakeHighlightMaterial(Color.White);
        startPosition = Transform.Position;

        defaultPosition = Transform.Position;
        int w = imageWidth = imageInfo.Width, h = imageHeight = imageInfo.Height;
        Nodes = new Node?[w, h];
        Transform.Position = new Vector3(defaultPosition.X - spacing * (w - 1) / 2, defaultPosition.Y, defaultPosition.Z - spacing * (h - 1) / 2);
        _gridMade = true;

        _tint = new Texture2D(w, h) { Name = "board-tint", Filter = FilterMode.Point };
        _diamonds = new Texture2D(w, h) { Name = "diamond-colours", Filter = FilterMode.Point };
        _painted = new Texture2D(w, h) { Name = "painted-cells", Filter = FilterMode.Point };
        PaintTextures(imageInfo);
        RestoreDiamonds(imageInfo);
        _tint.Apply();
        _diamonds.Apply();
        _painted.Apply();
        tempTextures.Add(_tint);
        tempTextures.Add(_diamonds);
        tempTextures.Add(_painted);

        float bw = w * spacing, bh = h * spacing;
        _planeMesh = FlatQuad(_planeMesh, bw, bh, 0, "board-plane");
        _meshRenderer.Mesh = _planeMesh;
        _meshRenderer.Material!.MainTexture = _tint;
        _meshRenderer.Enabled = true;
        _overlayMesh = FlatQuad(_overlayMesh, bw, bh, 0, "picture-veil");
        _meshRendererOrigin.Mesh = _overlayMesh;
        _meshRendererOrigin.Material!.MainTexture = _diamonds;
        _meshRendererOrigin.Material.SetTexture(Shaders.ColoredTex, _painted);
        _meshRendererOrigin.Owner.SetActive(true);
        _farMesh = FlatQuad(_farMesh, bw, bh, 0.09f, "far-diamonds");
        _farGems.Mesh = _farMesh;
        _farGems.Material!.MainTexture = _diamonds;
        _farGems.Material.SetTexture(Shaders.ColoredTex, _painted);
        _farGems.Material.SetVector(BoardShaders.GridSize, new Vector4(w, h, 0, 0));
        _shadowMesh = ShadowStrip(_shadowMesh, bw, bh);
        _meshRendererShadow.Mesh = _shadowMesh;

        if (gamePreview is GamePreview preview) preview.SetMainTexture(_diamonds);
        _imageInfo = imageInfo;
        _lastCamera = new Vector3(float.NaN, 0, 0);
        UpdateOverlay();
        Changed();
    }

    // One pass over the cells writes the three textures' bytes; neighbouring cells mostly share a
    // colour, so a record is looked up only where the colour changes.
    private void PaintTextures(ImageViewInfo info)
    {
        int w = info.Width, h = info.Height;
        byte[] tint = _tint!.Pixels, diamonds = _diamonds!.Pixels, painted = _painted!.Pixels;
        var last = new Color(float.NaN, 0, 0, 0);
        bool known = false;
        byte tr = 0, tg = 0, tb = 0, dr = 0, dg = 0, db = 0;
        for (int j = 0; j < h; j++)
        {
            int row = BoardRows.ImageRowOfCell(j, h) * w;
            for (int i = 0; i < w; i++)
            {
                ref readonly var cell = ref info.Colors[i, j];
                if (!cell.Color.Equals(last))
                {
                    last = cell.Color;
                    known = info.ColorsMas.TryGetValue(cell.Color, out var record);
                    if (known)
                    {
                        (tr, tg, tb, _) = record!.NumberColor.ToBytes();
                        (dr, dg, db, _) = record.DiamandColor.ToBytes();
                    }
                }
                if (!known) continue;
                int p = (row + i) * 4;
                tint[p] = tr; tint[p + 1] = tg; tint[p + 2] = tb; tint[p + 3] = 255;
                diamonds[p] = dr; diamonds[p + 1] = dg; diamonds[p + 2] = db; diamonds[p + 3] = 255;
                // painted cells are opaque white, the others stay clear (new textures start zeroed)
                if (cell.isComplete) painted[p] = painted[p + 1] = painted[p + 2] = painted[p + 3] = 255;
            }
        }
    }

    /// <summary>
    /// The diamonds of cells finished earlier, zone by zone so each merged mesh covers one patch
    /// of the board. Colours with enough diamonds go straight into their merged meshes; the few
    /// others are placed one by one and merged as usual.
    /// </summary>
    private void RestoreDiamonds(ImageViewInfo info)
    {
        if (Store is not { } store) return;
        int colours = info.ColorsMas.Count;
        var records = new ColorItemInfo[colours];
        for (int c = 0; c < colours; c++) records[c] = info.ColorsMas.GetAt(c).Value;
        var counts = new int[colours];
        int total = 0;
        for (int i = 0; i < info.Width; i++)
            for (int j = 0; j < info.Height; j++)
                if (info.Colors[i, j].isComplete && SlotOf(info, i, j) is var c and >= 0)
                {
                    counts[c]++;
                    total++;
                }
        if (total == 0) return;
        store.BeginRestore(records, counts);
        bool loose = false;
        var origin = Transform.Position + new Vector3(0, CellLift, 0);
        var pages = info.PageArea.Pages;
        for (int z = 0; z < Math.Max(1, pages.Length); z++)
        {
            var (xs, ys) = pages.Length > 0 ? (pages[z].XArea, pages[z].YArea) : (new CellRange(0, info.Width), new CellRange(0, info.Height));
            for (int i = xs.From; i < xs.To; i++)
                for (int j = ys.From; j < ys.To; j++)
                {
                    if (!info.Colors[i, j].isComplete || SlotOf(info, i, j) is not (var c and >= 0)) continue;
                    if (store.RestoresMerged(c)) store.Restore(c, origin + new Vector3(spacing * i, 0, spacing * j));
                    else
                    {
                        store.ColoredNode(GetParent(records[c].DiamandColor), GetPosition(i, j), records[c]);
                        loose = true;
                    }
                }
        }
        store.EndRestore();
        if (loose) store.BakeInstances();
    }

    private Color _slotColour = new(float.NaN, 0, 0, 0);
    private int _slot = -1;

    // the colour record's place in the picture's colour list (its number − 1), −1 for none
    private int SlotOf(ImageViewInfo info, int i, int j)
    {
        var colour = info.Colors[i, j].Color;
        if (colour.Equals(_slotColour)) return _slot;
        _slotColour = colour;
        return _slot = info.ColorsMas.TryGetValue(colour, out var record) ? record.Number - 1 : -1;
    }

    private static Mesh FlatQuad(Mesh? into, float bw, float bh, float y, string name)
    {
        var b = new MeshBuilder();
        b.AddFlatQuad(new Vector2(-bw / 2, -bh / 2), new Vector2(bw / 2, bh / 2), y, Color32.White);
        if (into == null) return b.ToMesh(name);
        b.WriteTo(into);
        return into;
    }

    // a soft drop shadow: rings of fading dark around the board's outline, a little toward the player
    private static Mesh ShadowStrip(Mesh? into, float bw, float bh)
    {
        var s = new MeshBuilder();
        for (int i = 0; i < 8; i++)
        {
            float grow = 0.02f + i * 0.035f * MathF.Max(1, bw / 20);
            byte a = (byte)(14 - i * 1.5f);
            s.AddFlatQuad(new Vector2(-bw / 2 - grow, -bh / 2 - grow - bh / 75), new Vector2(bw / 2 + grow, bh / 2 + grow - bh / 75), -0.01f,
                new Color32(31, 42, 68, a));
        }
        if (into == null) return s.ToMesh("board-shadow");
        s.WriteTo(into);
        return into;
    }

    /// <summary>Below this many pixels per cell the diamonds are drawn as one flat layer of stones.</summary>
    public const float FarCellPixels = 7f;

    /// <summary>The diamonds are drawn as the far layer now.</summary>
    public bool FarDiamonds => _farGems.Enabled;

    /// <summary>Far away each gem covers a few pixels: one quad of painted stones draws them all.</summary>
    public void UpdateDistance(float pixelsPerCell)
    {
        bool far = pixelsPerCell < FarCellPixels;
        if (far == _farGems.Enabled) return;
        _farGems.Enabled = far;
        diamondParent.SetActive(!far);
        Changed();
    }

    // ---------------------------------------------------------------- cells

    /// <summary>The world position of cell (i, j): its centre, a little above the plane.</summary>
    public Vector3 GetPosition(int i, int j) => Transform.Position + new Vector3(spacing * i, CellLift, spacing * j);

    /// <summary>How far a cell's centre sits above the grid object.</summary>
    public const float CellLift = 0.08f;

    /// <summary>Index of the cell under a point; halves go to the even cell. No bounds test.</summary>
    public (int X, int Y) GetIndexNode(Vector3 p) => CellAt(p, Transform.Position, spacing);

    /// <summary>
    /// The board's one point → cell rule, given the world position of cell (0, 0) and the cell
    /// spacing: each axis rounded to the nearest cell, a half to the even one. No bounds test.
    /// </summary>
    public static (int X, int Y) CellAt(Vector3 point, Vector3 origin, float spacing) =>
        ((int)Math.Round((point.X - origin.X) / spacing, MidpointRounding.ToEven),
         (int)Math.Round((point.Z - origin.Z) / spacing, MidpointRounding.ToEven));

    /// <summary>The selected cell under a point, or none.</summary>
    public Node? CheckNode(Vector3 pos) => CheckNodeOffset(pos, 0, 0);

    public Node? CheckNodeOffset(Vector3 pos, int cx, int cz)
    {
        var (i, j) = GetIndexNode(pos);
        return SelectedAt(i + cx, j + cz);
    }

    /// <summary>The selected, live cell at (i, j), or none.</summary>
    public Node? SelectedAt(int i, int j)
    {
        if (i < 0 || j < 0 || i >= imageWidth || j >= imageHeight || i >= Nodes.GetLength(0) || j >= Nodes.GetLength(1)) return null;
        return Nodes[i, j] is { IsSelected: true } n ? n : null;
    }

    /// <summary>The cell's node, made on first use (with its zone's views, unless the zone is finished).</summary>
    public Node GetNode(int i, int j, PageInfo page)
    {
        if (Nodes[i, j] is { } known) return known;
        var info = _imageInfo!;
        var cell = info.Colors[i, j];
        int number = info.ColorsMas.TryGetValue(cell.Color, out var record) ? record.Number : 0;
        var node = new Node(i, j, number, () => ViewFor(page, number));
        node.SetComplete(cell.isComplete);
        Nodes[i, j] = node;
        return node;
    }

    private NodeViewBaked? ViewFor(PageInfo page, int number)
    {
        if (page.IsComplete) return null;
        if (!_bakedNodes.TryGetValue(page.Index, out var views) || !views.ContainsKey(number)) BuildViews(page);
        return _bakedNodes.TryGetValue(page.Index, out views) && views.TryGetValue(number, out var view) ? view : null;
    }

    /// <summary>The number and highlight meshes of every number of a zone.</summary>
    private void BuildViews(PageInfo page)
    {
        if (page.IsComplete || _imageInfo is not { } info) return;
        if (!_bakedNodes.TryGetValue(page.Index, out var views)) _bakedNodes[page.Index] = views = new Dictionary<int, NodeViewBaked>();
        _atlas ??= new DigitAtlas();
        _numberMaterial.MainTexture = _atlas.Texture;
        var g = Transform.Position;
        for (int i = page.XArea.From; i < page.XArea.To; i++)
            for (int j = page.YArea.From; j < page.YArea.To; j++)
            {
                if (!info.ColorsMas.TryGetValue(info.Colors[i, j].Color, out var record)) continue;
                if (!views.TryGetValue(record.Number, out var view))
                    views[record.Number] = view = NodeViewBaked.Create(Owner, record.Number, _numberMaterial);
                if (!view.IsBacked) view.AddCell(GetPosition(i, j) - g);
            }
        foreach (var all in _bakedNodes.Values)
            foreach (var view in all.Values)
                if (!view.IsBacked) view.BakeMeshes(gridMaterial!, _atlas, spacing);
    }

    // ---------------------------------------------------------------- zones

    /// <summary>Shows the numbers of a zone and of the zones around it, and fills the zone's groups of cells by number.</summary>
    public void ActivateNodesByPage(PageArea area, PageInfo page)
    {
        DisposeGrid();
        page.colorGroups = new Dictionary<int, List<Node>>(page.ItemsInfo.Count);
        _lastActivatedPage = page;
        var info = _imageInfo!;
        for (int i = page.XArea.From; i < page.XArea.To; i++)
            for (int j = page.YArea.From; j < page.YArea.To; j++)
            {
                if (!info.ColorsMas.TryGetValue(info.Colors[i, j].Color, out var record)) continue;
                if (!page.colorGroups.TryGetValue(record.Number, out var group)) page.colorGroups[record.Number] = group = new List<Node>();
                var node = GetNode(i, j, page);
                group.Add(node);
                node.Initialize(SelectColorNew ? DiamandGameManager.Pastel(record.DiamandColor) : NodeGrey);
                node.ActivateView(true, false);
            }
        foreach (var views in _bakedNodes.Values)
            foreach (var view in views.Values) view.SelectNode(false);
        foreach (var near in area.GetClosestPages(page))
            for (int i = near.XArea.From; i < near.XArea.To; i++)
                for (int j = near.YArea.From; j < near.YArea.To; j++)
                {
                    var node = GetNode(i, j, near);
                    node.Initialize(Color.White);
                    if (!node.IsComplete) node.SelectNode(false);
                    node.ActivateView(true, true);
                }
    }

    /// <summary>Hides every number view; the views of a finished zone are let go.</summary>
    public void DisposeGrid()
    {
        if (_lastActivatedPage is not { } last || !_bakedNodes.TryGetValue(last.Index, out var lastViews)) return;
        if (last.IsComplete)
        {
            foreach (var view in lastViews.Values) view.Dispose();
            _bakedNodes.Remove(last.Index);
        }
        foreach (var views in _bakedNodes.Values)
            foreach (var view in views.Values) view.ResetView();
    }

    /// <summary>Highlight of a number's cells on or off; <paramref name="color"/> is the blink's target, <paramref name="fromColor"/> its start.</summary>
    public void SelectGroup(bool isSelect, IReadOnlyList<Node> nodes, Color color, Color fromColor)
    {
        foreach (var node in nodes) node.SelectNode(isSelect);
        if (!isSelect && nodes.Count > 0 && nodes.All(n => n.IsComplete) && _lastActivatedPage is { } page
            && _bakedNodes.TryGetValue(page.Index, out var views) && views.Remove(nodes[0].Number, out var done))
            done.Dispose();
        animationGrid?.Kill();
        animationGrid = null;
        if (isSelect && gridMaterial is { } m)
        {
            m.Color = fromColor;
            animationGrid = Tweens.To(() => m.Color, c => m.Color = c, color, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(m);
        }
    }

    /// <summary>A diamond goes onto the cell: its node leaves the highlight and the veil opens over it.</summary>
    public void PlaceDiamond(Node node, ColorItemInfo colour)
    {
        node.SetComplete(true);
        if (_imageInfo is { } info && info.Contains(node.X, node.Y)) info.Colors[node.X, node.Y].isComplete = true;
        Store?.ColoredNodeByPen(GetParent(colour.DiamandColor), GetPosition(node.X, node.Y), colour);
        _painted?.SetPixel(node.X, BoardRows.ImageRowOfCell(node.Y, imageHeight), Color.White);
        _paintedDirty = true;
        Changed();
    }

    // ---------------------------------------------------------------- diamond parents

    public Transform GetParent(Color color)
    {
        if (customDiamondParents.TryGetValue(color, out var known)) return known;
        var o = new SceneObject(color.ToString());
        o.SetParent(diamondParent);
        o.Transform.LocalScale = Vector3.One;
        o.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        customDiamondParents[color] = o.Transform;
        return o.Transform;
    }

    public void ClearParents()
    {
        foreach (var t in customDiamondParents.Values) t.Owner.Destroy();
        customDiamondParents.Clear();
    }

    // ---------------------------------------------------------------- veil

    /// <summary>Greys the unpainted cells (overview) or clears the veil (zone), at once or over <paramref name="time"/> seconds.</summary>
    public void ShowOrigin(bool origin, float time)
    {
        float target = origin ? 0.7f : 0f;
        Tweens.Kill(_meshRendererOrigin);
        if (time < 0.01f)
        {
            SetGrayscale(target);
            return;
        }
        Tweens.To(() => _grayscaleOpacity, SetGrayscale, target, time).SetTarget(_meshRendererOrigin);
    }

    private void SetGrayscale(float v)
    {
        _grayscaleOpacity = v;
        _meshRendererOrigin.Material!.SetFloat(Shaders.GrayscaleOpacity, v);
        Changed();
    }

    /// <summary>The game screen was left: the veil is hidden until the next frame on the board places it again.</summary>
    public void Deactivate()
    {
        _meshRendererOrigin.Transform.LocalScale = Vector3.Zero;
        _lastCamera = new Vector3(float.NaN, 0, 0);
    }

    protected override void LateUpdate()
    {
        UpdateOverlay();
        if (_paintedDirty)
        {
            _paintedDirty = false;
            _painted?.Apply();
        }
        Store?.SyncLoose();
    }

    /// <summary>
    /// Keeps the veil at its height over the board, placed and scaled so that from the camera it
    /// covers the board exactly; recomputed only when the camera moved, and left alone while the
    /// camera looks into the void.
    /// </summary>
    public void UpdateOverlay()
    {
        if (Camera == null || _imageInfo == null) return;
        var c = Camera.Position;
        if (c == _lastCamera || c.Y >= 10000) return;
        var b = _meshRenderer.Transform.Position;
        float k = (OverlayHeight - c.Y) / (b.Y - c.Y);
        var t = _meshRendererOrigin.Transform;
        t.Position = new Vector3(c.X + (b.X - c.X) * k, OverlayHeight, c.Z + (b.Z - c.Z) * k);
        t.LocalScale = new Vector3(k, 1, k);
        _lastCamera = c;
        // no redraw of the cached board for this: from the camera the veil looks the same, and
        // the cache draws again with it in place once the camera has settled
    }

    /// <summary>The highlight material: the blinking colour with a darker frame and a lighter fill made from <paramref name="c"/>.</summary>
    public static Material MakeHighlightMaterial(Color c)
    {
        var m = new Material(Shaders.Highlight, "highlight") { Cull = CullMode.Off };
        var (a, b) = HighlightTones(c);
        m.SetColor(Shaders.ColorA, a);
        m.SetColor(Shaders.ColorB, b);
        return m;
    }

    /// <summary>The frame and fill tones of a highlight colour: a light colour is darkened by a half first.</summary>
    public static (Color A, Color B) HighlightTones(Color c)
    {
        if (0.299f * c.R + 0.587f * c.G + 0.114f * c.B > 0.5f) c = new Color(c.R - 0.5f, c.G - 0.5f, c.B - 0.5f, c.A);
        return (new Color(c.R, c.G, c.B, 0.75f), new Color(c.R, c.G, c.B, 0.25f));
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Frees the meshes and views; the textures belong to the level's temporary textures.</summary>
    public void Dispose()
    {
        _tint = _diamonds = _painted = null;
        _planeMesh?.Dispose();
        _shadowMesh?.Dispose();
        _overlayMesh?.Dispose();
        _farMesh?.Dispose();
        _atlas?.Dispose();
        foreach (var views in _bakedNodes.Values)
            foreach (var view in views.Values) view.Dispose();
        _bakedNodes.Clear();
    }
}
