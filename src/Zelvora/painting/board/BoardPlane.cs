using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>
/// The board in the game screen's 3D content: the cell grid with its tinted plane, picture veil,
/// numbers and highlights (<see cref="GridManager"/>), the diamonds (<see cref="DiamondStore"/>),
/// and the game camera above. The static part of the board (plane, veil, diamonds) is drawn by a
/// camera of its own into a cached picture whenever it changes or the view has settled after a
/// move; the game camera shows that picture (moved and scaled with the view while it moves) and
/// draws the moving parts (pen, covers, numbers, highlights) over it live. Cell
/// (x, y) counts y from the bottom of the picture, as the progress record does.
/// </summary>
public sealed class BoardPlane : Component, IGridManager, IDisposable
{
    /// <summary>World units between cell centres.</summary>
    public const float CellSpacing = 0.35f;

    /// <summary>Vertical field of view of the board camera, in degrees.</summary>
    public const float FieldOfView = 40f;

    /// <summary>The camera leans this far from straight down, so the board reads as a surface.</summary>
    public const float Tilt = 12f;

    /// <summary>The board's own tap box, apart from the covers' boxes above it.</summary>
    public const int BoardColliderLayer = 2;

    private ImageViewInfo? _info;
    private readonly List<Node> _selected = new();
    private BoxCollider? _collider;
    private int _fittedWidth, _fittedHeight;
    private RenderTexture? _cache;

    public event Action<Node> OnUseColor = delegate { };

    public WorldCamera? Camera { get; private set; }

    /// <summary>Draws the static board into <see cref="CacheTexture"/> when it or the view changed.</summary>
    public WorldCamera? CacheCamera { get; private set; }

    /// <summary>Draws the covers at rest into <see cref="CacheTexture"/> over the static board, whenever the cache camera draws.</summary>
    public WorldCamera? CoverCacheCamera { get; private set; }

    /// <summary>The cached picture of the static board.</summary>
    public RenderTexture? CacheTexture => _cache;

    /// <summary>Camera for the finish screenshot: the whole board, drawn into a target on request.</summary>
    public WorldCamera? ScreenshotCamera { get; private set; }

    public GridManager Grid { get; private set; } = null!;

    public DiamondStore Store { get; private set; } = null!;

    public DiamondModels Models { get; private set; } = null!;

    public int Width => _info?.Width ?? 0;
    public int Height => _info?.Height ?? 0;

    /// <summary>The cells a tap paints now: those of the selected number in the open zone.</summary>
    public IReadOnlyList<Node> SelectedCells => _selected;

    /// <summary>Share of the window height the screen's bars keep above and below the board.</summary>
    public float TopMargin { get; set; } = 0.12f;
    public float BottomMargin { get; set; } = 0.08f;

    public float Spacing => CellSpacing;

    public bool SelectColorNew => FirebaseRemote.Instance.GetValueBool(RemoteConfigs.app_select_color);

    public Color SelectNumberColor { get => Grid.SelectNumberColor; set => Grid.SelectNumberColor = value; }

    public static BoardPlane Create(SceneObject content)
    {
        var board = content.AddComponent<BoardPlane>();
        board.Build();
        return board;
    }

    private void Build()
    {
        var rig = new SceneObject("CameraRig");
        rig.SetParent(Owner);
        Camera = AddCamera(rig, "GameCamera", WindowLook.BackgroundTop);
        Camera.CullingMask = BoardLayers.LiveMask;
        // the cache camera rides on the game camera, so it sees exactly what the game camera sees
        CacheCamera = AddCamera(Camera.Owner, "BoardCacheCamera", WindowLook.BackgroundTop);
        CacheCamera.CullingMask = BoardLayers.StaticMask;
        CacheCamera.RenderMode = CameraRenderMode.OnDemand;
        // while the camera pans or zooms the game camera shows the cached picture moved and
        // scaled; the static board is drawn again once the view has settled
        CacheCamera.RedrawWhenSettled = true;
        CacheCamera.Depth = -2;
        // the covers at rest go into the same picture after the static board, sorted among
        // themselves and over the veil as the live covers are (the veil writes no depth)
        CoverCacheCamera = AddCamera(Camera.Owner, "CoverCacheCamera", WindowLook.BackgroundTop);
        CoverCacheCamera.ClearFlags = CameraClear.Nothing;
        CoverCacheCamera.CullingMask = BoardLayers.CachedCoversMask;
        CoverCacheCamera.RenderMode = CameraRenderMode.OnDemand;
        CoverCacheCamera.RedrawWhenSettled = true;
        CoverCacheCamera.Depth = -1;
        Camera.BackdropSource = CacheCamera;
        Camera.BackdropPlaneHeight = 0;
        ScreenshotCamera = AddCamera(Owner, "ScreenshotCamera", Color.Clear);
        ScreenshotCamera.RenderMode = CameraRenderMode.OnDemand;
        ScreenshotCamera.Enabled = false;
        // the finished picture is shot without its covers and frames
        ScreenshotCamera.CullingMask = BoardLayers.ScreenshotMask;

        var board = new SceneObject("Board");
        board.SetParent(Owner);
        var gridObject = new SceneObject("Grid");
        gridObject.SetParent(board);
        Grid = gridObject.AddComponent<GridManager>();
        Grid.spacing = CellSpacing;
        Grid.Camera = Camera;
        Models = new DiamondModels(CellSpacing);
        Store = new DiamondStore(Grid.DiamondParent, Models);
        Grid.Store = Store;
        Grid.Changed += RedrawBoard;
        Store.Changed += RedrawBoard;
        _collider = board.AddComponent<BoxCollider>();
        _collider.Layer = BoardColliderLayer;
        FitCache();
    }

    private void RedrawBoard() => Redraw();

    /// <summary>Draws the cached board picture again in the next frame (its contents, covers at rest included, changed).</summary>
    public void Redraw()
    {
        CacheCamera?.Invalidate();
        CoverCacheCamera?.Invalidate();
    }

    /// <summary>Keeps the covers at rest in the cached picture: it is drawn again when they change.</summary>
    public void CacheCovers(GroupController covers)
    {
        ArgumentNullException.ThrowIfNull(covers);
        covers.Changed += Redraw;
        Redraw();
    }

    private void FitCache()
    {
        if (CacheCamera == null || Camera == null) return;
        int w = Math.Max(1, App.ScreenWidth), h = Math.Max(1, App.ScreenHeight);
        if (_cache is { IsDisposed: false } c && c.Width == w && c.Height == h) return;
        _cache?.Dispose();
        _cache = new RenderTexture(w, h) { Filter = FilterMode.Point };
        CacheCamera.TargetTexture = _cache;
        if (CoverCacheCamera != null) CoverCacheCamera.TargetTexture = _cache;
        Camera.Backdrop = _cache;
        Redraw();
    }

    private static WorldCamera AddCamera(SceneObject parent, string name, Color background)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var camera = o.AddComponent<WorldCamera>();
        camera.FieldOfView = FieldOfView;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = background;
        return camera;
    }

    // ---------------------------------------------------------------- the grid

    public void ClearParents() => Grid.ClearParents();

    public void Initialize(ImageViewInfo imageInfo, IPenManager pen, IGamePreview? preview, List<Texture2D> tempTextures)
    {
        _ = pen;
        _info = imageInfo;
        _selected.Clear();
        Grid.Initialize(imageInfo, preview, tempTextures);
        _collider!.Size = new Vector3(imageInfo.Width * CellSpacing, 0.02f, imageInfo.Height * CellSpacing);
        FitCamera();
    }

    public void ActivateNodesByPage(PageInfo page)
    {
        if (_info == null) return;
        _selected.Clear();
        Grid.ActivateNodesByPage(_info.PageArea, page);
    }

    public void SelectGroup(bool select, IReadOnlyList<Node> cells, Color highlight, Color numberColor)
    {
        Grid.SelectGroup(select, cells, highlight, numberColor);
        foreach (var node in cells)
        {
            if (!select || node.IsComplete) _selected.Remove(node);
            else if (!_selected.Contains(node)) _selected.Add(node);
        }
    }

    public void DisposeGrid()
    {
        _selected.Clear();
        Grid.DisposeGrid();
    }

    public void ShowOrigin(bool show, float time) => Grid.ShowOrigin(show, time);

    public Vector3 GetPosition(int x, int y) => Grid.GetPosition(x, y);

    /// <summary>A tap on cell (x, y): a selected, empty cell takes its diamond. True when it did.</summary>
    public bool Stamp(int x, int y)
    {
        if (SelectedNode(x, y) is not { } node || _info == null) return false;
        if (_info.GetColorItemInfoByNumber(node.Number) is not { } colour) return false;
        Fill(node, colour);
        OnUseColor(node);
        return true;
    }

    /// <summary>Puts the cell's diamond on it.</summary>
    public void Fill(Node node, ColorItemInfo colour)
    {
        _selected.Remove(node);
        Grid.PlaceDiamond(node, colour);
    }

    // ---------------------------------------------------------------- drawing

    public bool IsFilled(int x, int y) => _info != null && _info.Contains(x, y) && _info.Colors[x, y].isComplete;

    /// <summary>The colour a cell is painted in: its diamond colour once filled, its number's tint before.</summary>
    public Color CellColor(int x, int y)
    {
        var c = _info!.Colors[x, y].Color;
        var record = _info.ColorsMas.TryGetValue(c, out var r) ? r : null;
        return IsFilled(x, y) ? c.WithAlpha(1) : (record?.NumberColor ?? c).WithAlpha(1);
    }

    protected override void LateUpdate()
    {
        if (_fittedWidth != App.ScreenWidth || _fittedHeight != App.ScreenHeight)
        {
            (_fittedWidth, _fittedHeight) = (App.ScreenWidth, App.ScreenHeight);
            FitCache();
            FitCamera();
        }
        if (Camera != null && _info != null)
        {
            // a cell's size on screen at the board's distance from the camera
            float distance = MathF.Max(0.01f, Vector3.Dot(-Camera.Position, Camera.Forward));
            float pixels = CellSpacing / (2 * distance * MathF.Tan(FieldOfView * WorldMath.Deg2Rad / 2)) * Camera.PixelHeight;
            Grid.UpdateDistance(pixels);
        }
    }

    /// <summary>The cell under a window point (y down), or none off the board.</summary>
    public (int X, int Y)? CellAt(Vector2 screen)
    {
        if (Camera == null || _info == null) return null;
        var scene = WorldScene.For(Owner.World);
        if (!scene.Raycast(Camera.ScreenPointToRay(screen), out var hit, layerMask: 1 << BoardColliderLayer) || hit.Collider != _collider) return null;
        var (x, y) = Grid.GetIndexNode(hit.Point);
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return null;
        return (x, y);
    }

    /// <summary>Where a cell's centre is on the screen (y down).</summary>
    public Vector2 CellOnScreen(int x, int y)
    {
        var p = Camera!.WorldToScreenPoint(GetPosition(x, y));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where the camera sits over the rig so the whole board fits between the bars.</summary>
    public Vector3 OverviewCameraOffset { get; private set; }

    /// <summary>Set by a camera that moves the rig itself: the fit then only tells it the overview offset.</summary>
    public Action? CameraFitted { get; set; }

    /// <summary>The selected, unfinished cell at (x, y), or none.</summary>
    public Node? SelectedNode(int x, int y) => Grid.SelectedAt(x, y) is { IsComplete: false } node ? node : null;

    /// <summary>Index of the cell under a board point (may lie off the board): the grid's one lookup, a half to the even cell.</summary>
    public (int X, int Y) IndexAt(Vector3 point) => Grid.GetIndexNode(point);

    /// <summary>
    /// The part of the window (pixels, y down) the screen's controls leave free in the overview,
    /// for content of a width-to-height shape; none fits the board between the margins.
    /// </summary>
    public Func<float, Rect>? FreeArea { get; set; }

    /// <summary>Puts the camera where the whole board fits between the screen's bars.</summary>
    public void FitCamera()
    {
        if (Camera == null || _info == null) return;
        float bw = Width * CellSpacing, bh = Height * CellSpacing;
        float usable = Math.Max(0.2f, 1 - TopMargin - BottomMargin);
        float tan = MathF.Tan(FieldOfView * WorldMath.Deg2Rad / 2);
        float distance = Math.Max(bh / 2 / (tan * usable), bw / 2 / (tan * Camera.Aspect)) * 1.08f;
        // the board's centre sits in the middle of the space between the bars
        float shift = (TopMargin - BottomMargin) * tan * distance;
        var rotation = WorldMath.Euler(90 - Tilt, 0, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        Camera.Transform.LocalRotation = rotation;
        OverviewCameraOffset = -forward * distance + up * shift;
        if (FreeArea != null)
        {
            // the board as large as it shows clear of every control, its pan kept in the camera's offset so the rig stays home
            var view = new BoardViewFit.View(rotation, FieldOfView, Camera.PixelWidth, Camera.PixelHeight, d => -forward * d);
            var board = new Rect(-bw / 2, -bh / 2, bw, bh);
            var (fitted, pan) = BoardViewFit.Fit(view, board, GridManager.CellLift, FreeArea(bw / bh), distance, fill: true);
            OverviewCameraOffset = -forward * fitted + pan;
        }
        if (CameraFitted != null) CameraFitted();
        else
        {
            Camera.Owner.Parent!.Transform.LocalPosition = Vector3.Zero;
            Camera.Transform.LocalPosition = OverviewCameraOffset;
        }
        if (ScreenshotCamera != null)
        {
            ScreenshotCamera.Transform.LocalRotation = WorldMath.Euler(90, 0, 0);
            ScreenshotCamera.Transform.LocalPosition = new Vector3(0, Math.Max(bh, bw) / 2 / tan * 1.02f, 0);
        }
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Frees the diamonds and the cache (the textures belong to the level's temporary textures).</summary>
    public void Dispose()
    {
        Store?.Dispose();
        Models?.Dispose();
        _cache?.Dispose();
        _cache = null;
    }
}
