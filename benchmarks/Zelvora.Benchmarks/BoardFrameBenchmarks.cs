using BenchmarkDotNet.Attributes;
using Zelvora.Engine;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Benchmarks;

/// <summary>
/// One whole frame in a real window (update, drawing, buffer swap; no frame-rate cap and no wait
/// for vertical sync), each row against an empty frame of the same window and loop: the fully
/// painted 200×200 picture in 100 colours (40,000 diamonds restored and merged per colour) at its
/// overview with the camera still, and with the camera rig panning a little every frame. Needs a
/// display: under Xvfb the GL is software, so the figures are the CPU's. The GL context is made in
/// the global setup and used by every iteration: BenchmarkDotNet runs a row's setup, iterations and
/// cleanup in one child process on one thread, and the setup records that thread so an operation
/// on another one fails instead of drawing into no context.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
public class BoardFrameBenchmarks
{
    /// <summary>Frames run before measuring: the meshes and textures reach the GPU, the board's cache fills.</summary>
    private const int WarmFrames = 30;

    private WindowFrameHost _host = null!;
    private BoardScenes.Stage? _stage;
    private int _thread;
    private int _frame;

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
            _stage.Show(BoardProbe.ProbePicture(), BoardProbe.AllPainted(200, 200).Progress!);
            _stage.Camera.CurrentZoomLevel = _stage.Camera.defaultZoom;
        }
        _host.Step(WarmFrames);
        CheckDrawn(board);
        var store = _stage?.Board.Store;
        Console.WriteLine(store == null ? "// empty scene" : $"// board: {store.Hosts.Count} merged hosts, {store.DrawCalls} diamond draws");
    }

    /// <summary>
    /// Reads one frame back and fails the setup unless it shows what the row claims to draw: a
    /// window that drew nothing would make the board rows as cheap as the empty one.
    /// </summary>
    private void CheckDrawn(bool board)
    {
        Texture2D? screen = null;
        void Capture(IGraphics g) => screen = g.CaptureScreen();
        _host.World.AddRenderer(int.MaxValue, Capture);
        _host.Step();
        _host.World.RemoveRenderer(Capture);
        using var shot = screen ?? throw new InvalidOperationException("the window frame was not captured");
        var clear = WindowLook.BackgroundTop.ToColor32();
        int other = 0, total = 0;
        for (int y = 0; y < shot.Height; y += 4)
            for (int x = 0; x < shot.Width; x += 4, total++)
            {
                var c = shot.GetPixel(x, y).ToColor32();
                if (Math.Abs(c.R - clear.R) + Math.Abs(c.G - clear.G) + Math.Abs(c.B - clear.B) > 12) other++;
            }
        double share = other / (double)total;
        if (board ? share < 0.2 : share > 0.01)
            throw new InvalidOperationException($"the frame shows {share:P0} of pixels off the clear colour: {(board ? "the board was not drawn" : "the empty frame is not empty")}");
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

    [Benchmark(Description = "overview frame, still camera")]
    public void StillCamera() => Frame();

    [Benchmark(Description = "overview frame, moving camera")]
    public void MovingCamera()
    {
        _stage!.Rig.LocalPosition = BoardProbe.Pan(++_frame, BoardProbe.OverviewPanReach);
        Frame();
    }
}
