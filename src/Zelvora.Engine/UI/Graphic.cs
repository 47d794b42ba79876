using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>One vertex of UI geometry in the graphic's local space (y up).</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public UiVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>The geometry a graphic builds: vertices and triangle indices, editable by mesh effects.</summary>
public sealed class VertexHelper
{
    private readonly List<UiVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;
    public int IndexCount => _indices.Count;
    public IReadOnlyList<UiVertex> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    public void Clear() { _vertices.Clear(); _indices.Clear(); }

    public int AddVert(Vector2 position, Color color, Vector2 uv)
    {
        _vertices.Add(new UiVertex(position, uv, color));
        return _vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { _indices.Add(a); _indices.Add(b); _indices.Add(c); }

    /// <summary>A quad from a local rectangle and a UV rectangle (UV y measured from the texture's top row).</summary>
    public void AddQuad(Rect r, Rect uv, Color color)
    {
        int i = AddVert(new Vector2(r.XMin, r.YMin), color, new Vector2(uv.XMin, uv.YMax));
        AddVert(new Vector2(r.XMin, r.YMax), color, new Vector2(uv.XMin, uv.YMin));
        AddVert(new Vector2(r.XMax, r.YMax), color, new Vector2(uv.XMax, uv.YMin));
        AddVert(new Vector2(r.XMax, r.YMin), color, new Vector2(uv.XMax, uv.YMax));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    public UiVertex GetVertex(int i) => _vertices[i];
    public void SetVertex(int i, UiVertex v) => _vertices[i] = v;
}

/// <summary>A component that changes a graphic's geometry after it was built (gradients, outlines).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// Base of everything drawn on a canvas: a colour, a texture and geometry built from the rectangle.
/// Draw order is hierarchy order; a raycast target receives pointer events.
/// </summary>
public abstract class Graphic : Scene.Component
{
    private Color _color = Color.White;
    private bool _meshDirty = true;
    private Vector2 _meshSize = new(float.NaN);
    private float _meshPixelScale = float.NaN;

    protected Graphic() { }

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>Receives pointer events (and blocks those below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>An extra multiplier set by selectables' colour transitions (white = none).</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => Owner.Transform as RectTransform
        ?? throw new InvalidOperationException($"graphic on '{Owner.Name}' needs a RectTransform");

    public Canvas? Canvas => Owner.GetComponentInParent<Canvas>();

    /// <summary>The texture the geometry samples.</summary>
    public virtual ITexture MainTexture => Texture2D.White;

    /// <summary>Index ranges drawn with other textures than <see cref="MainTexture"/> (text over several atlas pages); null for one texture.</summary>
    public virtual IReadOnlyList<(ITexture Texture, int IndexStart, int IndexCount)>? Submeshes => null;

    /// <summary>The built geometry (for tests and mesh effects).</summary>
    public VertexHelper Mesh { get; } = new();

    /// <summary>Asks for the geometry to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>Builds the geometry in local space; the default is one quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh, float pixelScale)
    {
        vh.AddQuad(RectTransform.Rect, new Rect(0, 0, 1, 1), Color);
    }

    /// <summary>True when a window point hits this graphic (the rectangle by default).</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Rebuilds the geometry when something changed; returns it.</summary>
    public VertexHelper RebuildIfNeeded(float pixelScale)
    {
        var size = RectTransform.Rect.Size;
        if (!_meshDirty && size == _meshSize && MathF.Abs(pixelScale - _meshPixelScale) < 1e-4f) return Mesh;
        _meshDirty = false;
        _meshSize = size;
        _meshPixelScale = pixelScale;
        Mesh.Clear();
        OnPopulateMesh(Mesh, pixelScale);
        foreach (var c in Owner.Components)
            if (c is IMeshModifier m && c.IsActiveAndEnabled) m.ModifyMesh(Mesh);
        return Mesh;
    }

    protected override void OnEnable() => SetVerticesDirty();
}

/// <summary>Clips the drawing and the hit-testing of its children to its rectangle (a scissor).</summary>
public sealed class RectMask : Scene.Component
{
}
