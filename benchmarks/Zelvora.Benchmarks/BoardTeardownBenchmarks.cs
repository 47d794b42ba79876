using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Benchmarks;

/// <summary>
/// Tearing down the board of a fully painted picture of <see cref="Side"/> cells a side (patches
/// of 100 colours), headless, as leaving the level does: the diamond store emptied (merged hosts
/// and their meshes destroyed), the per-colour parents cleared, the board's objects destroyed.
/// Each iteration builds its board in the iteration setup (not measured). The rows of 200 and
/// 800 a side are read against 50 a side: with a cost per cell that stays flat within 1.5×, 16
/// times the cells take at most 24 times as long, 256 times the cells at most 384 times.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
[InvocationCount(1)]
public class BoardTeardownBenchmarks
{
    private HeadlessHost _host = null!;
    private SceneObject? _root;
    private BoardPlane? _board;
    private readonly Dictionary<int, (Texture2D Picture, bool[,] Progress)> _pictures = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        foreach (var side in new[] { 50, 200, 800 })
            _pictures[side] = (BoardProbe.ProbePicture(side), BoardProbe.AllPainted(side, side).Progress!);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Build(int side)
    {
        _root = new SceneObject("Board");
        _board = BoardPlane.Create(_root);
        _board.Store.CreatePool();
        var (picture, progress) = _pictures[side];
        var info = SourceImageHelper.GetImageInfo(picture, progress, new Vector2(10, 20));
        int model = 0;
        foreach (var c in info.ColorsMas.Values) c.DiamandModel = model++ % 3;
        _board.Initialize(info, null!, null, new List<Texture2D>());
        _host.Step();
    }

    private int TearDown()
    {
        int hosts = _board!.Store.Hosts.Count;
        _board.Store.ResetPool();
        _board.ClearParents();
        _root!.Destroy();
        return hosts;
    }

    [IterationSetup(Target = nameof(TearDown50))]
    public void Build50() => Build(50);

    [IterationSetup(Target = nameof(TearDown200))]
    public void Build200() => Build(200);

    [IterationSetup(Target = nameof(TearDown800))]
    public void Build800() => Build(800);

    [Benchmark(Baseline = true, Description = "teardown of the painted board, 50 a side")]
    public int TearDown50() => TearDown();

    [Benchmark(Description = "teardown of the painted board, 200 a side")]
    public int TearDown200() => TearDown();

    [Benchmark(Description = "teardown of the painted board, 800 a side")]
    public int TearDown800() => TearDown();
}
