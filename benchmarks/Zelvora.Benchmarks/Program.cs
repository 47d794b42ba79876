using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Zelvora.Benchmarks;

public static class Program
{
    /// <summary>
    /// Runs every benchmark with the short-run job; <c>--full</c> uses BenchmarkDotNet's default
    /// job instead. Other arguments go to BenchmarkDotNet (e.g. <c>--filter *Frame*</c>).
    /// </summary>
    public static void Main(string[] args)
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
