using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zelvora.Engine.Input;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>
/// The UI of one world: its canvases, the pointer-event dispatch (in the frame's input phase), the
/// per-frame layout pass and the drawing of all canvases by sort order (in the render phase).
/// Created with the first canvas of a world.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Render order of the canvases: after world drawing (lower orders).</summary>
    public const int RenderOrder = 1000;

    private static readonly ConditionalWeakTable<EngineLoop, UiSystem> PerWorld = new();
    private readonly EngineLoop _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<DrawVertex> _verts = new();
    private readonly List<SceneObject> _hover = new();
    private PointerEventData? _press;
    private Vector2 _lastPointer;
    private Rect? _scissor;

    private UiSystem(EngineLoop world)
    {
        _world = world;
        world.AddFrameHook(FramePhase.Input, ProcessInput);
        world.AddRenderer(int.MinValue, g => { if (ClearColor is { } c) g.Clear(c.ToColor32()); });
        world.AddRenderer(RenderOrder, Render);
    }

    public static UiSystem Current => For(EngineLoop.Current);

    public static UiSystem For(EngineLoop world)
    {
        if (PerWorld.TryGetValue(world, out var s)) return s;
        s = new UiSystem(world);
        PerWorld.Add(world, s);
        return s;
    }

    /// <summary>The global UI input switch (locking the UI turns it off); the back key is still reported.</summary>
    public bool InputEnabled
    {
        get => _inputEnabled;
        set
        {
            if (_inputEnabled == value) return;
            _inputEnabled = value;
            if (!value) CancelPress();
        }
    }
    private bool _inputEnabled = true;

    /// <summary>Pointer travel in window pixels before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Colour the window is cleared to before anything draws; null leaves clearing to others.</summary>
    public Color? ClearColor { get; set; } = Color.Black;

    /// <summary>Raised in the input phase of a frame in which the back key went down.</summary>
    public event Action? BackPressed;

    /// <summary>The press in progress, if any.</summary>
    public PointerEventData? CurrentPress => _press;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    // ---------------------------------------------------------------- layout

    /// <summary>Updates root canvas geometry, runs layout and raises size notifications.</summary>
    public void UpdateLayout()
    {
        foreach (var c in _canvases.ToArray())
        {
            if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            if (c.Owner.Parent?.GetComponentInParent<Canvas>() != null) continue;
            c.UpdateRootGeometry();
            LayoutRebuilder.ForceRebuildLayoutImmediate(c.RectTransform);
        }
        foreach (var c in _canvases.ToArray())
        {
            if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            if (c.Owner.Parent?.GetComponentInParent<Canvas>() != null) continue;
            Notify(c.Owner);
        }
    }

    private static void Notify(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Transform is RectTransform rt) rt.NotifyIfResized();
        foreach (var child in o.Children.ToArray()) Notify(child);
    }

    // ---------------------------------------------------------------- drawing

    private IEnumerable<Canvas> Layers(bool topFirst)
    {
        var list = _canvases.Where(c => !c.IsDestroyed && c.IsActiveAndEnabled && c.Owner.ActiveInHierarchy && c.IsRootLayer)
            .Select((c, i) => (c, i)).ToList();
        list.Sort((a, b) => a.c.SortingOrder != b.c.SortingOrder ? a.c.SortingOrder.CompareTo(b.c.SortingOrder) : a.i.CompareTo(b.i));
        if (topFirst) list.Reverse();
        return list.Select(x => x.c);
    }

    private void Render(IGraphics g)
    {
        UpdateLayout();
        _scissor = null;
        foreach (var layer in Layers(topFirst: false))
        {
            float alpha = layer.Owner.Parent is { } parent ? CanvasGroup.Resolve(parent).Alpha : 1f;
            DrawNode(g, layer.Owner, layer, alpha, AncestorClip(layer.Owner));
        }
        if (_scissor != null) g.SetScissor(null);
        _scissor = null;
    }

    private void DrawNode(IGraphics g, SceneObject o, Canvas layer, float alpha, Rect? clip)
    {
        if (!o.ActiveInHierarchy) return;
        if (o != layer.Owner && o.GetComponent<Canvas>() is { } c && (c.IsRootLayer || !c.IsActiveAndEnabled)) return;
        foreach (var comp in o.Components)
            if (comp is CanvasGroup grp && grp.IsActiveAndEnabled) alpha = grp.IgnoreParentGroups ? grp.Alpha : alpha * grp.Alpha;
        if (alpha <= 0) return;
        if (o.Transform is not RectTransform rt) return;
        foreach (var comp in o.Components)
            if (comp is Graphic gr && gr.IsActiveAndEnabled) DrawGraphic(g, gr, alpha, clip);
        if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            var bounds = rt.ScreenBounds();
            clip = clip is { } cl ? cl.Intersect(bounds) : bounds;
        }
        foreach (var child in o.Children) DrawNode(g, child, layer, alpha, clip);
    }

    private void DrawGraphic(IGraphics g, Graphic graphic, float alpha, Rect? clip)
    {
        if (clip is { } cr && (cr.Width <= 0 || cr.Height <= 0)) return;
        var rt = graphic.RectTransform;
        var m = rt.LocalToWorld;
        float pixelScale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        var mesh = graphic.RebuildIfNeeded(pixelScale);
        if (mesh.IndexCount == 0) return;
        float h = App.ScreenHeight;
        var tint = graphic.StateTint;
        _verts.Clear();
        foreach (var v in mesh.Vertices)
        {
            var w = Vector2.Transform(v.Position, m);
            var col = v.Color * tint;
            col = col with { A = col.A * alpha };
            _verts.Add(new DrawVertex(new Vector2(w.X, h - w.Y), v.Uv, col.ToColor32()));
        }
        if (clip != _scissor) { g.SetScissor(clip); _scissor = clip; }
        var verts = CollectionsMarshal.AsSpan(_verts);
        var indices = mesh.Indices is List<int> list ? CollectionsMarshal.AsSpan(list) : mesh.Indices.ToArray();
        if (graphic.Submeshes is { } subs)
            foreach (var (tex, start, count) in subs) g.DrawTriangles(tex, verts, indices.Slice(start, count));
        else g.DrawTriangles(graphic.MainTexture, verts, indices);
    }

    private static Rect? AncestorClip(SceneObject o)
    {
        Rect? clip = null;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.ActiveInHierarchy && p.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && p.Transform is RectTransform rt)
            {
                var b = rt.ScreenBounds();
                clip = clip is { } c ? c.Intersect(b) : b;
            }
        }
        return clip;
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>The topmost raycast target under a window point across all canvases, or null.</summary>
    public Graphic? RaycastGraphic(Vector2 screen)
    {
        foreach (var layer in Layers(topFirst: true))
        {
            if (layer.Owner.Parent is { } parent && !CanvasGroup.Resolve(parent).BlocksRaycasts) continue;
            var hit = HitNode(layer.Owner, layer, screen, AncestorClip(layer.Owner));
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The object of the topmost raycast target under a window point.</summary>
    public SceneObject? Raycast(Vector2 screen) => RaycastGraphic(screen)?.Owner;

    private static Graphic? HitNode(SceneObject o, Canvas layer, Vector2 screen, Rect? clip)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o != layer.Owner && o.GetComponent<Canvas>() is { } c && (c.IsRootLayer || !c.IsActiveAndEnabled)) return null;
        foreach (var comp in o.Components)
            if (comp is CanvasGroup grp && grp.IsActiveAndEnabled && !grp.BlocksRaycasts) return null;
        if (o.Transform is not RectTransform rt) return null;
        var childClip = clip;
        if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            var b = rt.ScreenBounds();
            childClip = clip is { } cl ? cl.Intersect(b) : b;
        }
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], layer, screen, childClip);
            if (hit != null) return hit;
        }
        if (clip is { } cc && !cc.Contains(screen)) return null;
        for (int i = o.Components.Count - 1; i >= 0; i--)
            if (o.Components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && g.HitTest(screen)) return g;
        return null;
    }

    // ---------------------------------------------------------------- events

    private void ProcessInput()
    {
        if (InputState.IsKeyPressed(Key.Escape)) RaiseBack();
        if (!_inputEnabled)
        {
            SetHover(null, null);
            return;
        }
        foreach (var c in _canvases.ToArray())
            if (!c.IsDestroyed && c.Owner.Parent?.GetComponentInParent<Canvas>() == null) c.UpdateRootGeometry();

        var pos = InputState.PointerPosition;
        var hit = Raycast(pos);
        var delta = pos - _lastPointer;
        _lastPointer = pos;

        if (InputState.PointerPressed) Press(pos, hit);
        else if (_press != null && InputState.PointerDown) Move(pos, delta, hit);
        if (InputState.PointerReleased && _press != null) Release(pos, hit);

        SetHover(hit, _press);

        if (InputState.WheelDelta != 0 && hit != null)
        {
            var data = new PointerEventData { Position = pos, CurrentTarget = hit, ScrollDelta = new Vector2(0, InputState.WheelDelta) };
            if (GetEventHandler<IScrollHandler>(hit) is { } target) Execute<IScrollHandler>(target, h => h.OnScroll(data));
        }
    }

    private void RaiseBack()
    {
        try { BackPressed?.Invoke(); }
        catch (Exception e) { Diagnostics.CrashReporter.Report(e, "back key handler"); }
    }

    private void Press(Vector2 pos, SceneObject? hit)
    {
        var data = new PointerEventData
        {
            Position = pos,
            PressPosition = pos,
            CurrentTarget = hit,
            RawPointerPress = hit,
            EligibleForClick = true,
        };
        _press = data;
        var pressed = hit == null ? null : GetEventHandler<IPointerDownHandler>(hit);
        if (pressed != null) Execute<IPointerDownHandler>(pressed, h => h.OnPointerDown(data));
        else if (hit != null) pressed = GetEventHandler<IPointerClickHandler>(hit);
        data.PointerPress = pressed;
        data.PointerDrag = hit == null ? null : GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag != null) Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void Move(Vector2 pos, Vector2 delta, SceneObject? hit)
    {
        var data = _press!;
        data.Position = pos;
        data.Delta = delta;
        data.CurrentTarget = hit;
        if (data.PointerDrag == null) return;
        if (!data.Dragging && (!data.UseDragThreshold || Vector2.Distance(pos, data.PressPosition) >= DragThreshold))
        {
            Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            if (data.PointerPress != data.PointerDrag && data.PointerPress != null)
            {
                // the drag goes elsewhere (a scroll view): the pressed control lets go without a click
                var pressed = data.PointerPress;
                Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Dragging && delta != Vector2.Zero && data.PointerDrag != null)
            Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private void Release(Vector2 pos, SceneObject? hit)
    {
        var data = _press!;
        data.Position = pos;
        data.CurrentTarget = hit;
        _press = null;
        if (data.PointerPress is { } pressed)
        {
            Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
            var clickHandler = hit == null ? null : GetEventHandler<IPointerClickHandler>(hit);
            if (data.EligibleForClick && clickHandler == pressed)
                Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(data));
        }
        if (data.PointerDrag is { } drag && data.Dragging)
            Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        data.Dragging = false;
    }

    /// <summary>Ends a press without a click (input switched off mid-press).</summary>
    private void CancelPress()
    {
        if (_press is not { } data) return;
        _press = null;
        data.EligibleForClick = false;
        if (data.PointerPress is { } pressed) Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
        if (data.PointerDrag is { } drag && data.Dragging) Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
    }

    private void SetHover(SceneObject? hit, PointerEventData? press)
    {
        var chain = new List<SceneObject>();
        for (var p = hit; p != null; p = p.Parent) chain.Add(p);
        var data = press ?? new PointerEventData { Position = InputState.PointerPosition, CurrentTarget = hit };
        foreach (var old in _hover.ToArray())
            if (!chain.Contains(old) && !old.IsDestroyed) Execute<IPointerExitHandler>(old, h => h.OnPointerExit(data));
        foreach (var now in chain)
            if (!_hover.Contains(now)) Execute<IPointerEnterHandler>(now, h => h.OnPointerEnter(data));
        _hover.Clear();
        _hover.AddRange(chain);
    }

    /// <summary>The nearest object from here up the hierarchy with an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? o) where T : class
    {
        for (var p = o; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is T && c.IsActiveAndEnabled) return p;
        return null;
    }

    /// <summary>Runs a handler on every enabled component of the kind on one object.</summary>
    public static void Execute<T>(SceneObject target, Action<T> action) where T : class
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T t || !c.IsActiveAndEnabled) continue;
            try { action(t); }
            catch (Exception e) { Diagnostics.CrashReporter.Report(e, $"{c.GetType().Name} {typeof(T).Name}"); }
        }
    }
}

/// <summary>The UI input switch and the back key of the current world.</summary>
public static class UiInput
{
    public static bool Enabled
    {
        get => UiSystem.Current.InputEnabled;
        set => UiSystem.Current.InputEnabled = value;
    }

    public static void Lock() => Enabled = false;
    public static void Unlock() => Enabled = true;

    public static event Action BackPressed
    {
        add => UiSystem.Current.BackPressed += value;
        remove => UiSystem.Current.BackPressed -= value;
    }
}
