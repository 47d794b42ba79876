using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Tools.IO;
using Zelvora.Engine.Hosting;

namespace Zelvora.Benchmarks;

/// <summary>
/// A game's save point on a 200×200 picture painted half-way, through the real path: the
/// record's update, the progress facade, the write queue, the worker (preview encode, temporary
/// file, flush to disk, rename, the finished marker's removal) and the save event, stepped in a
/// headless host as the frame loop would. The baseline is the floor of any atomic write of the
/// same bytes on this disk: create, write, flush to disk, rename.
/// </summary>
/// <remarks>
/// A flush to disk on a shared machine now and then takes several times its usual time, so these
/// rows run more iterations than the short job's three, and the median column sits beside the mean.
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MedianColumn]
[IterationCount(15)]
public class ProgressStorageBenchmarks
{
    private SavePointBed _bed = null!;
    private string _floorPath = null!;
    private byte[] _bytes = null!;
    private byte[] _readBuffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bed = new SavePointBed();
        _floorPath = Path.Combine(_bed.Host.DataPath, "floor.bin");
        // The bytes of the in-progress record exactly as a save writes them.
        _bed.SaveAndWait();
        _bytes = File.ReadAllBytes(_bed.RecordFile);
        _readBuffer = new byte[_bytes.Length];
        if (!_bed.Record.ToBytes().AsSpan().SequenceEqual(_bytes)) throw new InvalidOperationException("the saved record differs from the record");
        AtomicWriteFloor();
        if (!LoadRecord().ToBytes().AsSpan().SequenceEqual(_bytes)) throw new InvalidOperationException("the progress record did not round-trip");
    }

    [GlobalCleanup]
    public void Cleanup() => _bed.Dispose();

    [BenchmarkCategory("Save"), Benchmark(Baseline = true, Description = "atomic write floor: create, write, flush to disk, rename")]
    public void AtomicWriteFloor()
    {
        var temp = _floorPath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
        {
            stream.Write(_bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _floorPath, overwrite: true);
    }

    [BenchmarkCategory("Save"), Benchmark(Description = "save point, whole: update, queue, worker write, marker, event")]
    public void WholeSave() => _bed.SaveAndWait();

    [BenchmarkCategory("Load"), Benchmark(Baseline = true, Description = "FileStream read")]
    public int PlainRead()
    {
        using var stream = new FileStream(_floorPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        stream.ReadExactly(_readBuffer);
        return _readBuffer.Length;
    }

    [BenchmarkCategory("Load"), Benchmark(Description = "LoadingBinary.LoadBinary + Read, stepped to completion")]
    public ImageProgressData LoadRecord()
    {
        ImageProgressData? record = null;
        if (!_bed.Run(LoadingBinary.LoadBinary(ProgressStore<ImageInfo>.InProgressPath(SavePointBed.Key), r => record = ImageProgressData.Read(r))) || record == null)
            throw new InvalidOperationException("the progress load failed");
        return record;
    }
}

/// <summary>
/// What a save point costs the main thread, one save point per iteration so that the tail can be
/// read (see the P99 column): the record's update and everything the facade and the write queue
/// do before the work goes to the worker. Between save points the host steps until the save's
/// event has come, as the game would run frames between them. The baseline is the least any
/// snapshot must do: one copy of the cell grid.
/// </summary>
[Config(typeof(TailConfig))]
[InvocationCount(1)]
[IterationCount(300)]
[WarmupCount(20)]
public class SavePointMainThreadBenchmarks
{
    private SavePointBed _bed = null!;
    private bool[,] _copy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bed = new SavePointBed();
        _copy = new bool[Fixtures.Side, Fixtures.Side];
    }

    [GlobalCleanup]
    public void Cleanup() => _bed.Dispose();

    [IterationCleanup]
    public void WaitForTheSave() => _bed.WaitForSave();

    [Benchmark(Baseline = true, Description = "copy of the 200×200 cell grid")]
    public bool[,] GridCopy()
    {
        Array.Copy(_bed.Record.Progress!, _copy, _copy.Length);
        _bed.Saved = true;
        return _copy;
    }

    [Benchmark(Description = "save point, main-thread part (update, facade, queue)")]
    public void SavePoint() => _bed.Record.UpdateProgress();

    private sealed class TailConfig : ManualConfig
    {
        public TailConfig() => AddColumn(new PercentileColumn(99), StatisticColumn.P95, StatisticColumn.Max);
    }
}

/// <summary>A percentile of the iteration times, which the default columns stop short of.</summary>
internal sealed class PercentileColumn : IColumn
{
    private readonly int _percentile;

    public PercentileColumn(int percentile) => _percentile = percentile;

    public string Id => "P" + _percentile;

    public string ColumnName => "P" + _percentile;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => 10;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Time;

    public string Legend => $"Percentile {_percentile} of the iteration times";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        if (statistics == null) return "NA";
        var nanoseconds = statistics.Percentiles.Percentile(_percentile);
        return (nanoseconds / 1000.0).ToString("N1", System.Globalization.CultureInfo.InvariantCulture) + " μs";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}

/// <summary>
/// A headless game with the progress facade serving one 200×200 picture painted half-way, whose
/// record saves through the facade at every update, as the game screen wires it.
/// </summary>
internal sealed class SavePointBed : IDisposable
{
    public const string Key = "bench_large_picture";

    public SavePointBed()
    {
        Host = HeadlessHost.Start();
        LoadingLocal.Setup();
        Manager = Run(ProgressManager.CreateProgressManager());
        var picture = new ImageInfo { Key = Key };
        Manager.UpdateLibrary([picture], null, null);
        Record = Run(Manager.GetImageProgressData(picture))!;
        Fixtures.PaintHalfWay(Record);
        Record.SetListener(() => Manager.UpdateImageProgressAndSave(picture));
        Manager.OnModified += () => Saved = true;
        RecordFile = Path.Combine(Host.DataPath, ProgressStore<ImageInfo>.InProgressPath(Key));
    }

    public HeadlessHost Host { get; }

    public ProgressManager Manager { get; }

    public ImageProgressData Record { get; }

    public string RecordFile { get; }

    public bool Saved { get; set; }

    /// <summary>One save point, then frames until its event has come.</summary>
    public void SaveAndWait()
    {
        Record.UpdateProgress();
        WaitForSave();
    }

    /// <summary>Frames, back to back, until the task is done: its continuations run on the main thread.</summary>
    public T Run<T>(Task<T> task)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the task never completed");
            Host.Step();
        }
        return task.GetAwaiter().GetResult();
    }

    public void WaitForSave()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Saved)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the save's event never came");
            Host.Step();
        }
        Saved = false;
    }

    public void Dispose() => Host.Dispose();
}
