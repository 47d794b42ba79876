using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Benchmarks;

/// <summary>
/// The board of a 200×200 picture in about 100 colours. Build: a fully painted board (model,
/// textures, 40,000 restored diamonds merged per colour) and the same board with nothing painted,
/// against the picture's PNG decode plus its progress record's read (what opening it costs before
/// the board). The merged meshes reach the GPU with the first frame, which this row leaves out. Merge: the 400 diamonds of one finished number placed and merged, against their
/// placing alone.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BoardRenderBenchmarks
{
    private const string Build = "build", Merge = "merge";

    private HeadlessHost _host = null!;
    private byte[] _png = null!;
    private byte[] _record = null!;
    private Texture2D _picture = null!;
    private bool[,] _full = null!, _empty = null!;
    private BoardPlane _board = null!;
    private readonly List<Texture2D> _temp = new();
    private ColorItemInfo _number = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        // the probe's picture: 200×200 cells in patches of 100 colours, each used about 400 times
        _picture = BoardProbe.ProbePicture();
        _png = _picture.EncodeToPng();
        var record = BoardProbe.AllPainted(Fixtures.Side, Fixtures.Side);
        _record = record.ToBytes();
        _full = record.Progress!;
        _empty = new bool[Fixtures.Side, Fixtures.Side];
        _board = BoardPlane.Create(new SceneObject("Board"));
        _board.Store.CreatePool();
        _number = new ColorItemInfo { Number = 1, DiamandColor = Color.FromHex("#3366CC"), DiamandModel = 0 };
        BuildBoard(_full);
        var drawn = _board.Store.Hosts.Sum(h => h.MergedCount) + _board.Store.LooseCount;
        if (drawn != Fixtures.Side * Fixtures.Side) throw new InvalidOperationException($"{drawn} diamonds restored");
        Console.WriteLine($"// board: {_board.Store.Hosts.Count} merged hosts, {_board.Store.DrawCalls} draws for {drawn} diamonds");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _board.Store.ResetPool();
        foreach (var t in _temp) t.Dispose();
        _host.Dispose();
    }

    private ImageViewInfo BuildBoard(bool[,] progress)
    {
        _board.Store.ResetPool();
        foreach (var t in _temp) t.Dispose();
        _temp.Clear();
        var info = SourceImageHelper.GetImageInfo(_picture, progress, new Vector2(10, 20));
        int model = 0;
        foreach (var c in info.ColorsMas.Values) c.DiamandModel = model++ % 3;
        _board.Initialize(info, null!, null, _temp);
        return info;
    }

    [Benchmark(Baseline = true, Description = "PNG decode + progress read of the picture")]
    [BenchmarkCategory(Build)]
    public ImageProgressData DecodeAndRead()
    {
        using var texture = Texture2D.FromImageBytes(_png)!;
        using var reader = new BinaryReader(new MemoryStream(_record));
        return ImageProgressData.Read(reader);
    }

    [Benchmark(Description = "board of the unpainted picture")]
    [BenchmarkCategory(Build)]
    public ImageViewInfo EmptyBoard() => BuildBoard(_empty);

    [Benchmark(Description = "board of the painted picture: 40,000 diamonds restored and merged")]
    [BenchmarkCategory(Build)]
    public ImageViewInfo PaintedBoard() => BuildBoard(_full);

    [Benchmark(Baseline = true, Description = "400 diamonds of one number placed")]
    [BenchmarkCategory(Merge)]
    public int PlaceNumber()
    {
        _board.Store.ResetPool();
        for (int i = 0; i < 400; i++) _board.Store.ColoredNodeByPen(null, new Vector3(i % 20 * 0.35f, 0.08f, i / 20 * 0.35f), _number);
        return _board.Store.LooseCount;
    }

    [Benchmark(Description = "400 diamonds of one number placed and merged")]
    [BenchmarkCategory(Merge)]
    public int PlaceAndMergeNumber()
    {
        PlaceNumber();
        _board.Store.BakeInstances();
        return _board.Store.Hosts.Count;
    }
}
