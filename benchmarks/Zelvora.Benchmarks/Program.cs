using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Zelvora.Benchmarks;

public static class Program
{
    /// <summary>The argument that makes this program a console hello-world (the start-up row's baseline).</summary>
    public const string HelloArgument = "--hello";

    /// <summary>
    /// Runs every benchmark with the short-run job; <c>--full</c> uses BenchmarkDotNet's default
    /// job instead. Other arguments go to BenchmarkDotNet (e.g. <c>--filter *Frame*</c>).
    /// </summary>
    public static void Main(string[] args)
    {
        if (args is [HelloArgument])
        {
            Console.WriteLine("Hello, World!");
            return;
        }
        RunBenchmarks(args);
    }

    // Apart from Main, so the hello-world loads nothing but the runtime.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RunBenchmarks(string[] args)
    {
        var full = args.Contains("--full");
        var rest = args.Where(a => a != "--full").ToArray();
        var config = DefaultConfig.Instance
            .AddJob(full ? Job.Default : Job.ShortRun)
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        if (rest.Length == 0) rest = new[] { "--filter", "*" };
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest, config);
    }
}
