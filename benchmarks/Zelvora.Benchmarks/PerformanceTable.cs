using System.Globalization;
using System.Text.Json;

namespace Zelvora.Benchmarks;

/// <summary>How a row is held to its goal.</summary>
internal enum GoalKind
{
    /// <summary>The row's mean over the fastest baseline's mean, at most the limit.</summary>
    Ratio,
    /// <summary>The row's mean time, at most the limit in milliseconds.</summary>
    MeanMs,
    /// <summary>The row's 99th percentile over its iterations, at most the limit in milliseconds.</summary>
    P99Ms,
    /// <summary>The row allocates per operation at most the limit in bytes more than its baseline.</summary>
    AllocatedOverBaseline,
    /// <summary>A figure with no goal of its own: the ratio is shown, nothing is met or missed.</summary>
    Figure,
}

/// <summary>
/// One line of the performance table: a row of a benchmark class read against its baselines (the
/// rows' descriptions, as the summary shows them). A new row is one more entry in
/// <see cref="PerformanceTable.Goals"/>.
/// </summary>
internal sealed record Goal(string Name, string Class, string Row, string[] Baselines, GoalKind Kind, double Limit = 0);

/// <summary>
/// The performance table: every row with its goal, its ratio to its baseline and whether it met
/// the goal, read from BenchmarkDotNet's full JSON reports (<c>*-report-full.json</c>).
/// </summary>
internal static class PerformanceTable
{
    /// <summary>One frame at 60 frames a second, in milliseconds.</summary>
    private const double FrameBudgetMs = 1000.0 / 60;

    public static readonly Goal[] Goals =
    [
        new("codec write", "ObjectGraphCodecBenchmarks", "Serializer.Serialize (object graph)" + CodecRecords,
            ["System.Text.Json serialise" + CodecRecords, "System.Text.Json serialise (source-generated)" + CodecRecords], GoalKind.Ratio, 1.0),
        new("codec read", "ObjectGraphCodecBenchmarks", "Serializer.Deserialize (object graph)" + CodecRecords,
            ["System.Text.Json parse" + CodecRecords, "System.Text.Json parse (source-generated)" + CodecRecords], GoalKind.Ratio, 1.0),
        new("save", "ProgressStorageBenchmarks", "save point, whole: update, queue, worker write, marker, event",
            ["atomic write floor: create, write, flush to disk, rename"], GoalKind.Ratio, 1.15),
        new("load", "ProgressStorageBenchmarks", "LoadingBinary.LoadBinary + Read, stepped to completion",
            ["FileStream read"], GoalKind.Figure),
        new("save point, main thread (p99)", "SavePointMainThreadBenchmarks", "save point, main-thread part (update, facade, queue)",
            ["copy of the 200×200 cell grid"], GoalKind.P99Ms, 1.0),
        new("UI frame, engine images", "FrameLoopBenchmarks", "2,000 visible engine images", ["empty canvas"], GoalKind.Ratio, 3.0),
        new("UI frame, game-defined tiles", "FrameLoopBenchmarks", "2,000 visible game-defined tiles", ["empty canvas"], GoalKind.Ratio, 3.0),
        // ten times the objects in at most 15 times the time: the cost per object flat within 1.5×
        new("teardown of 100,000 objects", "TeardownBenchmarks", "destroy 100,000 objects", ["destroy 10,000 objects"], GoalKind.Ratio, 15.0),
        new("scroll view", "FrameLoopBenchmarks", "2,000 tiles, a screenful visible", ["screenful of 32 tiles only"], GoalKind.Ratio, 1.5),
        // a still frame that gathers the screen again is what drawing the grid costs; the plain still frame draws from the cache
        new("library scroll frame", "MenuGridBenchmarks", "steady scroll over four rows (rows crossed)",
            ["still grid, gathered again (nothing moved on it)"], GoalKind.Ratio, 3.0),
        new("library scroll allocation", "MenuGridBenchmarks", "steady scroll over four rows (rows crossed)",
            ["still grid of 1,000 pictures"], GoalKind.AllocatedOverBaseline, 0),
        new("board build", "BoardRenderBenchmarks", "board of the painted picture: 40,000 diamonds restored and merged",
            ["PNG decode + progress read of the picture"], GoalKind.Ratio, 5.0),
        // the cost per cell flat within 1.5×: 16 and 256 times the cells of 50 a side
        new("board teardown, 200 a side", "BoardTeardownBenchmarks", "teardown of the painted board, 200 a side",
            ["teardown of the painted board, 50 a side"], GoalKind.Ratio, 24.0),
        new("board teardown, 800 a side", "BoardTeardownBenchmarks", "teardown of the painted board, 800 a side",
            ["teardown of the painted board, 50 a side"], GoalKind.Ratio, 384.0),
        new("board merge of a finished number", "BoardRenderBenchmarks", "400 diamonds of one number placed and merged",
            ["400 diamonds of one number placed"], GoalKind.Figure),
        new("board frame, still camera", "BoardFrameBenchmarks", "overview frame, still camera", ["empty frame"], GoalKind.Ratio, 1.5),
        new("board frame, moving camera", "BoardFrameBenchmarks", "overview frame, moving camera", ["empty frame"], GoalKind.Ratio, 4.0),
        new("stroke allocation", "PenStrokeBenchmarks", "1,000-stamp stroke", ["the stroke's frames, pen idle"], GoalKind.AllocatedOverBaseline, 0),
        new("colour bar paging", "ColorBarBenchmarks", "open a zone: fill, pick, one frame", ["one frame, bar still"], GoalKind.MeanMs, FrameBudgetMs),
        new("preview reduction", "CameraPreviewBenchmarks", "reduction of a 64x64 square to 40 colours",
            ["crop and scale of a 320x240 frame to 64x64"], GoalKind.MeanMs, FrameBudgetMs),
        new("start-up to the menu", "StartUpBenchmarks", "game, headless, to the menu's first frame", ["console hello-world"], GoalKind.Figure),
        .. BoardFrameSizeGoals(),
    ];

    /// <summary>
    /// The board frame rows by side, painted state and view: a still frame within 1.5× and a
    /// moving one within 2× of the empty frame of the same run.
    /// </summary>
    private static IEnumerable<Goal> BoardFrameSizeGoals()
    {
        foreach (var side in new[] { 24, 96, 200, 400, 800 })
            foreach (var painted in new[] { false, true })
                foreach (var view in new[] { "Overview", "Zone" })
                {
                    var key = ParameterKey($"Side={side}&Painted={painted}&View={view}");
                    var name = $"board {side}, {(painted ? "painted" : "unpainted")}, {(view == "Zone" ? "open zone" : "overview")}";
                    yield return new($"{name}, still", "BoardFrameSizeBenchmarks", "board frame, still camera" + key, ["empty frame" + key], GoalKind.Ratio, 1.5);
                    yield return new($"{name}, moving", "BoardFrameSizeBenchmarks", "board frame, moving camera" + key, ["empty frame" + key], GoalKind.Ratio, 2.0);
                }
    }

    /// <summary>The codec rows' one parameter set: the cached library graph of 10,000 records.</summary>
    private static string CodecRecords => ParameterKey("Records=10000");

    /// <summary>How a row of a class with parameters is told apart: its description and its parameters.</summary>
    /// <remarks>The parameters are sorted by name, whatever order the report lists them in.</remarks>
    private static string ParameterKey(string parameters) =>
        parameters.Length == 0 ? "" : $" [{string.Join('&', parameters.Split('&').Order(StringComparer.Ordinal))}]";

    /// <summary>A measured row: mean and p99 in nanoseconds, bytes allocated per operation (null: not measured).</summary>
    internal sealed record Measured(double MeanNs, double P99Ns, double? Allocated);

    /// <summary>Every row of the full JSON reports in <paramref name="folder"/>, by class and description.</summary>
    public static Dictionary<(string Class, string Row), Measured> Read(string folder)
    {
        var rows = new Dictionary<(string, string), Measured>();
        if (!Directory.Exists(folder)) return rows;
        foreach (var file in Directory.EnumerateFiles(folder, "*-report-full.json"))
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var benchmark in document.RootElement.GetProperty("Benchmarks").EnumerateArray())
            {
                var type = benchmark.GetProperty("Type").GetString() ?? "";
                var title = (benchmark.GetProperty("MethodTitle").GetString() ?? "").Trim('\'')
                    + ParameterKey(benchmark.TryGetProperty("Parameters", out var parameters) ? parameters.GetString() ?? "" : "");
                if (!benchmark.TryGetProperty("Statistics", out var stats) || stats.ValueKind != JsonValueKind.Object) continue;
                var mean = stats.GetProperty("Mean").GetDouble();
                double? allocated = benchmark.TryGetProperty("Memory", out var memory) && memory.ValueKind == JsonValueKind.Object
                    && memory.TryGetProperty("BytesAllocatedPerOperation", out var bytes) && bytes.ValueKind == JsonValueKind.Number
                    ? bytes.GetDouble() : null;
                rows[(type, title)] = new Measured(mean, P99(benchmark, mean), allocated);
            }
        }
        return rows;
    }

    /// <summary>The 99th percentile of the actual workload iterations, per operation.</summary>
    private static double P99(JsonElement benchmark, double fallback)
    {
        if (!benchmark.TryGetProperty("Measurements", out var measurements) || measurements.ValueKind != JsonValueKind.Array) return fallback;
        var perOp = measurements.EnumerateArray()
            .Where(m => m.GetProperty("IterationMode").GetString() == "Workload" && m.GetProperty("IterationStage").GetString() == "Actual")
            .Select(m => m.GetProperty("Nanoseconds").GetDouble() / Math.Max(1, m.GetProperty("Operations").GetInt64()))
            .Order().ToList();
        if (perOp.Count == 0) return fallback;
        return perOp[Math.Clamp((int)Math.Ceiling(perOp.Count * 0.99) - 1, 0, perOp.Count - 1)];
    }

    /// <summary>
    /// The runs below <paramref name="folder"/>: each <c>run-N</c> folder is one run of every row;
    /// a folder without them is one run itself.
    /// </summary>
    public static List<Dictionary<(string Class, string Row), Measured>> ReadRuns(string folder)
    {
        var runs = Directory.Exists(folder)
            ? Directory.GetDirectories(folder, "run-*").Order(StringComparer.Ordinal).Select(Read).Where(r => r.Count > 0).ToList()
            : new List<Dictionary<(string, string), Measured>>();
        if (runs.Count == 0) runs.Add(Read(folder));
        return runs;
    }

    /// <summary>
    /// Prints the table over every run: per row the median of what was measured, the ratio as
    /// min/median/max over the runs, and met only when the median meets the goal. Returns the
    /// number of rows that missed their goal.
    /// </summary>
    public static int Print(string folder, TextWriter output)
    {
        var runs = ReadRuns(folder);
        var lines = new List<string[]> { new[] { "row", "goal", "measured (median)", "ratio (min / median / max)", "result" } };
        int missed = 0;
        foreach (var goal in Goals)
        {
            var (measured, ratio, status) = Judge(goal, runs);
            if (status == "missed") missed++;
            lines.Add(new[] { goal.Name, GoalText(goal), measured, ratio, status });
        }
        var widths = Enumerable.Range(0, 5).Select(i => lines.Max(l => l[i].Length)).ToArray();
        foreach (var line in lines)
            output.WriteLine(string.Join("  ", line.Select((cell, i) => cell.PadRight(widths[i]))).TrimEnd());
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Goals.Length} rows, {missed} missed, {runs.Count} run(s); results from {Path.GetFullPath(folder)} on {Environment.MachineName}, {Environment.ProcessorCount} CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}"));
        return missed;
    }

    /// <summary>One run of a row held to its goal: what was measured, its ratio, and the value the goal reads.</summary>
    private readonly record struct RunResult(double Measured, double? Ratio, double? Judged);

    private static RunResult? JudgeRun(Goal goal, Dictionary<(string, string), Measured> rows)
    {
        if (!rows.TryGetValue((goal.Class, goal.Row), out var row)) return null;
        var baselines = goal.Baselines.Select(b => rows.GetValueOrDefault((goal.Class, b))).Where(b => b != null).Select(b => b!).ToList();
        var fastest = baselines.Count > 0 ? baselines.MinBy(b => b.MeanNs) : null;
        double? ratio = fastest is { MeanNs: > 0 } ? row.MeanNs / fastest.MeanNs : null;
        return goal.Kind switch
        {
            GoalKind.Ratio => new RunResult(row.MeanNs, ratio, ratio),
            GoalKind.MeanMs => new RunResult(row.MeanNs, ratio, row.MeanNs / 1e6),
            GoalKind.P99Ms => new RunResult(row.P99Ns, ratio, row.P99Ns / 1e6),
            // the times of such a row say nothing of its goal
            GoalKind.AllocatedOverBaseline => new RunResult(row.Allocated ?? double.NaN, null,
                row.Allocated is { } a && fastest?.Allocated is { } b ? a - b : null),
            _ => new RunResult(row.MeanNs, ratio, null),
        };
    }

    private static (string Measured, string Ratio, string Status) Judge(Goal goal, List<Dictionary<(string, string), Measured>> runs)
    {
        var results = runs.Select(r => JudgeRun(goal, r)).Where(r => r != null).Select(r => r!.Value).ToList();
        if (results.Count == 0) return ("", "", "missing");
        var measuredValue = Median(results.Select(r => r.Measured));
        var measured = goal.Kind switch
        {
            GoalKind.P99Ms => "p99 " + Time(measuredValue),
            GoalKind.AllocatedOverBaseline => double.IsNaN(measuredValue) ? "not measured" : Bytes(measuredValue),
            _ => Time(measuredValue),
        };
        var ratios = results.Where(r => r.Ratio != null).Select(r => r.Ratio!.Value).Order().ToList();
        var ratioText = ratios.Count == 0 ? "" : ratios.Count == 1 ? Ratio(ratios[0])
            : $"{Ratio(ratios[0])} / {Ratio(Median(ratios))} / {Ratio(ratios[^1])}";
        var judged = results.Where(r => r.Judged != null).Select(r => r.Judged!.Value).ToList();
        bool? met = judged.Count == 0 ? null : Median(judged) <= goal.Limit;
        var status = goal.Kind == GoalKind.Figure ? "figure" : met switch { true => "met", false => "missed", null => "no baseline" };
        return (measured, ratioText, status);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static string Ratio(double ratio) => ratio.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    private static string GoalText(Goal goal) => goal.Kind switch
    {
        GoalKind.Ratio => string.Create(CultureInfo.InvariantCulture, $"≤ {goal.Limit:0.##}× {goal.Baselines[0]}"),
        GoalKind.MeanMs => string.Create(CultureInfo.InvariantCulture, $"≤ {goal.Limit:0.#} ms (one frame)"),
        GoalKind.P99Ms => string.Create(CultureInfo.InvariantCulture, $"p99 ≤ {goal.Limit:0.##} ms"),
        GoalKind.AllocatedOverBaseline => string.Create(CultureInfo.InvariantCulture, $"allocates ≤ {goal.Baselines[0]} + {goal.Limit:0} B"),
        _ => $"none (read against {goal.Baselines.FirstOrDefault() ?? "nothing"})",
    };

    private static string Time(double ns) => ns switch
    {
        >= 1e6 => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e6:0.###} ms"),
        >= 1e3 => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e3:0.###} µs"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{ns:0.#} ns"),
    };

    private static string Bytes(double bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes:0} B");
}
