using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.UI;

namespace Zelvora.Benchmarks;

/// <summary>
/// Opening a zone on the colour bar: filling it for a 10×20 zone of 40 numbers, picking its first
/// number and running the frame that lays it out, zone after zone over a board of 3 × 3 such zones
/// (each open zone's 8 neighbours come next, so the views above the pool's 20 are made once, as
/// needed, and reused). Read against one frame of the same screen with the bar standing still;
/// the whole opening must stay well inside one 60 Hz frame (16.7 ms).
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
public class ColorBarBenchmarks
{
    private const int Zones = 9;
    private const int NumbersPerZone = 40;

    private HeadlessHost _host = null!;
    private UIColorBar _bar = null!;
    private readonly ImageViewInfo _board = new();
    private readonly PageInfo[] _zones = new PageInfo[Zones];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        _host.World.Graphics = new CountingGraphics(_host.Graphics.Width, _host.Graphics.Height);
        var canvas = Canvas.Create("game");
        _bar = ColorBarView.Build(canvas.Owner);
        _bar.EndAnimationSetting = () => 0;
        for (int z = 0; z < Zones; z++)
        {
            var zone = new PageInfo { Index = z, XArea = new CellRange(z / 3 * 10, z / 3 * 10 + 10), YArea = new CellRange(z % 3 * 20, z % 3 * 20 + 20) };
            // 200 cells over 40 numbers; neighbouring zones share half their numbers
            for (int i = 0; i < NumbersPerZone; i++)
            {
                var n = z * NumbersPerZone / 2 + i + 1;
                zone.ItemsInfo[new Color(n % 13 / 13f, n % 7 / 7f, n / 200f)] = new ItemInfo { Number = n, Count = 5, CompleteCount = i % 5 };
            }
            _zones[z] = zone;
        }
        _host.Step();
        OpenZone();
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "one frame, bar still")]
    public void StillFrame() => _host.Step();

    [Benchmark(Description = "open a zone: fill, pick, one frame")]
    public void OpenZone()
    {
        var zone = _zones[_next];
        _next = (_next + 1) % Zones;
        _board.PageArea.SetSelectPage(zone);
        _bar.Initialize(_board, zone);
        _bar.SetSelect(zone.ItemsInfo.GetAt(0).Value);
        _host.Step();
    }
}
