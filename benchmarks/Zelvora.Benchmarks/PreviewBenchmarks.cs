using BenchmarkDotNet.Attributes;
using StbImageWriteSharp;

namespace Zelvora.Benchmarks;

/// <summary>
/// The preview a progress update rebuilds for a 200×200 picture, against the PNG codec encoding
/// the same grey-and-alpha mask handed to it ready-made: the ratio is what the update adds to the
/// encoding (its flag scans and turning the cell grid into image rows).
/// </summary>
[MemoryDiagnoser]
public class PreviewBenchmarks
{
    private ImageProgressData _record = null!;
    private byte[] _mask = null!;
    private MemoryStream _png = null!;

    [Params(Fixtures.Side)]
    public int CellsPerSide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _record = new ImageProgressData("bench_preview") { Progress = new bool[CellsPerSide, CellsPerSide] };
        _record.ForceFinish();
        var grid = _record.Progress!;
        _mask = new byte[CellsPerSide * CellsPerSide * 2];
        for (var row = 0; row < CellsPerSide; row++)
        for (var x = 0; x < CellsPerSide; x++)
        {
            var i = (row * CellsPerSide + x) * 2;
            _mask[i] = 255;
            _mask[i + 1] = grid[x, BoardRows.CellRowOfImageRow(row, CellsPerSide)] ? (byte)255 : (byte)0;
        }
        _png = new MemoryStream();
        if (!Codec().AsSpan().SequenceEqual(UpdateProgress())) throw new InvalidOperationException("the two previews differ");
    }

    [Benchmark(Baseline = true, Description = "StbImageWriteSharp PNG of the mask")]
    public byte[] Codec()
    {
        _png.SetLength(0);
        new ImageWriter().WritePng(_mask, CellsPerSide, CellsPerSide, ColorComponents.GreyAlpha, _png);
        return _png.ToArray();
    }

    [Benchmark(Description = "ImageProgressData.UpdateProgress")]
    public byte[] UpdateProgress()
    {
        _record.UpdateProgress();
        return _record.Preview!;
    }
}
