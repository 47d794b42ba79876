using BenchmarkDotNet.Attributes;
using Zelvora.Engine;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Benchmarks;

/// <summary>Where the board frame rows look.</summary>
public enum BoardView
{
    /// <summary>The whole board, covers on the unfinished zones, one of them hinting.</summary>
    Overview,
    /// <summary>A zone open at the near zoom: numbers, the blinking number, real gem meshes (7 px or more a cell).</summary>
    Zone,
}

/// <summary>
/// One whole frame in a real window, as <see cref="BoardFrameBenchmarks"/> measures it, of the
/// board of a picture of <see cref="Side"/> cells a side in patches of 100 colours, unpainted or
/// fully painted, seen in the overview or with a zone open: the camera still, and moving (a pan
/// and a little zoom every frame), each against an empty frame of the same window. In the open
/// zone every side draws the real gem meshes; in the overview only the small pictures do (the
/// large ones draw the flat far layer of stones). Needs a display, as the other frame rows.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
public class BoardFrameSizeBenchmarks
{
    private const int WarmFrames = 30;

    [ParamsSource(nameof(Sides))]
    public int Side { get; set; }

    /// <summary>24, 96, 200, 400 and 800, or the sides listed in ZELVORA_BENCH_SIDES (e.g. "96,400") for a shorter run.</summary>
    public static IEnumerable<int> Sides =>
        Environment.GetEnvironmentVariable("ZELVORA_BENCH_SIDES") is { Length: > 0 } list
            ? list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)
            : [24, 96, 200, 400, 800];

    [Params(false, true)]
    public bool Painted { get; set; }

    [Params(BoardView.Overview, BoardView.Zone)]
    public BoardView View { get; set; }

    private WindowFrameHost _host = null!;
    private BoardScenes.Stage? _stage;
    private int _thread;
    private int _frame;
    private System.Numerics.Vector3 _home;
    private float _zoom;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Open(board: false);

    [GlobalSetup(Targets = [nameof(StillCamera), nameof(MovingCamera)])]
    public void SetupBoard() => Open(board: true);

    private void Open(bool board)
    {
        _thread = Environment.CurrentManagedThreadId;
        App.TargetFrameRate = -1;
        _host = WindowFrameHost.Open(new WindowOptions { Title = "board frame" });
        UiSystem.Current.ClearColor = WindowLook.BackgroundTop;
        if (board)
        {
            _stage = BoardScenes.Stage.Create(new SceneObject("Board"));
            var progress = Painted ? BoardProbe.AllPainted(Side, Side).Progress! : new bool[Side, Side];
            _stage.Show(BoardProbe.ProbePicture(Side), progress);
            _stage.Camera.CurrentZoomLevel = _stage.Camera.defaultZoom;
            // a zone off the board's edge, so the numbers of all eight neighbours show
            var zones = _stage.Info.PageArea.Pages;
            if (View == BoardView.Zone) _stage.OpenZone(zones[zones.Length / 2]);
            else _stage.Covers.SetActiveSelectMode(true, _stage.Info.PageArea, true);
        }
        _host.Step(WarmFrames);
        if (_stage != null)
        {
            _home = _stage.Rig.LocalPosition;
            _zoom = _stage.Camera.CurrentZoomLevel;
            var store = _stage.Board.Store;
            Console.WriteLine($"// {Side} a side, {(Painted ? "painted" : "unpainted")}, {View}: {store.Hosts.Count} merged hosts, "
                + $"{(_stage.Board.Grid.FarDiamonds ? "far layer of stones" : "gem meshes")}, {_stage.Covers.ViewPagesPool.Count(c => c.IsActive)} covers");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stage?.Dispose();
        _host.Dispose();
    }

    private void Frame()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("a frame ran on another thread than the one owning the GL context");
        _host.Step();
    }

    [Benchmark(Baseline = true, Description = "empty frame")]
    public void EmptyFrame() => Frame();

    [Benchmark(Description = "board frame, still camera")]
    public void StillCamera() => Frame();

    [Benchmark(Description = "board frame, moving camera")]
    public void MovingCamera()
    {
        _frame++;
        float reach = View == BoardView.Zone ? 1f : BoardProbe.OverviewPanReach;
        _stage!.Rig.LocalPosition = _home + BoardProbe.Pan(_frame, reach);
        _stage.Camera.CurrentZoomLevel = _zoom * (1 + 0.05f * MathF.Sin(_frame * 0.07f));
        Frame();
    }
}
