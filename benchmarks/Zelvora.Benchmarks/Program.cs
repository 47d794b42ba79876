using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Exporters.Json;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Zelvora.Benchmarks;

public static class Program
{
    /// <summary>The argument that makes this program a console hello-world (the start-up row's baseline).</summary>
    public const string HelloArgument = "--hello";

    /// <summary>Where BenchmarkDotNet leaves its reports, below the working folder.</summary>
    private const string ResultsFolder = "BenchmarkDotNet.Artifacts/results";

    /// <summary>
    /// Runs every benchmark with the short-run job; <c>--full</c> uses BenchmarkDotNet's default
    /// job instead. <c>--table</c> runs them <c>--runs N</c> times (default 3), each run's reports
    /// kept in a <c>run-K</c> folder, then prints the performance table over the runs (goal,
    /// min/median/max ratio, met or missed by the median); <c>--table-only [FOLDER]</c> prints it
    /// from the reports of an earlier run. Other arguments go to BenchmarkDotNet (e.g.
    /// <c>--filter *Frame*</c>).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args is [HelloArgument])
        {
            Console.WriteLine("Hello, World!");
            return 0;
        }
        if (args is ["--table-only", ..])
            return PrintTable(args.Length > 1 ? args[1] : ResultsFolder);
        var rest = args.ToList();
        var table = rest.Remove("--table");
        int runs = 1;
        int at = rest.IndexOf("--runs");
        if (at >= 0)
        {
            if (at + 1 >= rest.Count || !int.TryParse(rest[at + 1], out runs) || runs < 1)
            {
                Console.Error.WriteLine("--runs takes a number of runs, 1 or more");
                return 2;
            }
            rest.RemoveRange(at, 2);
        }
        else if (table) runs = 3;
        if (!table)
        {
            RunBenchmarks(rest.ToArray());
            return 0;
        }
        // the table reads this invocation's runs alone
        if (Directory.Exists(ResultsFolder))
        {
            foreach (var old in Directory.GetFiles(ResultsFolder, "*-report-full.json")) File.Delete(old);
            foreach (var old in Directory.GetDirectories(ResultsFolder, "run-*")) Directory.Delete(old, recursive: true);
        }
        for (int run = 1; run <= runs; run++)
        {
            RunBenchmarks(rest.ToArray());
            var kept = Directory.CreateDirectory(Path.Combine(ResultsFolder, $"run-{run}")).FullName;
            foreach (var report in Directory.GetFiles(ResultsFolder, "*-report-full.json"))
                File.Move(report, Path.Combine(kept, Path.GetFileName(report)));
        }
        return PrintTable(ResultsFolder);
    }

    private static int PrintTable(string folder)
    {
        Console.WriteLine();
        PerformanceTable.Print(folder, Console.Out);
        // the table is the report: a missed goal is a finding, not a failure of the command
        return 0;
    }

    // Apart from Main, so the hello-world loads nothing but the runtime.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RunBenchmarks(string[] args)
    {
        var full = args.Contains("--full");
        var rest = args.Where(a => a != "--full").ToArray();
        var config = DefaultConfig.Instance
            .AddJob(full ? Job.Default : Job.ShortRun)
            .AddExporter(JsonExporter.Full)
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        if (rest.Length == 0) rest = new[] { "--filter", "*" };
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest, config);
    }
}
