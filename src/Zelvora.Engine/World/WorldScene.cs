using System.Numerics;
using System.Runtime.CompilerServices;
using Zelvora.Engine.Rendering;

namespace Zelvora.Engine.World;

/// <summary>A ray cast result.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>
/// The 3D objects of one world: its cameras, renderers and colliders, the drawing of every
/// camera in its passes (opaque, shadows, transparent; the UI follows at a later render order),
/// and ray casts. Created with the first such component of a world and dropped with the world.
/// </summary>
public sealed class WorldScene
{
    /// <summary>Render order of the world cameras: after the frame clear, before the canvases.</summary>
    public const int RenderOrder = 500;

    private static readonly ConditionalWeakTable<EngineLoop, WorldScene> PerWorld = new();

    private readonly OrderedRegistry<WorldCamera> _cameras = new();
    private readonly OrderedRegistry<MeshRenderer> _renderers = new();
    private readonly OrderedRegistry<BoxCollider> _colliders = new();
    private readonly List<(MeshRenderer R, Matrix4x4 Model, float Depth)> _opaque = new();
    private readonly List<(MeshRenderer R, Matrix4x4 Model, float Depth)> _shadows = new();
    private readonly List<(MeshRenderer R, Matrix4x4 Model, float Depth)> _transparent = new();

    private WorldScene(EngineLoop world) => world.AddRenderer(RenderOrder, Render);

    public static WorldScene For(EngineLoop world)
    {
        if (PerWorld.TryGetValue(world, out var s)) return s;
        s = new WorldScene(world);
        PerWorld.Add(world, s);
        return s;
    }

    public IReadOnlyList<WorldCamera> Cameras => _cameras.Items;
    public IReadOnlyList<MeshRenderer> Renderers => _renderers.Items;

    /// <summary>Cameras drawn in the last frame (on-demand cameras only when asked).</summary>
    public int CamerasDrawnLastFrame { get; private set; }

    internal void Add(WorldCamera c) => _cameras.Add(c);
    internal void Remove(WorldCamera c) => _cameras.Remove(c);
    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(BoxCollider c) => _colliders.Add(c);
    internal void Remove(BoxCollider c) => _colliders.Remove(c);

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        bool found = false;
        foreach (var c in _colliders.Items)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.Layer)) == 0) continue;
            var world = c.Transform.WorldMatrix;
            if (!Matrix4x4.Invert(world, out var inv)) continue; // a box squashed flat has no inside
            // The local ray keeps the world ray's parameter: its direction is not normalised.
            var o = Vector3.Transform(ray.Origin, inv);
            var d = Vector3.TransformNormal(ray.Direction, inv);
            if (!new Bounds(c.Center, c.Size / 2).IntersectRay(o, d, out var t, out var localNormal)) continue;
            if (t > maxDistance || (found && t >= hit.Distance)) continue;
            // normals go to world space by the inverse transpose
            var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inv));
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.Direction;
            hit = new RaycastHit(c, ray.GetPoint(t), n, t);
            found = true;
        }
        return found;
    }

    private void Render(IGraphics graphics)
    {
        CamerasDrawnLastFrame = 0;
        if (graphics is not IWorldGraphics world || _cameras.Count == 0) return;
        // a stable order: equal depths draw in the order the cameras came
        var cameras = _cameras.Items.Where(c => c.IsActiveAndEnabled && c.TargetTexture is not { IsDisposed: true })
            .OrderBy(c => c.Depth).ToList();
        foreach (var camera in cameras)
        {
            if (!camera.TakeRenderRequest()) continue;
            DrawCamera(world, camera);
            CamerasDrawnLastFrame++;
        }
    }

    /// <summary>Meshes from this many vertices are tested against the view before they are drawn.</summary>
    public const int CullFromVertices = 256;

    /// <summary>True when every corner of the box lies beyond one and the same clip plane.</summary>
    public static bool OutsideView(Bounds bounds, Matrix4x4 modelViewProjection)
    {
        int outside = 0x3F;
        var min = bounds.Min;
        var max = bounds.Max;
        for (int c = 0; c < 8 && outside != 0; c++)
        {
            var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var q = Vector4.Transform(new Vector4(p, 1), modelViewProjection);
            int flags = 0;
            if (q.X < -q.W) flags |= 1;
            if (q.X > q.W) flags |= 2;
            if (q.Y < -q.W) flags |= 4;
            if (q.Y > q.W) flags |= 8;
            if (q.Z < -q.W) flags |= 16;
            if (q.Z > q.W) flags |= 32;
            outside &= flags;
        }
        return outside != 0;
    }

    private void DrawCamera(IWorldGraphics g, WorldCamera camera)
    {
        _opaque.Clear();
        _shadows.Clear();
        _transparent.Clear();
        var view = camera.ViewMatrix;
        var viewProjection = view * camera.ProjectionMatrix;
        foreach (var r in _renderers.Items)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is not { IsDisposed: false, TriangleCount: > 0 } || r.Material == null) continue;
            if ((camera.CullingMask & (1 << r.Layer)) == 0) continue;
            var model = r.Transform.WorldMatrix;
            var list = r.Material.Pass switch
            {
                RenderPass.Opaque => _opaque,
                RenderPass.Shadow => _shadows,
                _ => _transparent,
            };
            if (r.Instances is { } instances)
            {
                foreach (var instance in instances)
                {
                    var m = instance * model;
                    list.Add((r, m, list == _transparent ? Vector3.Transform(m.Translation, view).Z : 0));
                }
                continue;
            }
            // large meshes wholly outside the view are skipped (merged geometry away from a zoomed camera)
            if (r.Mesh.VertexCount >= CullFromVertices && OutsideView(r.Mesh.CachedBounds ?? r.Mesh.ComputeBounds(), model * viewProjection)) continue;
            float depth = list == _transparent ? Vector3.Transform(model.Translation, view).Z : 0;
            list.Add((r, model, depth));
        }
        // far to near; equal depths by sorting order, then by registration (a stable sort)
        var sorted = _transparent.Select((e, i) => (e, i)).OrderByDescending(x => x.e.Depth)
            .ThenBy(x => x.e.R.SortingOrder).ThenBy(x => x.i).Select(x => x.e).ToList();

        g.BeginWorld(new WorldView(camera.Owner.Name, view, camera.ProjectionMatrix, camera.Position, camera.TargetTexture,
            camera.ClearFlags == CameraClear.SolidColor ? camera.BackgroundColor : null, camera.PixelWidth, camera.PixelHeight)
        { Backdrop = camera.Backdrop is { IsDisposed: false } b ? b : null });
        try
        {
            foreach (var (r, m, _) in _opaque) g.DrawMesh(r.Mesh!, r.Material!, m);
            foreach (var (r, m, _) in _shadows) g.DrawMesh(r.Mesh!, r.Material!, m);
            foreach (var (r, m, _) in sorted) g.DrawMesh(r.Mesh!, r.Material!, m);
        }
        finally { g.EndWorld(); }
    }
}
