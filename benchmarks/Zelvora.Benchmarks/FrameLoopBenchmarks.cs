using BenchmarkDotNet.Attributes;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Scene;

namespace Zelvora.Benchmarks;

/// <summary>One headless frame with a populated scene, against an empty frame.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(2000)]
    public int Objects { get; set; }

    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => _host = HeadlessHost.Start();

    [GlobalSetup(Target = nameof(PopulatedFrame))]
    public void SetupPopulated()
    {
        _host = HeadlessHost.Start();
        var root = new SceneObject("root");
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("item" + i);
            o.SetParent(root);
            if (i % 4 == 0) o.AddComponent<Ticker>();
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host.Step();

    [Benchmark]
    public void PopulatedFrame() => _host.Step();
}
