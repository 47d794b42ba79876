/*
 * Draws a hollow rectangle as one flat mesh on a scene object of its own, a child of the given
 * parent. The constructor wires up the renderer with an empty mesh, so nothing has a shape until
 * Resize fills it; later calls rewrite that same mesh. Placement, scale, layer and visibility go
 * straight to the renderer and leave the geometry alone.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>A thin rectangular frame of four bars, centred on its object.</summary>
public sealed class FrameView : IDisposable
{
    private readonly MeshRenderer _renderer;
    private readonly Mesh _mesh = new(0, 0, "frame");
    private readonly Color32 _colour;

    public FrameView(SceneObject parent, string name, Color colour)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        _renderer = o.AddComponent<MeshRenderer>();
        _renderer.Material = new Material(Shaders.Tinted, name) { Pass = RenderPass.Transparent, Cull = CullMode.Off };
        _renderer.Mesh = _mesh;
        _renderer.SortingOrder = 4;
        _renderer.Layer = BoardLayers.CachedCovers;
        // Resize writes this colour into the vertices, so it is fixed for the frame's lifetime.
        _colour = colour.ToColor32();
    }

    public Vector2 FrameSize { get; private set; }

    public float Scale
    {
        get => _renderer.Transform.LocalScale.X;
        set => _renderer.Transform.LocalScale = new Vector3(value, value, value);
    }

    public bool Shown => _renderer.Enabled;

    /// <summary>The render layer: live while its cover animates, cached at rest.</summary>
    public int Layer
    {
        get => _renderer.Layer;
        set => _renderer.Layer = value;
    }

    public void Place(Vector3 at, bool local = false)
    {
        if (local) _renderer.Transform.LocalPosition = at;
        else _renderer.Transform.Position = at;
    }

    public void Show(bool value) => _renderer.Enabled = value;

    /// <summary>A frame of the outer size with bars of the given width.</summary>
    public void Resize(Vector2 outer, float bar)
    {
        // This is the size before Scale: an outer width of 2.95 at scale 0.33 shows about 0.97
        // wide.
        FrameSize = outer;
        var b = new MeshBuilder();
        float hx = outer.X / 2, hz = outer.Y / 2;
        // The first two bars span the full width and the side bars fit between them, so the
        // translucent corners never overlap and blend twice. With outer 2 by 2 and bar 0.1, the
        // sides run from -0.9 to 0.9.
        b.AddFlatQuad(new Vector2(-hx, hz - bar), new Vector2(hx, hz), 0, _colour);
        b.AddFlatQuad(new Vector2(-hx, -hz), new Vector2(hx, -hz + bar), 0, _colour);
        b.AddFlatQuad(new Vector2(-hx, -hz + bar), new Vector2(-hx + bar, hz - bar), 0, _colour);
        b.AddFlatQuad(new Vector2(hx - bar, -hz + bar), new Vector2(hx, hz - bar), 0, _colour);
        b.WriteTo(_mesh);
    }

    public void Dispose() => _mesh.Dispose();
}
