using System.Numerics;
using Zelvora.Engine.World;

namespace Zelvora.Engine.Rendering;

/// <summary>The headless 3D half: keeps every camera and mesh drawn so tests and benchmarks can see a frame.</summary>
public sealed partial class NullGraphics : IWorldGraphics
{
    private readonly List<WorldDrawCall> _worldBuilding = new();
    private readonly List<WorldView> _viewsBuilding = new();
    private WorldView? _view;

    /// <summary>Meshes drawn in the last finished frame, in drawing order.</summary>
    public List<WorldDrawCall> WorldCalls { get; } = new();

    /// <summary>The camera views of the last finished frame, in drawing order.</summary>
    public List<WorldView> WorldViews { get; } = new();

    /// <summary>Meshes drawn into render targets since the host started (cached boards draw rarely).</summary>
    public int TargetDrawsTotal { get; private set; }

    public int WorldTrianglesLastFrame => WorldCalls.Sum(c => c.Triangles);

    partial void BeginWorldFrame()
    {
        _worldBuilding.Clear();
        _viewsBuilding.Clear();
    }

    partial void EndWorldFrame()
    {
        WorldCalls.Clear();
        WorldCalls.AddRange(_worldBuilding);
        WorldViews.Clear();
        WorldViews.AddRange(_viewsBuilding);
    }

    public void BeginWorld(in WorldView view)
    {
        if (_view != null) throw new InvalidOperationException("a camera began while another was drawing");
        _view = view;
        _viewsBuilding.Add(view);
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model)
    {
        var view = _view ?? throw new InvalidOperationException("a mesh was drawn outside a camera");
        _worldBuilding.Add(new WorldDrawCall(view.CameraName, material.Pass, mesh, material, model, view.Target));
        if (view.Target != null) TargetDrawsTotal++;
    }

    public void EndWorld() => _view = null;
}
