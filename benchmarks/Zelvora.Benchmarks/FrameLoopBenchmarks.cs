using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Benchmarks;

/// <summary>
/// One headless frame (the whole loop, layout and drawing included; the batches go to a surface
/// that only counts them) with a populated scene, against an empty frame. The UI row is a picture-library screen: a canvas with
/// a grid of image tiles that fits its height to them; the plain row is the same number of bare
/// scene objects, a quarter of them with an updating component.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost _host = null!;
    private CountingGraphics _graphics = null!;

    [Params(2000)]
    public int Objects { get; set; }

    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        Start();
        _host.Step();
    }

    [GlobalSetup(Target = nameof(PlainObjectsFrame))]
    public void SetupPlainObjects()
    {
        Start();
        var root = new SceneObject("root");
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("item" + i);
            o.SetParent(root);
            if (i % 4 == 0) o.AddComponent<Ticker>();
        }
        _host.Step();
    }

    [GlobalSetup(Target = nameof(UiLayoutFrame))]
    public void SetupUiLayout()
    {
        Start();
        var canvas = Canvas.Create("library");
        var content = canvas.Owner.CreateChild("content").Rect().Place(new Vector2(0.5f, 1), new Vector2(1080, 0), pivot: new Vector2(0.5f, 1));
        var grid = content.Owner.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(250, 250);
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new RectOffset(20, 20, 20, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < Objects; i++)
        {
            var tile = content.Owner.CreateChild("tile" + i).AddComponent<Image>();
            tile.Color = Color.FromBytes((byte)(i * 37), (byte)(i * 11), 200);
        }
        _host.Step();
        var rows = (Objects + grid.ConstraintCount - 1) / grid.ConstraintCount;
        if (content.Size.Y < rows * grid.CellSize.Y) throw new InvalidOperationException("the grid did not lay out its tiles");
        if (_graphics.Triangles < 2 * Objects) throw new InvalidOperationException("the tiles were not drawn");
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
    public void EmptyFrame() => _host.Step();

    [Benchmark(Description = "plain scene objects")]
    public void PlainObjectsFrame() => _host.Step();

    [Benchmark(Description = "UI tiles in a grid layout")]
    public void UiLayoutFrame() => _host.Step();
}
