using System.Numerics;
using System.Runtime.InteropServices;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>One vertex of UI geometry in the graphic's local space (y up).</summary>
public struct UiVertex : IEquatable<UiVertex>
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

    public readonly bool Equals(UiVertex other) => Position == other.Position && Uv == other.Uv && Color == other.Color;
    public override readonly bool Equals(object? obj) => obj is UiVertex other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(Position, Uv, Color);
    public static bool operator ==(UiVertex a, UiVertex b) => a.Equals(b);
    public static bool operator !=(UiVertex a, UiVertex b) => !a.Equals(b);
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

    /// <summary>Counts every edit, so geometry derived from this one knows when it is out of date.</summary>
    internal int Version { get; private set; }

    internal ReadOnlySpan<UiVertex> VertexSpan => CollectionsMarshal.AsSpan(_vertices);
    internal ReadOnlySpan<int> IndexSpan => CollectionsMarshal.AsSpan(_indices);

    public void Clear() { _vertices.Clear(); _indices.Clear(); Version++; }

    public int AddVert(Vector2 position, Color color, Vector2 uv)
    {
        _vertices.Add(new UiVertex(position, uv, color));
        Version++;
        return _vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { _indices.Add(a); _indices.Add(b); _indices.Add(c); Version++; }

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
    public void SetVertex(int i, UiVertex v) { _vertices[i] = v; Version++; }
}

/// <summary>A component that changes a graphic's geometry after it was built (gradients, outlines).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// Base of everything drawn on a canvas: a colour, a texture and geometry built from the rectangle.
/// Draw order is hierarchy order; a raycast target receives pointer events. The geometry is kept
/// until something raises <see cref="UiDirty.Geometry"/> (the base class does for the colour, the
/// rectangle and the mesh effects; a subclass does for the state its <see cref="OnPopulateMesh"/>
/// reads, through <see cref="SetVerticesDirty"/> or <see cref="UiComponent.SetDirty"/>), and a hit
/// test is kept until something raises <see cref="UiDirty.HitTest"/>.
/// </summary>
public abstract class Graphic : UiComponent
{
    private Color _color = Color.White;
    private Color _stateTint = Color.White;
    private bool _meshDirty = true;
    private Rect _meshRect = new(float.NaN, float.NaN, float.NaN, float.NaN);
    private float _meshPixelScale = float.NaN;
    private bool _raycastTarget = true;

    protected Graphic() { }

    public Color Color
    {
        get => _color;
        set => SetProperty(ref _color, value, UiDirty.Geometry);
    }

    /// <summary>Receives pointer events (and blocks those below it).</summary>
    public bool RaycastTarget { get => _raycastTarget; set => SetProperty(ref _raycastTarget, value, UiDirty.HitTest); }

    /// <summary>An extra multiplier set by selectables' colour transitions (white = none).</summary>
    public Color StateTint { get => _stateTint; set => SetProperty(ref _stateTint, value, UiDirty.Appearance); }

    public RectTransform RectTransform => Owner.Transform as RectTransform
        ?? throw new InvalidOperationException($"graphic on '{Owner.Name}' needs a RectTransform");

    public Canvas? Canvas => Owner.GetComponentInParent<Canvas>();

    /// <summary>The texture the geometry samples (a change of it is raised as <see cref="UiDirty.Appearance"/> at least).</summary>
    public virtual ITexture MainTexture => Texture2D.White;

    /// <summary>Index ranges drawn with other textures than <see cref="MainTexture"/> (text over several atlas pages); null for one texture.</summary>
    public virtual IReadOnlyList<(ITexture Texture, int IndexStart, int IndexCount)>? Submeshes => null;

    /// <summary>The built geometry (for tests and mesh effects).</summary>
    public VertexHelper Mesh { get; } = new();

    /// <summary>The window-space vertices last drawn, and what they were made from.</summary>
    internal readonly DrawCache Drawn = new();

    /// <summary>The bounding box of the built geometry in local space (empty geometry: an empty box).</summary>
    internal Rect LocalBounds { get; private set; }

    /// <summary>Left out of the last frame as outside what shows; a new geometry must be looked at again.</summary>
    internal bool OffScreen { get; set; }

    /// <summary>Asks for the geometry to be rebuilt before the next draw, and the layout to run again (it may read it).</summary>
    public void SetVerticesDirty() => SetDirty(UiDirty.Layout | UiDirty.Geometry);

    /// <summary>Asks for the geometry alone to be rebuilt: a change no layout size depends on (colour, fill).</summary>
    private protected void SetMeshDirty() => SetDirty(UiDirty.Geometry);

    internal void MarkGeometryDirty()
    {
        _meshDirty = true;
        UiChanges.DrawChanged();
        if (OffScreen) UiChanges.CullingChanged();
    }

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
        // the whole rectangle, not just its size: a new pivot moves the geometry in local space
        var rect = RectTransform.Rect;
        if (!_meshDirty && rect == _meshRect && MathF.Abs(pixelScale - _meshPixelScale) < 1e-4f) return Mesh;
        _meshDirty = false;
        _meshRect = rect;
        _meshPixelScale = pixelScale;
        Populate(Mesh, pixelScale);
        LocalBounds = Bounds(Mesh);
        return Mesh;
    }

    private void Populate(VertexHelper vh, float pixelScale)
    {
        vh.Clear();
        OnPopulateMesh(vh, pixelScale);
        var components = Owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IMeshModifier m && components[i].IsActiveAndEnabled) m.ModifyMesh(vh);
    }

    /// <summary>
    /// False when building the geometry afresh gives other geometry than the kept one: state it
    /// reads changed without <see cref="UiDirty.Geometry"/> being raised. (The fresh geometry is
    /// built into <paramref name="scratch"/>; the kept one is rebuilt on the next draw.)
    /// </summary>
    internal bool KeptGeometryIsCurrent(VertexHelper scratch)
    {
        if (_meshDirty) return true;
        Populate(scratch, _meshPixelScale);
        if (scratch.VertexSpan.SequenceEqual(Mesh.VertexSpan) && scratch.IndexSpan.SequenceEqual(Mesh.IndexSpan)) return true;
        _meshDirty = true;
        return false;
    }

    private static Rect Bounds(VertexHelper mesh)
    {
        var vs = mesh.VertexSpan;
        if (vs.Length == 0 || mesh.IndexCount == 0) return default;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < vs.Length; i++)
        {
            var p = vs[i].Position;
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    protected override void OnEnable() => SetVerticesDirty();
}

/// <summary>
/// A graphic's geometry in window pixels as last handed to the backend, with the inputs it was made
/// from; it is reused while they stay the same (a still frame transforms no vertices).
/// </summary>
internal sealed class DrawCache
{
    public DrawVertex[] Vertices = Array.Empty<DrawVertex>();
    public int Count;
    public Matrix3x2 Matrix;
    public Color Tint;
    public float Alpha;
    public float ScreenHeight;
    public int MeshVersion = -1;
    /// <summary>The one texture the geometry was drawn with (null when drawn in texture ranges).</summary>
    public ITexture? Texture;

    public bool Matches(VertexHelper mesh, in Matrix3x2 matrix, Color tint, float alpha, float screenHeight) =>
        MeshVersion == mesh.Version && Matrix == matrix && Tint == tint && Alpha == alpha && ScreenHeight == screenHeight;

    public void Build(VertexHelper mesh, in Matrix3x2 matrix, Color tint, float alpha, float screenHeight)
    {
        var source = mesh.VertexSpan;
        if (Vertices.Length < source.Length) Vertices = new DrawVertex[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            ref readonly var v = ref source[i];
            var w = Vector2.Transform(v.Position, matrix);
            var col = v.Color * tint;
            col = col with { A = col.A * alpha };
            Vertices[i] = new DrawVertex(new Vector2(w.X, screenHeight - w.Y), v.Uv, col.ToColor32());
        }
        Count = source.Length;
        MeshVersion = mesh.Version;
        Matrix = matrix;
        Tint = tint;
        Alpha = alpha;
        ScreenHeight = screenHeight;
    }

    public ReadOnlySpan<DrawVertex> Span => new(Vertices, 0, Count);
}

/// <summary>Clips the drawing and the hit-testing of its children to its rectangle (a scissor).</summary>
public sealed class RectMask : UiComponent
{
    protected override void OnEnable() => UiChanges.LayoutChanged();

    protected override void OnDisable() => UiChanges.LayoutChanged();
}
