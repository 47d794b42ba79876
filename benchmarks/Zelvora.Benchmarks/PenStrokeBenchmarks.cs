using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Scene;

namespace Zelvora.Benchmarks;

/// <summary>
/// A scripted stroke of 1,000 single stamps along a row of selected cells, with the game screen's
/// pen values, against the same number of frames of the same scene with the pen left alone: the
/// difference in bytes over 1,000 is what one stamp allocates. The pen row also times the frames.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
public class PenStrokeBenchmarks
{
    public const int Stamps = 1000;

    private HeadlessHost _host = null!;
    private PenManager _pen = null!;
    private readonly List<Node> _row = new();
    private int _frames;

    private sealed class RowGrid(List<Node> row) : IPenGrid
    {
        public Node? SelectedNode(int x, int y) => y == 0 && (uint)x < (uint)row.Count && !row[x].IsComplete ? row[x] : null;

        public (int X, int Y) IndexAt(Vector3 point) => ((int)MathF.Round(point.X), (int)MathF.Round(point.Z));

        public Vector3 CellTop(int x, int y) => new(x, 0.08f, y);

        public void PlaceDiamond(Node node, ColorItemInfo colour) => node.IsComplete = true;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        new SceneObject("Level").AddComponent<DiamandGameManager>();
        for (int x = 0; x < Stamps; x++) _row.Add(new Node(x, 0, 1) { IsSelected = true });
        _pen = new SceneObject("Pen").AddComponent<PenManager>();
        _pen.Grid = new RowGrid(_row);
        var single = new GameTool(GameToolType.Single, 0, unlimited: true);
        _pen.Tool = () => single;
        PenLook.UsePaintingFeel(_pen);
        _pen.SetCurrent(new ColorItemInfo { Number = 1 });
        _frames = Stroke();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The stroke: the pen is sent to the next cell whenever it is free; returns the frames it took.</summary>
    private int Stroke()
    {
        foreach (var n in _row) n.IsComplete = false;
        _pen.Transform.Position = Vector3.Zero;
        int next = 0, frames = 0;
        while (next < Stamps)
        {
            if (!_pen.Locked && !_pen.CollisionLock)
            {
                _pen.MoveTo(new Vector3(next, 0, 0));
                if (_row[next].IsComplete || _pen.Stamping) next++;
            }
            _host.Step();
            frames++;
        }
        while (_pen.Stamping) { _host.Step(); frames++; }
        return frames;
    }

    [Benchmark(Baseline = true, Description = "the stroke's frames, pen idle")]
    public void IdleFrames()
    {
        for (int i = 0; i < _frames; i++) _host.Step();
    }

    [Benchmark(Description = "1,000-stamp stroke")]
    public int Stroke1000() => Stroke();
}
