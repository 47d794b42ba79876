using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tools.IO;
using Zelvora.Engine.IO;

namespace Zelvora.Benchmarks;

/// <summary>
/// Saving and loading the progress of a 200×200 picture through the record-file layer, against a
/// plain file stream moving the same number of bytes, flushed to disk the same way. The snapshot
/// row is the part of a save that runs on the main thread and must fit well inside a frame.
/// </summary>
/// <remarks>
/// No frame loop runs here, so the awaits inside the record-file layer resume on pool threads
/// instead of in the next frame: the rows measure the work, not the frame the game waits for.
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProgressStorageBenchmarks
{
    private const string RecordName = "progress/bench_large_picture.bin";

    private string _folder = null!;
    private string _plainPath = null!;
    private ImageProgressData _record = null!;
    private byte[] _bytes = null!;
    private byte[] _readBuffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Fixtures.TempFolder("progress");
        EnginePaths.DataPath = _folder;
        LoadingBinary.CreateDirectory("progress");
        _plainPath = Path.Combine(_folder, "plain.bin");

        _record = Fixtures.PaintedPicture();
        _bytes = _record.ToBytes();
        _readBuffer = new byte[_bytes.Length];

        // Both reads start from a file that is there, and the save is checked once to round-trip.
        SaveRecord().GetAwaiter().GetResult();
        PlainWrite();
        var back = LoadRecord().GetAwaiter().GetResult();
        if (!back.ToBytes().AsSpan().SequenceEqual(_bytes)) throw new InvalidOperationException("the progress record did not round-trip");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EnginePaths.Reset();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [BenchmarkCategory("Save"), Benchmark(Baseline = true, Description = "FileStream write + flush")]
    public void PlainWrite()
    {
        using var stream = new FileStream(_plainPath, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
        stream.Write(_bytes);
        stream.Flush(flushToDisk: true);
    }

    [BenchmarkCategory("Save"), Benchmark(Description = "LoadingBinary.SaveBinary (snapshot + atomic write)")]
    public async Task SaveRecord()
    {
        var snapshot = _record.ToBytes();
        if (!await LoadingBinary.SaveBinary(RecordName, w => w.Write(snapshot)))
            throw new InvalidOperationException("the progress save failed");
    }

    [BenchmarkCategory("Save"), Benchmark(Description = "ToBytes (main-thread part of a save)")]
    public byte[] Snapshot() => _record.ToBytes();

    [BenchmarkCategory("Load"), Benchmark(Baseline = true, Description = "FileStream read")]
    public int PlainRead()
    {
        using var stream = new FileStream(_plainPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        stream.ReadExactly(_readBuffer);
        return _readBuffer.Length;
    }

    [BenchmarkCategory("Load"), Benchmark(Description = "LoadingBinary.LoadBinary + Read")]
    public async Task<ImageProgressData> LoadRecord()
    {
        ImageProgressData? record = null;
        if (!await LoadingBinary.LoadBinary(RecordName, r => record = ImageProgressData.Read(r)) || record == null)
            throw new InvalidOperationException("the progress load failed");
        return record;
    }
}
