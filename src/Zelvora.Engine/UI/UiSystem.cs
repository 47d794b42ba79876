using System.Numerics;
using System.Runtime.CompilerServices;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>
/// The UI of one world: its canvases and four jobs, each kept apart — the layout pass
/// (<see cref="UiLayoutPass"/>), the drawing of all canvases by sort order (<see cref="UiDrawing"/>,
/// in the render phase), hit testing (<see cref="UiHitTesting"/>) and the pointer-event dispatch
/// (<see cref="UiEvents"/>, in the frame's input phase). Created with the first canvas of a world.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Render order of the canvases: after world drawing (lower orders).</summary>
    public const int RenderOrder = 1000;

    private static readonly ConditionalWeakTable<EngineLoop, UiSystem> PerWorld = new();
    private readonly List<Canvas> _canvases = new();
    private readonly HashSet<(Type, UiDirty)> _reported = new();
    private readonly UiLayoutPass _layout;
    private readonly UiDrawing _drawing;
    private readonly UiHitTesting _hits;
    private readonly UiEvents _events;

    private UiSystem(EngineLoop world)
    {
        _layout = new UiLayoutPass(this);
        _drawing = new UiDrawing(this, _layout);
        _hits = new UiHitTesting(this);
        _events = new UiEvents(this, _hits);
        world.AddFrameHook(FramePhase.Input, _events.ProcessInput);
        world.AddRenderer(int.MinValue, g => { if (ClearColor is { } c) g.Clear(c.ToColor32()); });
        world.AddRenderer(RenderOrder, _drawing.Render);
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
        get => _events.InputEnabled;
        set => _events.InputEnabled = value;
    }

    /// <summary>Pointer travel in window pixels before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Colour the window is cleared to before anything draws; null leaves clearing to others.</summary>
    public Color? ClearColor { get; set; } = Color.Black;

    /// <summary>Raised in the input phase of a frame in which the back key went down.</summary>
    public event Action? BackPressed;

    /// <summary>The press in progress, if any.</summary>
    public PointerEventData? CurrentPress => _events.Press;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// Checks every frame that what the UI keeps (layout, geometry, textures, hit tests) is what it
    /// would find afresh, and reports each component that changed without raising its
    /// <see cref="UiDirty"/> (an error line once per kind of component, and
    /// <see cref="InvalidationBroken"/> every time). It costs a fresh layout, geometry and raycast
    /// a frame, so it is on in debug builds and in tests that ask for it.
    /// </summary>
    public bool CheckInvalidation { get; set; } = DebugBuild;

#if DEBUG
    private const bool DebugBuild = true;
#else
    private const bool DebugBuild = false;
#endif

    /// <summary>A component changed what the UI keeps without raising the invalidation named.</summary>
    public event Action<Component, UiDirty>? InvalidationBroken;

    internal void ReportBroken(Component component, UiDirty missing)
    {
        if (_reported.Add((component.GetType(), missing)))
            Log.Error($"UI: {component.GetType().FullName} on '{component.OwnerOrNull?.Name}' changed what it shows without raising {missing}");
        try { InvalidationBroken?.Invoke(component, missing); }
        catch (Exception e) { CrashReporter.Report(e, "UI invalidation check handler"); }
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void RaiseBack()
    {
        try { BackPressed?.Invoke(); }
        catch (Exception e) { CrashReporter.Report(e, "back key handler"); }
    }

    /// <summary>
    /// Updates root canvas geometry, runs layout and raises size notifications. The pass is skipped
    /// while nothing it reads changed since a pass that itself changed nothing.
    /// </summary>
    public void UpdateLayout() => _layout.Update();

    /// <summary>The topmost raycast target under a window point across all canvases, or null.</summary>
    public Graphic? RaycastGraphic(Vector2 screen) => _hits.RaycastGraphic(screen);

    /// <summary>The object of the topmost raycast target under a window point.</summary>
    public SceneObject? Raycast(Vector2 screen) => RaycastGraphic(screen)?.Owner;

    /// <summary>The nearest object from here up the hierarchy with an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? o) where T : class => UiEvents.GetEventHandler<T>(o);

    /// <summary>Runs a handler on every enabled component of the kind on one object.</summary>
    public static void Execute<T>(SceneObject target, Action<T> action) where T : class => UiEvents.Execute(target, action);

    internal static bool IsLayoutRoot(Canvas c) =>
        !c.IsDestroyed && c.Owner.ActiveInHierarchy && c.Owner.Parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>The canvases drawn as layers, by sort order (ties in creation order), into a list.</summary>
    internal void CollectLayers(List<Canvas> into, bool topFirst)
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

    /// <summary>The clip of the masks above an object (not its own), in window pixels; null for none.</summary>
    internal static Rect? AncestorClip(SceneObject o)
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

    /// <summary>True when a plain transform sits above the object: its moves go untold, so nothing under it is kept.</summary>
    internal static bool UnderPlainTransform(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Transform is not RectTransform) return true;
        return false;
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
