using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Benchmarks;

/// <summary>
/// One headless frame (the whole loop, layout and drawing included; the batches go to a surface
/// that only counts them), each group of rows read against its own baseline:
/// plain scene objects against an empty frame; a still screen of 2,000 visible tiles (the engine's
/// images, and a tile graphic defined here, outside the engine, as a game defines its own) against
/// a frame with an empty canvas; a scroll view holding 2,000 tiles of which a screenful shows,
/// against the same view holding that screenful only.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FrameLoopBenchmarks
{
    private const string Objects = "objects", Still = "still screen", Scroll = "scroll view";

    /// <summary>Tiles in every populated UI row.</summary>
    public const int Tiles = 2000;

    /// <summary>Tiles of the scroll view's screenful (4 columns, 7.5 rows of the 1080×1920 canvas).</summary>
    public const int ScreenfulTiles = 32;

    private HeadlessHost _host = null!;
    private CountingGraphics _graphics = null!;

    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    /// <summary>
    /// A graphic as a game writes one: its own geometry (a framed quad) from its own state, which
    /// tells the UI what it invalidates through the public base-class calls.
    /// </summary>
    private sealed class FramedTile : Graphic
    {
        private float _frame = 2f;

        public float Frame
        {
            get => _frame;
            set { if (_frame != value) { _frame = value; SetVerticesDirty(); } }
        }

        protected override void OnPopulateMesh(VertexHelper vh, float pixelScale)
        {
            var r = RectTransform.Rect;
            var inner = new Rect(r.X + _frame, r.Y + _frame, r.Width - 2 * _frame, r.Height - 2 * _frame);
            vh.AddQuad(r, new Rect(0, 0, 1, 1), Color * 0.6f);
            vh.AddQuad(inner, new Rect(0, 0, 1, 1), Color);
        }
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        Start();
        _host.Step();
    }

    [GlobalSetup(Target = nameof(EmptyCanvasFrame))]
    public void SetupEmptyCanvas()
    {
        Start();
        Canvas.Create("empty");
        _host.Step();
    }

    [GlobalSetup(Target = nameof(PlainObjectsFrame))]
    public void SetupPlainObjects()
    {
        Start();
        var root = new SceneObject("root");
        for (var i = 0; i < Tiles; i++)
        {
            var o = new SceneObject("item" + i);
            o.SetParent(root);
            if (i % 4 == 0) o.AddComponent<Ticker>();
        }
        _host.Step();
    }

    [GlobalSetup(Target = nameof(VisibleImagesFrame))]
    public void SetupVisibleImages() => BuildVisibleGrid(content => content.CreateChild("tile").AddComponent<Image>());

    [GlobalSetup(Target = nameof(VisibleGameTilesFrame))]
    public void SetupVisibleGameTiles() => BuildVisibleGrid(content => content.CreateChild("tile").AddComponent<FramedTile>());

    [GlobalSetup(Target = nameof(ScrollScreenfulFrame))]
    public void SetupScrollScreenful() => BuildScrollView(ScreenfulTiles);

    [GlobalSetup(Target = nameof(ScrollAllTilesFrame))]
    public void SetupScrollAllTiles() => BuildScrollView(Tiles);

    /// <summary>2,000 tiles in a grid filling the window (40 × 50 cells), all on screen.</summary>
    private void BuildVisibleGrid(Func<SceneObject, Graphic> tile)
    {
        Start();
        var canvas = Canvas.Create("board");
        var content = canvas.Owner.CreateChild("content").Rect().Stretch();
        var grid = content.Owner.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(25, 36);
        grid.Spacing = new Vector2(2, 2);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 40;
        for (var i = 0; i < Tiles; i++) tile(content.Owner).Color = Color.FromBytes((byte)(i * 37), (byte)(i * 11), 200);
        _host.Step();
        Expect(Tiles);
    }

    /// <summary>The picture-library screen: a scroll view over a 4-column grid that fits its height to its tiles.</summary>
    private void BuildScrollView(int tiles)
    {
        Start();
        var canvas = Canvas.Create("library");
        var viewport = canvas.Owner.CreateChild("viewport").Rect().Stretch();
        viewport.Owner.AddComponent<RectMask>();
        var content = viewport.Owner.CreateChild("content").Rect().Place(new Vector2(0.5f, 1), new Vector2(1080, 0), pivot: new Vector2(0.5f, 1));
        var scroll = viewport.Owner.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var grid = content.Owner.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(250, 250);
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new RectOffset(20, 20, 20, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < tiles; i++)
        {
            var tile = content.Owner.CreateChild("tile" + i).AddComponent<Image>();
            tile.Color = Color.FromBytes((byte)(i * 37), (byte)(i * 11), 200);
        }
        _host.Step(3);
        var rows = (tiles + grid.ConstraintCount - 1) / grid.ConstraintCount;
        if (content.Size.Y < rows * grid.CellSize.Y) throw new InvalidOperationException("the grid did not lay out its tiles");
        Expect(ScreenfulTiles);
    }

    /// <summary>Fails the setup unless a frame draws the tiles expected on screen (two triangles a quad).</summary>
    private void Expect(int tiles)
    {
        _host.Step();
        if (_graphics.Triangles < 2 * tiles) throw new InvalidOperationException($"{_graphics.Triangles / 2} quads drawn, {tiles} expected");
    }

    private void Start()
    {
        _host = HeadlessHost.Start();
        _graphics = new CountingGraphics(_host.Graphics.Width, _host.Graphics.Height);
        _host.World.Graphics = _graphics;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "empty frame")]
    [BenchmarkCategory(Objects)]
    public void EmptyFrame() => _host.Step();

    [Benchmark(Description = "2,000 plain scene objects")]
    [BenchmarkCategory(Objects)]
    public void PlainObjectsFrame() => _host.Step();

    [Benchmark(Baseline = true, Description = "empty canvas")]
    [BenchmarkCategory(Still)]
    public void EmptyCanvasFrame() => _host.Step();

    [Benchmark(Description = "2,000 visible engine images")]
    [BenchmarkCategory(Still)]
    public void VisibleImagesFrame() => _host.Step();

    [Benchmark(Description = "2,000 visible game-defined tiles")]
    [BenchmarkCategory(Still)]
    public void VisibleGameTilesFrame() => _host.Step();

    [Benchmark(Baseline = true, Description = "screenful of 32 tiles only")]
    [BenchmarkCategory(Scroll)]
    public void ScrollScreenfulFrame() => _host.Step();

    [Benchmark(Description = "2,000 tiles, a screenful visible")]
    [BenchmarkCategory(Scroll)]
    public void ScrollAllTilesFrame() => _host.Step();
}
