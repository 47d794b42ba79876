using BenchmarkDotNet.Attributes;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;

namespace Zelvora.Benchmarks;

/// <summary>
/// Destroying many objects in a headless world, as a board's teardown does: objects in groups of
/// 200 under a few parents, each with a renderer and an updating component, destroyed one by one
/// in the order they were made, then their parents. The 100,000 row is read against the 10,000 one:
/// with a cost per object that does not grow with the world, it takes ten times as long. Each
/// iteration builds its objects in the iteration setup (not measured) and destroys them.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
[InvocationCount(1)]
public class TeardownBenchmarks
{
    private const int PerParent = 200;

    private HeadlessHost _host = null!;
    private SceneObject[] _objects = [];
    private readonly List<SceneObject> _parents = new();

    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    [GlobalSetup]
    public void Setup() => _host = HeadlessHost.Start();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Build(int count)
    {
        _objects = new SceneObject[count];
        _parents.Clear();
        var root = new SceneObject("root");
        _parents.Add(root);
        SceneObject? parent = null;
        for (int i = 0; i < count; i++)
        {
            if (i % PerParent == 0)
            {
                parent = new SceneObject("group");
                parent.SetParent(root);
                _parents.Add(parent);
            }
            var o = new SceneObject("item");
            o.SetParent(parent);
            o.AddComponent<MeshRenderer>();
            o.AddComponent<Ticker>();
            _objects[i] = o;
        }
        // one frame, so the objects are started and updating as a live board's are
        _host.Step();
    }

    private int Destroy()
    {
        foreach (var o in _objects) o.Destroy();
        for (int i = _parents.Count - 1; i >= 0; i--) _parents[i].Destroy();
        return _objects.Length;
    }

    [IterationSetup(Target = nameof(Destroy10K))]
    public void Build10K() => Build(10_000);

    [IterationSetup(Target = nameof(Destroy100K))]
    public void Build100K() => Build(100_000);

    [Benchmark(Baseline = true, Description = "destroy 10,000 objects")]
    public int Destroy10K() => Destroy();

    [Benchmark(Description = "destroy 100,000 objects")]
    public int Destroy100K() => Destroy();
}
