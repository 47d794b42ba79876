using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>
/// The board as one plane in the game screen's 3D content: every cell in its colour, full where
/// a diamond is placed, a light tint of it where the cell is still empty, and the cells of the
/// selected number blinking between the number's board tint and their highlight; a soft shadow
/// under it; the game camera above. It is the grid and the pen of the level: it hands out the
/// open zone's cells and places a diamond on a selected cell that is tapped. Cell (x, y) counts
/// y from the bottom of the picture, as the progress record does.
/// </summary>
public sealed class BoardPlane : Component, IGridManager, IPenManager, IDisposable
{
    /// <summary>World units between cell centres.</summary>
    public const float CellSpacing = 0.35f;

    /// <summary>How much white an empty cell's tint takes.</summary>
    public const float EmptyTint = 0.62f;

    /// <summary>Vertical field of view of the board camera, in degrees.</summary>
    public const float FieldOfView = 40f;

    /// <summary>The camera leans this far from straight down, so the board reads as a surface.</summary>
    public const float Tilt = 12f;

    /// <summary>Seconds of one way of the selected cells' blink.</summary>
    public const float BlinkSeconds = 1.2f;

    private ImageViewInfo? _info;
    private Texture2D? _cells;
    private bool[,]? _filled;
    private readonly Dictionary<(int, int), Node> _nodes = new();
    private readonly List<Node> _selected = new();
    private Color _selectFrom, _selectTo;
    private MeshRenderer? _plane;
    private MeshRenderer? _shadow;
    private BoxCollider? _collider;
    private Mesh? _planeMesh;
    private Mesh? _shadowMesh;
    private int _fittedWidth, _fittedHeight;

    public event Action<Node> OnUseColor = delegate { };

    public WorldCamera? Camera { get; private set; }

    /// <summary>Camera for the finish screenshot: the whole board, drawn into a target on request.</summary>
    public WorldCamera? ScreenshotCamera { get; private set; }

    public int Width => _info?.Width ?? 0;
    public int Height => _info?.Height ?? 0;

    /// <summary>The board texture as drawn (top row first).</summary>
    public Texture2D? CellsTexture => _cells;

    /// <summary>The cells a tap paints now: those of the selected number in the open zone.</summary>
    public IReadOnlyList<Node> SelectedCells => _selected;

    /// <summary>Share of the window height the screen's bars keep above and below the board.</summary>
    public float TopMargin { get; set; } = 0.12f;
    public float BottomMargin { get; set; } = 0.08f;

    public float Spacing => CellSpacing;

    public bool SelectColorNew => FirebaseRemote.Instance.GetValueBool(RemoteConfigs.app_select_color);

    public Color SelectNumberColor { get; set; } = Color.FromHex("#FFD75E");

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
        ScreenshotCamera = AddCamera(Owner, "ScreenshotCamera", Color.Clear);
        ScreenshotCamera.RenderMode = CameraRenderMode.OnDemand;
        ScreenshotCamera.Enabled = false;

        var shadow = new SceneObject("BoardShadow");
        shadow.SetParent(Owner);
        _shadow = shadow.AddComponent<MeshRenderer>();
        _shadow.Material = new Material(Shaders.Tinted, "board-shadow") { Pass = RenderPass.Shadow, Cull = CullMode.Off };

        var plane = new SceneObject("BoardPlane");
        plane.SetParent(Owner);
        _plane = plane.AddComponent<MeshRenderer>();
        _plane.Material = new Material(Shaders.Textured, "board") { Cull = CullMode.Off };
        _collider = plane.AddComponent<BoxCollider>();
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

    public void ClearParents()
    {
    }

    public void Initialize(ImageViewInfo imageInfo, IPenManager pen, IGamePreview? preview, List<Texture2D> tempTextures)
    {
        _ = pen;
        _info = imageInfo;
        _nodes.Clear();
        _selected.Clear();
        int w = imageInfo.Width, h = imageInfo.Height;
        _filled = new bool[w, h];
        var diamonds = new Texture2D(w, h) { Name = "diamond-colours", Filter = FilterMode.Point };
        _cells = new Texture2D(w, h) { Name = "board-cells", Filter = FilterMode.Point };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                _filled[x, y] = imageInfo.Colors[x, y].isComplete;
                diamonds.SetPixel(x, h - 1 - y, imageInfo.Colors[x, y].Color);
                _cells.SetPixel(x, h - 1 - y, CellColor(x, y));
            }
        diamonds.Apply();
        _cells.Apply();
        tempTextures.Add(diamonds);
        tempTextures.Add(_cells);
        if (preview is GamePreview gamePreview) gamePreview.SetMainTexture(diamonds);
        _plane!.Material!.MainTexture = _cells;
        BuildMeshes(w * CellSpacing, h * CellSpacing);
        FitCamera();
    }

    public void ActivateNodesByPage(PageInfo page)
    {
        if (_info == null || _filled == null) return;
        page.colorGroups.Clear();
        for (int x = page.XArea.From; x < page.XArea.To; x++)
            for (int y = page.YArea.From; y < page.YArea.To; y++)
            {
                if (!_info.ColorsMas.TryGetValue(_info.Colors[x, y].Color, out var colour)) continue;
                if (!_nodes.TryGetValue((x, y), out var node))
                    _nodes[(x, y)] = node = new Node(x, y, colour.Number);
                node.IsComplete = _filled[x, y];
                if (!page.colorGroups.TryGetValue(colour.Number, out var list)) page.colorGroups[colour.Number] = list = new List<Node>();
                list.Add(node);
            }
    }

    public void SelectGroup(bool select, IReadOnlyList<Node> cells, Color highlight, Color numberColor)
    {
        foreach (var node in cells)
        {
            node.IsSelected = select;
            if (!select) _selected.Remove(node);
            else if (!node.IsComplete && !_selected.Contains(node)) _selected.Add(node);
        }
        if (select) (_selectFrom, _selectTo) = (numberColor, highlight);
        foreach (var node in cells) Paint(node.X, node.Y);
        _cells?.Apply();
    }

    public void DisposeGrid()
    {
        foreach (var node in _selected) node.IsSelected = false;
        var was = _selected.ToList();
        _selected.Clear();
        foreach (var node in was) Paint(node.X, node.Y);
        _cells?.Apply();
    }

    public void ShowOrigin(bool show, float time)
    {
    }

    public Vector3 GetPosition(int x, int y) =>
        new((x + 0.5f - Width / 2f) * CellSpacing, 0, (y + 0.5f - Height / 2f) * CellSpacing);

    // ---------------------------------------------------------------- the pen

    public void ResetPool()
    {
    }

    public int GetDiamandInst() => 0;

    void IPenManager.Initialize()
    {
    }

    public void SetGroupSelectPosition(bool value)
    {
    }

    public void SubsctibeGameTools()
    {
    }

    public void SetCurrent(ColorItemInfo colorItem)
    {
    }

    public void MoveToPagePosition(Vector3 position, bool instant)
    {
    }

    public void BakeInstances()
    {
    }

    /// <summary>A tap on cell (x, y): a selected, empty cell takes its diamond. True when it did.</summary>
    public bool Stamp(int x, int y)
    {
        if (_filled == null || !_nodes.TryGetValue((x, y), out var node) || !node.IsSelected || node.IsComplete) return false;
        Fill(node);
        OnUseColor(node);
        return true;
    }

    /// <summary>Marks a cell complete and draws it full.</summary>
    public void Fill(Node node)
    {
        if (_filled == null) return;
        node.IsComplete = true;
        _filled[node.X, node.Y] = true;
        _selected.Remove(node);
        Paint(node.X, node.Y);
        _cells!.Apply();
    }

    // ---------------------------------------------------------------- drawing

    public bool IsFilled(int x, int y) => _filled != null && (uint)x < (uint)Width && (uint)y < (uint)Height && _filled[x, y];

    /// <summary>The colour a cell is drawn in (selected cells at the blink's rest).</summary>
    public Color CellColor(int x, int y)
    {
        var c = _info!.Colors[x, y].Color;
        if (IsFilled(x, y)) return c.WithAlpha(1);
        return new Color(c.R + (1 - c.R) * EmptyTint, c.G + (1 - c.G) * EmptyTint, c.B + (1 - c.B) * EmptyTint, 1);
    }

    private void Paint(int x, int y) => _cells?.SetPixel(x, Height - 1 - y, CellColor(x, y));

    protected override void LateUpdate()
    {
        if (_fittedWidth != App.ScreenWidth || _fittedHeight != App.ScreenHeight)
        {
            (_fittedWidth, _fittedHeight) = (App.ScreenWidth, App.ScreenHeight);
            FitCamera();
        }
        if (_selected.Count == 0 || _cells == null) return;
        // the selected number's cells breathe between its board tint and their highlight
        var phase = (float)(Time.TimeSinceStart / BlinkSeconds % 2);
        var t = phase < 1 ? phase : 2 - phase;
        t = -(MathF.Cos(MathF.PI * t) - 1) / 2;
        var blink = Color.Lerp(_selectFrom, _selectTo, t).WithAlpha(1);
        foreach (var node in _selected) _cells.SetPixel(node.X, Height - 1 - node.Y, blink);
        _cells.Apply();
    }

    private void BuildMeshes(float bw, float bh)
    {
        var b = new MeshBuilder();
        b.AddFlatQuad(new Vector2(-bw / 2, -bh / 2), new Vector2(bw / 2, bh / 2), 0, Color32.White);
        if (_planeMesh == null) _planeMesh = b.ToMesh("board-plane");
        else b.WriteTo(_planeMesh);
        _plane!.Mesh = _planeMesh;
        _collider!.Size = new Vector3(bw, 0.02f, bh);

        // a soft drop shadow: rings of fading dark around the board's outline, a little below it
        var s = new MeshBuilder();
        for (int i = 0; i < 8; i++)
        {
            float grow = 0.02f + i * 0.035f;
            byte a = (byte)(14 - i * 1.5f);
            s.AddFlatQuad(new Vector2(-bw / 2 - grow, -bh / 2 - grow - 0.08f), new Vector2(bw / 2 + grow, bh / 2 + grow - 0.08f), -0.01f,
                new Color32(31, 42, 68, a));
        }
        if (_shadowMesh == null) _shadowMesh = s.ToMesh("board-shadow");
        else s.WriteTo(_shadowMesh);
        _shadow!.Mesh = _shadowMesh;
    }

    /// <summary>The cell under a window point (y down), or none off the board.</summary>
    public (int X, int Y)? CellAt(Vector2 screen)
    {
        if (Camera == null || _info == null) return null;
        var scene = WorldScene.For(Owner.World);
        if (!scene.Raycast(Camera.ScreenPointToRay(screen), out var hit) || hit.Collider != _collider) return null;
        int x = (int)MathF.Floor((hit.Point.X - _plane!.Transform.Position.X) / CellSpacing + Width / 2f);
        int y = (int)MathF.Floor((hit.Point.Z - _plane.Transform.Position.Z) / CellSpacing + Height / 2f);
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
    public Node? SelectedNode(int x, int y) =>
        _nodes.TryGetValue((x, y), out var node) && node.IsSelected && !node.IsComplete ? node : null;

    /// <summary>Index of the cell under a board point (may lie off the board).</summary>
    public (int X, int Y) IndexAt(Vector3 point) =>
        ((int)MathF.Floor(point.X / CellSpacing + Width / 2f), (int)MathF.Floor(point.Z / CellSpacing + Height / 2f));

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

    /// <summary>Frees the meshes (the textures belong to the level's temporary textures).</summary>
    public void Dispose()
    {
        _planeMesh?.Dispose();
        _shadowMesh?.Dispose();
    }
}
