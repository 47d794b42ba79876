using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Input;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Threading;

namespace Zelvora.Engine;

/// <summary>Where a frame hook runs inside one frame.</summary>
public enum FramePhase
{
    /// <summary>After input was sampled, before components update (UI event dispatch).</summary>
    Input,
    /// <summary>After the main-thread queue was drained (tweens).</summary>
    Animate,
    /// <summary>After rendering (end-of-frame bookkeeping).</summary>
    EndOfFrame,
}

/// <summary>
/// The world and its frame loop: root objects, components, routines, delayed calls and hooks.
/// One frame: clock, input, start and update, routines, late update, main-thread queue, animate
/// hooks, render, end-of-frame waits.
/// </summary>
public sealed class EngineLoop
{
    private static EngineLoop? _current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _updatable = new();
    private readonly List<Component> _lateUpdatable = new();
    private readonly List<Component> _toStart = new();
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _delayed = new();
    private readonly Dictionary<FramePhase, List<Action>> _hooks = new();
    private readonly List<(int Order, Action<IGraphics> Draw)> _renderers = new();
    private long _serial;
    private bool _orderDirty;

    public EngineLoop(IClock? clock = null, IGraphics? graphics = null, IInputSource? input = null)
    {
        Clock = clock ?? new RealClock();
        Graphics = graphics ?? new NullGraphics();
        InputSource = input ?? new NullInputSource();
        Scenes = new SceneDirector(this);
    }

    /// <summary>The world the game runs in. Tests get a fresh one from the headless host.</summary>
    public static EngineLoop Current
    {
        get => _current ??= new EngineLoop();
        set => _current = value;
    }

    public IClock Clock { get; }

    public IGraphics Graphics { get; set; }

    public IInputSource InputSource { get; set; }

    public SceneDirector Scenes { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public int RoutineCount => _routines.Count;

    public void AddFrameHook(FramePhase phase, Action hook)
    {
        if (!_hooks.TryGetValue(phase, out var list)) _hooks[phase] = list = new List<Action>();
        list.Add(hook);
    }

    public void RemoveFrameHook(FramePhase phase, Action hook)
    {
        if (_hooks.TryGetValue(phase, out var list)) list.Remove(hook);
    }

    /// <summary>Adds a drawing pass; lower orders draw first (world before canvases).</summary>
    public void AddRenderer(int order, Action<IGraphics> draw)
    {
        _renderers.Add((order, draw));
        _renderers.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRenderer(Action<IGraphics> draw) => _renderers.RemoveAll(r => r.Draw == draw);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        var delta = Clock.Tick();
        Time.Advance(Clock.Now, delta);

        InputSource.Sample(InputState.Frame);
        RunHooks(FramePhase.Input);

        Scenes.ProcessPending();

        if (_orderDirty) SortByOrder();
        RunStarts();
        foreach (var c in _updatable.ToArray())
            if (c.IsActiveAndEnabled && c.Started) Guard(c, c.RunUpdate, "Update");

        foreach (var r in _routines.ToArray()) r.Tick(endOfFramePhase: false);
        RunDelayedCalls();

        foreach (var c in _lateUpdatable.ToArray())
            if (c.IsActiveAndEnabled && c.Started) Guard(c, c.RunLateUpdate, "LateUpdate");

        MainThread.Queue.Drain();
        RunHooks(FramePhase.Animate);

        Graphics.BeginFrame();
        foreach (var (_, draw) in _renderers.ToArray())
        {
            try { draw(Graphics); }
            catch (Exception e) { CrashReporter.Report(e, "render"); }
        }
        Graphics.EndFrame();

        foreach (var r in _routines.ToArray()) r.Tick(endOfFramePhase: true);
        _routines.RemoveAll(r => !r.IsRunning);
        RunHooks(FramePhase.EndOfFrame);
    }

    /// <summary>Tells every active component that the application was paused or resumed.</summary>
    public void BroadcastPause(bool paused)
    {
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled) Guard(c, () => c.RunApplicationPause(paused), "OnApplicationPause");
    }

    public void BroadcastFocus(bool focused)
    {
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled) Guard(c, () => c.RunApplicationFocus(focused), "OnApplicationFocus");
    }

    public void BroadcastQuit()
    {
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled) Guard(c, c.RunApplicationQuit, "OnApplicationQuit");
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsActiveAndEnabled) list.Add(t);
        return list;
    }

    /// <summary>Destroys every root object (a world being torn down).</summary>
    public void DestroyAll()
    {
        foreach (var root in _roots.ToArray()) root.Destroy();
        _routines.Clear();
        _delayed.Clear();
    }

    // ---- bookkeeping for scene objects ----

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void Register(Component c)
    {
        c.Serial = _serial++;
        _components.Add(c);
        if (c is Transform) return;
        _toStart.Add(c);
        var type = c.GetType();
        if (Overrides(type, "Update")) { _updatable.Add(c); _orderDirty = true; }
        if (Overrides(type, "LateUpdate")) { _lateUpdatable.Add(c); _orderDirty = true; }
    }

    internal void Unregister(Component c)
    {
        _components.Remove(c);
        _updatable.Remove(c);
        _lateUpdatable.Remove(c);
        _toStart.Remove(c);
    }

    internal void AddRoutine(Routine r) => _routines.Add(r);

    internal void AddDelayed(DelayedCall call) => _delayed.Add(call);

    private static readonly Dictionary<(Type, string), bool> OverrideCache = new();

    private static bool Overrides(Type type, string method)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue((type, method), out var known)) return known;
            var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            var result = m != null && m.DeclaringType != typeof(Component);
            OverrideCache[(type, method)] = result;
            return result;
        }
    }

    private void SortByOrder()
    {
        Comparison<Component> byOrder = (a, b) =>
        {
            var c = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
            return c != 0 ? c : a.Serial.CompareTo(b.Serial);
        };
        _updatable.Sort(byOrder);
        _lateUpdatable.Sort(byOrder);
        _orderDirty = false;
    }

    private void RunStarts()
    {
        if (_toStart.Count == 0) return;
        // Starting may create more components; those start in this pass as well, as they would
        // before their first update.
        for (var guard = 0; guard < 16 && _toStart.Exists(c => c.IsActiveAndEnabled); guard++)
        {
            var ready = _toStart.FindAll(c => c.IsActiveAndEnabled);
            ready.Sort((a, b) =>
            {
                var c = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
                return c != 0 ? c : a.Serial.CompareTo(b.Serial);
            });
            foreach (var c in ready) _toStart.Remove(c);
            foreach (var c in ready)
                if (c.IsActiveAndEnabled && !c.Started) c.RunStart();
        }
        if (_orderDirty) SortByOrder();
    }

    private void RunDelayedCalls()
    {
        if (_delayed.Count == 0) return;
        var now = Time.TimeSinceStart;
        foreach (var call in _delayed.ToArray())
        {
            if (call.Cancelled || call.Host.IsDestroyed) { _delayed.Remove(call); continue; }
            if (call.Due > now + 1e-9) continue;
            _delayed.Remove(call);
            call.Host.ForgetDelayed(call);
            try { call.Action(); }
            catch (Exception e) { CrashReporter.Report(e, $"delayed call '{call.Name}'"); }
        }
    }

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list)) return;
        foreach (var hook in list.ToArray())
        {
            try { hook(); }
            catch (Exception e) { CrashReporter.Report(e, $"frame hook {phase}"); }
        }
    }

    private static void Guard(Component c, Action action, string phase)
    {
        try { action(); }
        catch (Exception e) { CrashReporter.Report(e, $"{c.GetType().Name}.{phase}"); }
    }
}
