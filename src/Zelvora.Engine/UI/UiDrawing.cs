using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>
/// The drawing job of a world's UI, in the render phase: every canvas layer by sort order, its
/// graphics in hierarchy order, clipped by the masks above them. A frame costs what is on screen:
/// <list type="bullet">
/// <item>The graphics of all layers, with their clip and their group's alpha, are gathered into a
/// flat list when the layout, a matrix or the window changed; the tree is not walked otherwise.</item>
/// <item>From that list, what a mask or the window clips away entirely is left out, by the
/// bounding box of its geometry, at the same time.</item>
/// <item>What shows goes into batches (runs of one texture under one clip), which are rebuilt when
/// something drawn changed and handed to the surface as they are when nothing did.</item>
/// </list>
/// With the check on, a kept geometry or texture is compared with the graphic's own every frame.
/// </summary>
internal sealed class UiDrawing(UiSystem ui, UiLayoutPass layout)
{
    private struct Item
    {
        public Graphic Graphic;
        public RectTransform Rect;
        public int Group;
        public Rect? Clip;
    }

    /// <summary>An alpha source: a canvas group, or the groups above a layer's root (for a layer's first slot).</summary>
    private struct AlphaSlot
    {
        public int Parent;
        public CanvasGroup? Group;
        public SceneObject? Above;
        public float Alpha;
    }

    private sealed class Batch
    {
        public ITexture Texture = Texture2D.White;
        public Rect? Scissor;
        public DrawVertex[] Vertices = new DrawVertex[64];
        public int VertexCount;
        public int[] Indices = new int[96];
        public int IndexCount;
        // the graphic whose vertices were added last, and where they start
        public Graphic? Source;
        public int SourceBase;
    }

    private readonly List<Canvas> _layers = new();
    private readonly List<Item> _items = new();
    private readonly List<AlphaSlot> _slots = new();
    private readonly List<int> _visible = new();
    private readonly List<Batch> _batches = new();
    private readonly VertexHelper _scratch = new();
    private int _batchCount;
    private long _layoutStamp = -1, _transformStamp = -1, _cullingStamp = -1, _drawStamp = -1;
    private int _width = -1, _height = -1;
    private bool _untracked;

    public void Render(IGraphics g)
    {
        layout.Update();
        long layoutStamp = UiChanges.Layout, transforms = UiChanges.Transforms, culling = UiChanges.Culling;
        int w = App.ScreenWidth, h = App.ScreenHeight;
        bool gather = _untracked || layoutStamp != _layoutStamp || transforms != _transformStamp || culling != _cullingStamp
                      || w != _width || h != _height;
        long draw = UiChanges.Draw;
        if (gather)
        {
            Gather();
            Cull(w, h);
            (_layoutStamp, _transformStamp, _cullingStamp, _width, _height) = (layoutStamp, transforms, culling, w, h);
        }
        if (gather || draw != _drawStamp)
        {
            BuildBatches(h);
            _drawStamp = draw;
        }
        // (what was just gathered was built afresh where it had to be: the check looks at kept frames)
        if (!gather && ui.CheckInvalidation && !KeptIsCurrent())
        {
            BuildBatches(h);
            _drawStamp = UiChanges.Draw;
        }
        Submit(g);
    }

    // ---------------------------------------------------------------- gathering (with the layout)

    private void Gather()
    {
        _items.Clear();
        _slots.Clear();
        _untracked = false;
        ui.CollectLayers(_layers, topFirst: false);
        try
        {
            foreach (var layer in _layers)
            {
                if (!_untracked && UiSystem.UnderPlainTransform(layer.Owner)) _untracked = true;
                _slots.Add(new AlphaSlot { Parent = -1, Above = layer.Owner.Parent });
                Walk(layer.Owner, layer, _slots.Count - 1, UiSystem.AncestorClip(layer.Owner));
            }
        }
        finally { _layers.Clear(); }
    }

    private void Walk(SceneObject o, Canvas layer, int slot, Rect? clip)
    {
        if (!o.ActiveInHierarchy) return;
        // one look over the components: a nested canvas drawing apart, groups, a mask
        var components = o.Components;
        bool canvasSeen = false, hasGraphic = false, hasMask = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when !canvasSeen && !c.IsDestroyed:
                    canvasSeen = true;
                    if (o != layer.Owner && (c.IsRootLayer || !c.IsActiveAndEnabled)) return;
                    break;
                case CanvasGroup grp when grp.IsActiveAndEnabled:
                    _slots.Add(new AlphaSlot { Parent = slot, Group = grp });
                    slot = _slots.Count - 1;
                    break;
                case Graphic:
                    hasGraphic = true;
                    break;
                case RectMask { IsActiveAndEnabled: true }:
                    hasMask = true;
                    break;
            }
        }
        if (o.Transform is not RectTransform rt) return;
        if (hasGraphic)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic gr && gr.IsActiveAndEnabled)
                    _items.Add(new Item { Graphic = gr, Rect = rt, Group = slot, Clip = clip });
        }
        if (hasMask)
        {
            var bounds = rt.ScreenBounds();
            clip = clip is { } cl ? cl.Intersect(bounds) : bounds;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], layer, slot, clip);
    }

    /// <summary>Keeps what is not clipped away entirely by its masks or the window.</summary>
    private void Cull(int width, int height)
    {
        _visible.Clear();
        var window = new Rect(0, 0, width, height);
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var g = item.Graphic;
            var m = item.Rect.LocalToWorld;
            var mesh = g.RebuildIfNeeded(PixelScale(m));
            var shows = item.Clip is { } clip ? clip.Intersect(window) : window;
            bool on = mesh.IndexCount > 0 && shows.Overlaps(WindowBounds(g.LocalBounds, m, height));
            g.OffScreen = !on;
            if (on) _visible.Add(i);
        }
    }

    private static float PixelScale(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    private static Rect WindowBounds(Rect local, in Matrix3x2 m, float screenHeight)
    {
        var a = Vector2.Transform(new Vector2(local.XMin, local.YMin), m);
        var b = Vector2.Transform(new Vector2(local.XMin, local.YMax), m);
        var c = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, screenHeight - max.Y, max.X - min.X, max.Y - min.Y);
    }

    // ---------------------------------------------------------------- batches (when something drawn changed)

    private void BuildBatches(float screenHeight)
    {
        var slots = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_slots);
        for (int i = 0; i < slots.Length; i++)
        {
            ref var s = ref slots[i];
            if (s.Group is { } grp)
            {
                float parent = slots[s.Parent].Alpha;
                // a hidden subtree stays hidden, even under a group ignoring its parents
                s.Alpha = parent <= 0 ? 0 : grp.IgnoreParentGroups ? grp.Alpha : parent * grp.Alpha;
            }
            else s.Alpha = s.Above is { } above ? CanvasGroup.Resolve(above).Alpha : 1f;
        }
        _batchCount = 0;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        foreach (int index in _visible)
        {
            ref readonly var item = ref items[index];
            float alpha = slots[item.Group].Alpha;
            if (alpha <= 0) continue;
            var g = item.Graphic;
            var m = item.Rect.LocalToWorld;
            var mesh = g.RebuildIfNeeded(PixelScale(m));
            if (mesh.IndexCount == 0) continue;
            var tint = g.StateTint;
            var drawn = g.Drawn;
            if (!drawn.Matches(mesh, m, tint, alpha, screenHeight)) drawn.Build(mesh, m, tint, alpha, screenHeight);
            var indices = mesh.IndexSpan;
            if (g.Submeshes is { } subs)
            {
                drawn.Texture = null;
                for (int i = 0; i < subs.Count; i++)
                {
                    var (tex, start, count) = subs[i];
                    Append(g, tex, item.Clip, drawn.Span, indices.Slice(start, count));
                }
            }
            else
            {
                var tex = g.MainTexture;
                drawn.Texture = tex;
                Append(g, tex, item.Clip, drawn.Span, indices);
            }
        }
    }

    private void Append(Graphic source, ITexture texture, Rect? scissor, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        var batch = _batchCount > 0 ? _batches[_batchCount - 1] : null;
        if (batch == null || !ReferenceEquals(batch.Texture, texture) || batch.Scissor != scissor)
        {
            if (_batchCount == _batches.Count) _batches.Add(new Batch());
            batch = _batches[_batchCount++];
            batch.Texture = texture;
            batch.Scissor = scissor;
            batch.VertexCount = batch.IndexCount = 0;
            batch.Source = null;
        }
        if (batch.Source != source)
        {
            // one copy of a graphic's vertices serves all its ranges in this batch
            batch.SourceBase = batch.VertexCount;
            batch.Source = source;
            Grow(ref batch.Vertices, batch.VertexCount + vertices.Length);
            vertices.CopyTo(batch.Vertices.AsSpan(batch.VertexCount));
            batch.VertexCount += vertices.Length;
        }
        Grow(ref batch.Indices, batch.IndexCount + indices.Length);
        var into = batch.Indices.AsSpan(batch.IndexCount, indices.Length);
        int offset = batch.SourceBase;
        for (int i = 0; i < indices.Length; i++) into[i] = indices[i] + offset;
        batch.IndexCount += indices.Length;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }

    private void Submit(IGraphics g)
    {
        Rect? scissor = null;
        for (int i = 0; i < _batchCount; i++)
        {
            var b = _batches[i];
            if (b.Scissor != scissor) { g.SetScissor(b.Scissor); scissor = b.Scissor; }
            g.DrawTriangles(b.Texture, b.Vertices.AsSpan(0, b.VertexCount), b.Indices.AsSpan(0, b.IndexCount));
        }
        if (scissor != null) g.SetScissor(null);
    }

    // ---------------------------------------------------------------- the check

    /// <summary>Reports each drawn graphic whose kept geometry or texture is no longer its own; false when there was one.</summary>
    private bool KeptIsCurrent()
    {
        bool current = true;
        var slots = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_slots);
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        foreach (int index in _visible)
        {
            ref readonly var item = ref items[index];
            if (slots[item.Group].Alpha <= 0) continue;
            var g = item.Graphic;
            if (g.IsDestroyed) continue;
            if (g.Mesh.Version != g.Drawn.MeshVersion || !g.KeptGeometryIsCurrent(_scratch))
            {
                ui.ReportBroken(g, UiDirty.Geometry);
                g.MarkGeometryDirty();
                UiChanges.CullingChanged();
                current = false;
            }
            else if (g.Drawn.Texture is { } tex && !ReferenceEquals(tex, g.MainTexture))
            {
                ui.ReportBroken(g, UiDirty.Appearance);
                UiChanges.DrawChanged();
                current = false;
            }
        }
        return current;
    }
}
