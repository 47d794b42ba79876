using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>
/// The board as one plane in the game screen's 3D content: every cell of the picture in its
/// colour, full where a diamond is placed and as a light tint where the cell is still empty,
/// with a soft shadow under it, seen from above by the game camera. Cell (x, y) counts y from the
/// bottom of the picture, as the progress record does.
/// </summary>
public sealed class BoardPlane : Component, IDisposable
{
    /// <summary>World units between cell centres.</summary>
    public const float Spacing = 0.35f;

    /// <summary>How much white an empty cell's tint takes.</summary>
    public const float EmptyTint = 0.62f;

    /// <summary>Vertical field of view of the board camera, in degrees.</summary>
    public const float FieldOfView = 40f;

    /// <summary>The camera leans this far from straight down, so the board reads as a surface.</summary>
    public const float Tilt = 12f;

    private Texture2D? _picture;
    private Texture2D? _cells;
    private bool[,]? _filled;
    private MeshRenderer? _plane;
    private MeshRenderer? _shadow;
    private BoxCollider? _collider;
    private Mesh? _planeMesh;
    private Mesh? _shadowMesh;

    public WorldCamera? Camera { get; private set; }

    /// <summary>Camera for the finish screenshot: the whole board, drawn into a target on request.</summary>
    public WorldCamera? ScreenshotCamera { get; private set; }

    public int Width => _picture?.Width ?? 0;
    public int Height => _picture?.Height ?? 0;

    /// <summary>The board texture as drawn (top row first), for tests and the screenshot.</summary>
    public Texture2D? CellsTexture => _cells;

    /// <summary>Share of the window height the screen's bars keep above and below the board.</summary>
    public float TopMargin { get; set; } = 0.12f;
    public float BottomMargin { get; set; } = 0.08f;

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
        var cam = new SceneObject("GameCamera");
        cam.SetParent(rig);
        Camera = cam.AddComponent<WorldCamera>();
        Camera.FieldOfView = FieldOfView;
        Camera.ClearFlags = CameraClear.SolidColor;
        Camera.BackgroundColor = WindowLook.BackgroundTop;
        Camera.CullingMask = 1 << 0;

        var shot = new SceneObject("ScreenshotCamera");
        shot.SetParent(Owner);
        ScreenshotCamera = shot.AddComponent<WorldCamera>();
        ScreenshotCamera.FieldOfView = FieldOfView;
        ScreenshotCamera.ClearFlags = CameraClear.SolidColor;
        ScreenshotCamera.BackgroundColor = Color.Clear;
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

    /// <summary>Shows a picture with its filled cells; the picture stays the caller's.</summary>
    public void Show(Texture2D picture, bool[,] filled)
    {
        _picture = picture;
        _filled = filled;
        int w = picture.Width, h = picture.Height;
        if (_cells == null || _cells.Width != w || _cells.Height != h)
        {
            _cells?.Dispose();
            _cells = new Texture2D(w, h) { Name = "board-cells", Filter = FilterMode.Point };
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) _cells.SetPixel(x, h - 1 - y, CellColor(x, y));
        _cells.Apply();
        _plane!.Material!.MainTexture = _cells;

        float bw = w * Spacing, bh = h * Spacing;
        var b = new MeshBuilder();
        b.AddFlatQuad(new Vector2(-bw / 2, -bh / 2), new Vector2(bw / 2, bh / 2), 0, Color32.White);
        if (_planeMesh == null) _planeMesh = b.ToMesh("board-plane");
        else b.WriteTo(_planeMesh);
        _plane.Mesh = _planeMesh;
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
        FitCamera();
    }

    /// <summary>A cell got its diamond (or lost it): only its texel changes.</summary>
    public void SetFilled(int x, int y, bool filled)
    {
        if (_filled == null || _cells == null || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _filled[x, y] = filled;
        _cells.SetPixel(x, Height - 1 - y, CellColor(x, y));
        _cells.Apply();
    }

    public Color CellColor(int x, int y)
    {
        var c = _picture!.GetPixel(x, Height - 1 - y);
        if (_filled != null && x < _filled.GetLength(0) && y < _filled.GetLength(1) && _filled[x, y]) return c.WithAlpha(1);
        return new Color(c.R + (1 - c.R) * EmptyTint, c.G + (1 - c.G) * EmptyTint, c.B + (1 - c.B) * EmptyTint, 1);
    }

    /// <summary>The cell under a window point (y down), or none off the board.</summary>
    public (int X, int Y)? CellAt(Vector2 screen)
    {
        if (Camera == null || _picture == null) return null;
        var scene = WorldScene.For(Owner.World);
        if (!scene.Raycast(Camera.ScreenPointToRay(screen), out var hit) || hit.Collider != _collider) return null;
        int x = (int)MathF.Floor((hit.Point.X - _plane!.Transform.Position.X) / Spacing + Width / 2f);
        int y = (int)MathF.Floor((hit.Point.Z - _plane.Transform.Position.Z) / Spacing + Height / 2f);
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return null;
        return (x, y);
    }

    /// <summary>Where a cell's centre is on the screen (y down).</summary>
    public Vector2 CellOnScreen(int x, int y)
    {
        var world = new Vector3((x + 0.5f - Width / 2f) * Spacing, 0, (y + 0.5f - Height / 2f) * Spacing);
        var p = Camera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Puts the camera where the whole board fits between the screen's bars.</summary>
    public void FitCamera()
    {
        if (Camera == null || _picture == null) return;
        float bw = Width * Spacing, bh = Height * Spacing;
        float usable = Math.Max(0.2f, 1 - TopMargin - BottomMargin);
        float tan = MathF.Tan(FieldOfView * WorldMath.Deg2Rad / 2);
        float aspect = Camera.Aspect;
        float distance = Math.Max(bh / 2 / (tan * usable), bw / 2 / (tan * aspect)) * 1.08f;
        // the board's centre sits in the middle of the space between the bars
        float shift = (TopMargin - BottomMargin) / 2 * 2 * tan * distance;
        var rotation = WorldMath.Euler(90 - Tilt, 0, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var rig = Camera.Owner.Parent!.Transform;
        rig.LocalPosition = Vector3.Zero;
        Camera.Transform.LocalRotation = rotation;
        Camera.Transform.LocalPosition = -forward * distance + up * shift;
        if (ScreenshotCamera != null)
        {
            ScreenshotCamera.Transform.LocalRotation = WorldMath.Euler(90, 0, 0);
            ScreenshotCamera.Transform.LocalPosition = new Vector3(0, Math.Max(bh, bw) / 2 / tan * 1.02f, 0);
        }
    }

    private int _fittedWidth, _fittedHeight;

    protected override void LateUpdate()
    {
        if (_fittedWidth == App.ScreenWidth && _fittedHeight == App.ScreenHeight) return;
        (_fittedWidth, _fittedHeight) = (App.ScreenWidth, App.ScreenHeight);
        FitCamera();
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        _cells?.Dispose();
        _planeMesh?.Dispose();
        _shadowMesh?.Dispose();
    }
}
