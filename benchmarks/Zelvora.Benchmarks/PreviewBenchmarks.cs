using BenchmarkDotNet.Attributes;
using StbImageSharp;
using StbImageWriteSharp;

namespace Zelvora.Benchmarks;

/// <summary>
/// The preview of a 200×200 picture painted half-way. A save point only copies the mask (the
/// update row); the save's worker encodes it (the update-and-encode row). The baseline is the
/// general PNG codec encoding the same mask as grey and alpha, handed to it ready-made.
/// </summary>
[MemoryDiagnoser]
public class PreviewBenchmarks
{
    private ImageProgressData _record = null!;
    private byte[] _mask = null!;
    private MemoryStream _png = null!;

    [GlobalSetup]
    public void Setup()
    {
        _record = new ImageProgressData("bench_preview");
        Fixtures.PaintHalfWay(_record);
        var grid = _record.Progress!;
        var side = grid.GetLength(0);
        _mask = new byte[side * side * 2];
        for (var row = 0; row < side; row++)
        for (var x = 0; x < side; x++)
        {
            var i = (row * side + x) * 2;
            _mask[i] = 255;
            _mask[i + 1] = grid[x, BoardRows.CellRowOfImageRow(row, side)] ? (byte)255 : (byte)0;
        }
        _png = new MemoryStream();
        if (!Alpha(Codec()).SequenceEqual(Alpha(UpdateAndEncode()))) throw new InvalidOperationException("the two previews differ");
    }

    private static byte[] Alpha(byte[] png)
    {
        var image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return image.Data.Where((_, i) => i % 4 == 3).ToArray();
    }

    [Benchmark(Baseline = true, Description = "StbImageWriteSharp PNG of the mask (grey and alpha)")]
    public byte[] Codec()
    {
        _png.SetLength(0);
        new ImageWriter().WritePng(_mask, Fixtures.Side, Fixtures.Side, StbImageWriteSharp.ColorComponents.GreyAlpha, _png);
        return _png.ToArray();
    }

    [Benchmark(Description = "UpdateProgress + Preview: update and the encode the save's worker runs")]
    public byte[] UpdateAndEncode()
    {
        _record.UpdateProgress();
        return _record.Preview!;
    }

    [Benchmark(Description = "UpdateProgress alone: what a save point's update costs the main thread")]
    public ImageProgressData Update()
    {
        _record.UpdateProgress();
        return _record;
    }
}
