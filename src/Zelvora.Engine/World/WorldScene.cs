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

    private Mesh? _backdropQuad;
    private Material? _backdropMaterial;

    /// <summary>
    /// The backdrop as its source camera saw the plane: a rectangle on the plane around what that
    /// camera saw of it, each point sampling the picture where that camera put it. Drawn before
    /// the meshes, without writing depth, so everything else draws over it.
    /// </summary>
    private void DrawMovedBackdrop(IWorldGraphics g, WorldCamera camera, RenderTexture backdrop)
    {
        var source = camera.BackdropSource!;
        var drawn = source.DrawnViewProjection;
        float height = camera.BackdropPlaneHeight;
        if (!Matrix4x4.Invert(drawn, out var inverse)) return;
        // where the corners of the source's view meet the plane; far away when a corner looks above it
        float reach = source.FarPlane;
        var origin = source.Position;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            float nx = (corner & 1) == 0 ? -1 : 1, ny = (corner & 2) == 0 ? -1 : 1;
            var near = Unproject(new Vector4(nx, ny, -1, 1), inverse);
            var far = Unproject(new Vector4(nx, ny, 1, 1), inverse);
            var d = far - near;
            Vector3 hit;
            if (MathF.Abs(d.Y) > 1e-9f && (height - near.Y) / d.Y is var t and > 0) hit = near + d * t;
            else hit = origin + Vector3.Normalize(new Vector3(d.X, 0, d.Z) + new Vector3(1e-6f, 0, 0)) * reach;
            if (Vector2.Distance(new Vector2(hit.X, hit.Z), new Vector2(origin.X, origin.Z)) > reach)
                hit = origin + Vector3.Normalize(hit - origin) * reach;
            minX = MathF.Min(minX, hit.X); maxX = MathF.Max(maxX, hit.X);
            minZ = MathF.Min(minZ, hit.Z); maxZ = MathF.Max(maxZ, hit.Z);
        }
        if (_backdropQuad == null)
        {
            var quad = new MeshBuilder();
            quad.AddFlatQuad(Vector2.Zero, Vector2.One, 0, new Color32(255, 255, 255, 255));
            _backdropQuad = quad.ToMesh("moved-backdrop");
            _backdropMaterial = new Material(Shaders.ReprojectedPicture, "moved-backdrop") { Cull = CullMode.Off };
        }
        var m = _backdropMaterial!;
        m.MainTexture = backdrop;
        m.SetVector(Shaders.ProjectionX, new Vector4(drawn.M11, drawn.M21, drawn.M31, drawn.M41));
        m.SetVector(Shaders.ProjectionY, new Vector4(drawn.M12, drawn.M22, drawn.M32, drawn.M42));
        m.SetVector(Shaders.ProjectionW, new Vector4(drawn.M14, drawn.M24, drawn.M34, drawn.M44));
        var model = Matrix4x4.CreateScale(maxX - minX, 1, maxZ - minZ) * Matrix4x4.CreateTranslation(minX, height, minZ);
        g.DrawMesh(_backdropQuad, m, model);
    }

    private static Vector3 Unproject(Vector4 ndc, in Matrix4x4 inverseViewProjection)
    {
        var p = Vector4.Transform(ndc, inverseViewProjection);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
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

        var backdrop = camera.Backdrop is { IsDisposed: false } b ? b : null;
        // a backdrop drawn from another view is laid back where its camera saw it, not copied
        bool moved = backdrop != null && camera.BackdropSource is { RenderCount: > 0 } source
            && !WorldCamera.SameView(source.DrawnViewProjection, viewProjection);
        g.BeginWorld(new WorldView(camera.Owner.Name, view, camera.ProjectionMatrix, camera.Position, camera.TargetTexture,
            camera.ClearFlags == CameraClear.SolidColor ? camera.BackgroundColor : null, camera.PixelWidth, camera.PixelHeight)
        { Backdrop = moved ? null : backdrop });
        try
        {
            if (moved) DrawMovedBackdrop(g, camera, backdrop!);
            foreach (var (r, m, _) in _opaque) g.DrawMesh(r.Mesh!, r.Material!, m);
            foreach (var (r, m, _) in _shadows) g.DrawMesh(r.Mesh!, r.Material!, m);
            foreach (var (r, m, _) in sorted) g.DrawMesh(r.Mesh!, r.Material!, m);
        }
        finally { g.EndWorld(); }
    }
}
