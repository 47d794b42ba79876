using System.Numerics;
using BenchmarkDotNet.Attributes;
using Data;
using StbImageWriteSharp;
using Zelvora.Engine.Rendering;

namespace Zelvora.Benchmarks;

/// <summary>
/// Building the board model of a 200×200 picture with 100 colours (numbering, zones, counters),
/// against decoding the same picture's PNG, which the level does just before: the build should
/// stay within a few decodes.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
public class BoardModelBenchmarks
{
    private const int Colours = 100;

    private byte[] _png = null!;
    private Texture2D _picture = null!;
    private bool[,] _progress = null!;

    [Params(Fixtures.Side)]
    public int CellsPerSide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Patches of 20 × 20 cells in 100 colours, each patch speckled with its neighbour's
        // colour, as pixel pictures are: long runs with some change inside them.
        var side = CellsPerSide;
        var rgba = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            var patch = (y / 20 * 10 + x / 20) % Colours;
            if ((x * 7 + y * 13) % 11 == 0) patch = (patch + 1) % Colours;
            var i = (y * side + x) * 4;
            rgba[i] = (byte)(patch * 37 % 256);
            rgba[i + 1] = (byte)(patch * 91 % 256);
            rgba[i + 2] = (byte)(patch * 53 % 256);
            rgba[i + 3] = 255;
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, side, side, ColorComponents.RedGreenBlueAlpha, png);
        _png = png.ToArray();
        _picture = Decode().ToTexture("bench picture");
        _progress = new bool[side, side];
        for (var x = 0; x < side; x += 3) _progress[x, x % side] = true;
        var board = Build();
        if (board.ColorsMas.Count != Colours) throw new InvalidOperationException($"{board.ColorsMas.Count} colours, not {Colours}");
    }

    [GlobalCleanup]
    public void Cleanup() => _picture.Dispose();

    [Benchmark(Baseline = true, Description = "PNG decode of the picture")]
    public DecodedImage Decode() => ContentImages.Decode(_png) ?? throw new InvalidOperationException("no picture");

    [Benchmark(Description = "SourceImageHelper.GetImageInfo")]
    public ImageViewInfo Build() => SourceImageHelper.GetImageInfo(_picture, _progress, new Vector2(10, 20));
}
