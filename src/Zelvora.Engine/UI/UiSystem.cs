using System.Numerics;
using System.Runtime.CompilerServices;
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
    private readonly List<Canvas> _drawLayers = new();
    private readonly List<Canvas> _hitLayers = new();
    private bool _hitLayersInUse;
    private List<SceneObject> _hover = new();
    private List<SceneObject> _hoverNext = new();
    // the layout change count at which a pass last found nothing to change (-1: none yet)
    private long _layoutSettledAt = -1;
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

    /// <summary>
    /// Updates root canvas geometry, runs layout and raises size notifications. The pass is skipped
    /// while nothing it reads changed since a pass that itself changed nothing: it would change
    /// nothing again. Canvases holding layout components from outside the engine are laid out every
    /// time, as those may change their sizes without telling.
    /// </summary>
    public void UpdateLayout()
    {
        if (_layoutSettledAt == UiChanges.Layout)
        {
            // only the window can have moved
            for (int i = 0; i < _canvases.Count; i++)
                if (IsLayoutRoot(_canvases[i])) _canvases[i].UpdateRootGeometry();
            if (_layoutSettledAt == UiChanges.Layout) return;
        }
        _layoutSettledAt = -1;
        long before = UiChanges.Layout;
        bool foreign = false;
        using (var canvases = new ListSnapshot<Canvas>(_canvases))
        {
            foreach (var c in canvases.Items)
            {
                if (!IsLayoutRoot(c)) continue;
                c.UpdateRootGeometry();
                foreign |= LayoutRebuilder.Rebuild(c.RectTransform);
            }
        }
        using (var canvases = new ListSnapshot<Canvas>(_canvases))
        {
            foreach (var c in canvases.Items)
                if (IsLayoutRoot(c)) Notify(c.Owner);
        }
        if (!foreign && UiChanges.Layout == before) _layoutSettledAt = before;
    }

    private static bool IsLayoutRoot(Canvas c) =>
        !c.IsDestroyed && c.Owner.ActiveInHierarchy && c.Owner.Parent?.GetComponentInParent<Canvas>() == null;

    private static void Notify(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Transform is RectTransform rt) rt.NotifyIfResized();
        using var children = new ListSnapshot<SceneObject>(o.Children);
        foreach (var child in children.Items) Notify(child);
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>The canvases drawn as layers, by sort order (ties in creation order), into a list.</summary>
    private void CollectLayers(List<Canvas> into, bool topFirst)
    {
        into.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.Owner.ActiveInHierarchy && c.IsRootLayer) into.Add(c);
        }
        // a stable insertion sort: few layers, and equal orders keep their creation order
        for (int i = 1; i < into.Count; i++)
        {
            var x = into[i];
            int j = i - 1;
            for (; j >= 0 && into[j].SortingOrder > x.SortingOrder; j--) into[j + 1] = into[j];
            into[j + 1] = x;
        }
        if (topFirst) into.Reverse();
    }

    private void Render(IGraphics g)
    {
        UpdateLayout();
        _scissor = null;
        CollectLayers(_drawLayers, topFirst: false);
        try
        {
            foreach (var layer in _drawLayers)
            {
                float alpha = layer.Owner.Parent is { } parent ? CanvasGroup.Resolve(parent).Alpha : 1f;
                DrawNode(g, layer.Owner, layer, alpha, AncestorClip(layer.Owner));
            }
        }
        finally { _drawLayers.Clear(); }
        if (_scissor != null) g.SetScissor(null);
        _scissor = null;
    }

    private void DrawNode(IGraphics g, SceneObject o, Canvas layer, float alpha, Rect? clip)
    {
        if (!o.ActiveInHierarchy) return;
        // one look over the components: a nested canvas drawing apart, group alpha, what else is here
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
                    alpha = grp.IgnoreParentGroups ? grp.Alpha : alpha * grp.Alpha;
                    break;
                case Graphic:
                    hasGraphic = true;
                    break;
                case RectMask:
                    hasMask = true;
                    break;
            }
        }
        if (alpha <= 0) return;
        if (o.Transform is not RectTransform rt) return;
        if (hasGraphic)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic gr && gr.IsActiveAndEnabled) DrawGraphic(g, gr, rt, alpha, clip);
        }
        if (hasMask && o.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            var bounds = rt.ScreenBounds();
            clip = clip is { } cl ? cl.Intersect(bounds) : bounds;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(g, children[i], layer, alpha, clip);
    }

    private void DrawGraphic(IGraphics g, Graphic graphic, RectTransform rt, float alpha, Rect? clip)
    {
        if (clip is { } cr && (cr.Width <= 0 || cr.Height <= 0)) return;
        var m = rt.LocalToWorld;
        float pixelScale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        var mesh = graphic.RebuildIfNeeded(pixelScale);
        if (mesh.IndexCount == 0) return;
        float h = App.ScreenHeight;
        var tint = graphic.StateTint;
        var drawn = graphic.Drawn;
        if (!drawn.Matches(mesh, m, tint, alpha, h)) drawn.Build(mesh, m, tint, alpha, h);
        if (clip != _scissor) { g.SetScissor(clip); _scissor = clip; }
        var verts = drawn.Span;
        var indices = mesh.IndexSpan;
        if (graphic.Submeshes is { } subs)
        {
            for (int i = 0; i < subs.Count; i++)
            {
                var (tex, start, count) = subs[i];
                g.DrawTriangles(tex, verts, indices.Slice(start, count));
            }
        }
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

    /// <summary>
    /// The topmost raycast target under a window point across all canvases, or null. The answer is
    /// kept while the point and everything a hit test reads stay the same (a still pointer over a
    /// still screen tests nothing); hit tests of graphics from outside the engine, and canvases
    /// under plain transforms, are not tracked and make every raycast a fresh one.
    /// </summary>
    public Graphic? RaycastGraphic(Vector2 screen)
    {
        long layout = UiChanges.Layout, transforms = UiChanges.Transforms;
        int height = App.ScreenHeight;
        if (_lastRay is { } last && last.Layout == layout && last.Transforms == transforms && last.Height == height && last.Point == screen)
            return last.Hit;
        _lastRay = null;
        var hit = RaycastUncached(screen, out bool untracked);
        if (!untracked && UiChanges.Layout == layout && UiChanges.Transforms == transforms)
            _lastRay = new RayAnswer(screen, layout, transforms, height, hit);
        return hit;
    }

    private readonly record struct RayAnswer(Vector2 Point, long Layout, long Transforms, int Height, Graphic? Hit);

    private RayAnswer? _lastRay;

    private Graphic? RaycastUncached(Vector2 screen, out bool untracked)
    {
        untracked = false;
        // a hit test asking for another raycast gets a list of its own
        var layers = _hitLayersInUse ? new List<Canvas>() : _hitLayers;
        bool own = layers == _hitLayers;
        if (own) _hitLayersInUse = true;
        try
        {
            CollectLayers(layers, topFirst: true);
            foreach (var layer in layers)
            {
                if (!untracked && UnderPlainTransform(layer.Owner)) untracked = true;
                if (layer.Owner.Parent is { } parent && !CanvasGroup.Resolve(parent).BlocksRaycasts) continue;
                var hit = HitNode(layer.Owner, layer, screen, AncestorClip(layer.Owner), ref untracked);
                if (hit != null) return hit;
            }
            return null;
        }
        finally
        {
            layers.Clear();
            if (own) _hitLayersInUse = false;
        }
    }

    private static bool UnderPlainTransform(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Transform is not RectTransform) return true;
        return false;
    }

    /// <summary>The object of the topmost raycast target under a window point.</summary>
    public SceneObject? Raycast(Vector2 screen) => RaycastGraphic(screen)?.Owner;

    private static Graphic? HitNode(SceneObject o, Canvas layer, Vector2 screen, Rect? clip, ref bool untracked)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o != layer.Owner && o.GetComponent<Canvas>() is { } c && (c.IsRootLayer || !c.IsActiveAndEnabled)) return null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup grp && grp.IsActiveAndEnabled && !grp.BlocksRaycasts) return null;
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
            var hit = HitNode(children[i], layer, screen, childClip, ref untracked);
            if (hit != null) return hit;
        }
        if (clip is { } cc && !cc.Contains(screen)) return null;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is not Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g) continue;
            if (g.GetType().Assembly != EngineAssembly) untracked = true;
            if (g.HitTest(screen)) return g;
        }
        return null;
    }

    private static readonly System.Reflection.Assembly EngineAssembly = typeof(UiSystem).Assembly;

    // ---------------------------------------------------------------- events

    private void ProcessInput()
    {
        if (InputState.IsKeyPressed(Key.Escape)) RaiseBack();
        if (!_inputEnabled)
        {
            SetHover(null, null);
            return;
        }
        // (root geometry touches rectangles only: no callback can change the canvas list meanwhile)
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsDestroyed && c.Owner.Parent?.GetComponentInParent<Canvas>() == null) c.UpdateRootGeometry();
        }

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
        var chain = _hoverNext;
        chain.Clear();
        for (var p = hit; p != null; p = p.Parent) chain.Add(p);
        // the event data is made only when someone is told (most frames nobody is)
        var data = press;
        for (int i = 0; i < _hover.Count; i++)
        {
            var old = _hover[i];
            if (chain.Contains(old) || old.IsDestroyed) continue;
            data ??= HoverData(hit);
            SendExit(old, data);
        }
        for (int i = 0; i < chain.Count; i++)
        {
            if (_hover.Contains(chain[i])) continue;
            data ??= HoverData(hit);
            SendEnter(chain[i], data);
        }
        (_hover, _hoverNext) = (chain, _hover);
        _hoverNext.Clear();
    }

    private static PointerEventData HoverData(SceneObject? hit) =>
        new() { Position = InputState.PointerPosition, CurrentTarget = hit };

    // apart from SetHover, so the handler closures are only made when there is someone to tell
    private static void SendExit(SceneObject o, PointerEventData data) => Execute<IPointerExitHandler>(o, h => h.OnPointerExit(data));

    private static void SendEnter(SceneObject o, PointerEventData data) => Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(data));

    /// <summary>The nearest object from here up the hierarchy with an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? o) where T : class
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var components = p.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return p;
        }
        return null;
    }

    /// <summary>Runs a handler on every enabled component of the kind on one object.</summary>
    public static void Execute<T>(SceneObject target, Action<T> action) where T : class
    {
        using var components = new ListSnapshot<Component>(target.Components);
        foreach (var c in components.Items)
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
