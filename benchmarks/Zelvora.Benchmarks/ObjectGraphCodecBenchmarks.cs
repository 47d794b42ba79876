using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tools.IO;

namespace Zelvora.Benchmarks;

/// <summary>
/// The cached library graph (a library document holding 10,000 catalogue pictures) written and read
/// through the object-graph codec, against System.Text.Json writing and parsing the same records
/// (fields included, so both carry the same members), both reflection-based and source-generated.
/// All work in memory: the rows compare the codecs, not the disk.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ObjectGraphCodecBenchmarks
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, IgnoreReadOnlyProperties = true };

    private LibraryInfo _library = null!;
    private MemoryStream _graphOut = null!;
    private MemoryStream _jsonOut = null!;
    private MemoryStream _graphIn = null!;
    private MemoryStream _jsonIn = null!;

    [Params(10_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _library = Fixtures.Library(Records);
        _graphOut = new MemoryStream();
        _jsonOut = new MemoryStream();

        _graphIn = new MemoryStream();
        Serializer.Serialize(_graphIn, _library);
        _jsonIn = new MemoryStream();
        JsonSerializer.Serialize(_jsonIn, _library, Json);

        // Both readers must give back the whole library, or the comparison means nothing.
        Check(ReadGraph(), "object graph");
        Check(ReadJson(), "JSON");
        Check(ReadJsonGenerated(), "source-generated JSON");
        Console.WriteLine($"// stream sizes: object graph {_graphIn.Length} B, JSON {_jsonIn.Length} B");
    }

    private void Check(LibraryInfo back, string what)
    {
        var (images, expected) = (back.Images, _library.Images);
        if (back.Version != _library.Version || images.Count != expected.Count || images[^1].Key != expected[^1].Key || images[^1].Date != expected[^1].Date)
            throw new InvalidOperationException($"the {what} library did not round-trip");
    }

    [BenchmarkCategory("Write"), Benchmark(Baseline = true, Description = "System.Text.Json serialise")]
    public long WriteJson()
    {
        _jsonOut.SetLength(0);
        JsonSerializer.Serialize(_jsonOut, _library, Json);
        return _jsonOut.Length;
    }

    [BenchmarkCategory("Write"), Benchmark(Description = "System.Text.Json serialise (source-generated)")]
    public long WriteJsonGenerated()
    {
        _jsonOut.SetLength(0);
        JsonSerializer.Serialize(_jsonOut, _library, LibraryJsonContext.Default.LibraryInfo);
        return _jsonOut.Length;
    }

    [BenchmarkCategory("Write"), Benchmark(Description = "Serializer.Serialize (object graph)")]
    public long WriteGraph()
    {
        _graphOut.SetLength(0);
        Serializer.Serialize(_graphOut, _library);
        return _graphOut.Length;
    }

    [BenchmarkCategory("Read"), Benchmark(Baseline = true, Description = "System.Text.Json parse")]
    public LibraryInfo ReadJson()
    {
        _jsonIn.Position = 0;
        return JsonSerializer.Deserialize<LibraryInfo>(_jsonIn, Json)!;
    }

    [BenchmarkCategory("Read"), Benchmark(Description = "System.Text.Json parse (source-generated)")]
    public LibraryInfo ReadJsonGenerated()
    {
        _jsonIn.Position = 0;
        return JsonSerializer.Deserialize(_jsonIn, LibraryJsonContext.Default.LibraryInfo)!;
    }

    [BenchmarkCategory("Read"), Benchmark(Description = "Serializer.Deserialize (object graph)")]
    public LibraryInfo ReadGraph() => Serializer.Deserialize<LibraryInfo>(_graphIn);
}

/// <summary>The source-generated System.Text.Json contract for the same records, with the same options.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true)]
[JsonSerializable(typeof(LibraryInfo))]
internal sealed partial class LibraryJsonContext : JsonSerializerContext
{
}
