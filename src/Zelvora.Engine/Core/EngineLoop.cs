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
    /// <summary>
    /// The process-state reset only lets go of this reference; the next read of Current then builds
    /// a new loop with default services.
    /// </summary>
    private static EngineLoop? _current;

    static EngineLoop() => ProcessState.Register(nameof(EngineLoop), () => _current = null);

    // Roots in order; one that leaves empties its slot and the gaps close before the order is read,
    // as with a scene object's children.
    private readonly List<SceneObject> _roots = new();
    private int _emptyRootSlots;
    // Destroyed components stay in these lists (every walk skips them) until they make up half of
    // the world, then all lists are swept at once: destroying n components costs O(n), not O(n²),
    // and the order of the living is kept.
    private int _destroyedInLists;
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

    /// <summary>
    /// Omitted services fall back to a real clock and to null graphics and input, so a loop can be
    /// built without a window.
    /// </summary>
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

    public IReadOnlyList<SceneObject> Roots => LiveRoots();

    /// <summary>
    /// Finished routines count too until Step sweeps them out near the end of the frame.
    /// </summary>
    public int RoutineCount => _routines.Count;

    /// <summary>
    /// Hooks of a phase run in the order they were added, and one added twice runs twice.
    /// </summary>
    public void AddFrameHook(FramePhase phase, Action hook)
    {
        if (!_hooks.TryGetValue(phase, out var list)) _hooks[phase] = list = new List<Action>();
        list.Add(hook);
    }

    public void RemoveFrameHook(FramePhase phase, Action hook)
    {
        // Takes out one entry at most, so a hook added twice needs two removals.
        if (_hooks.TryGetValue(phase, out var list)) list.Remove(hook);
    }

    /// <summary>Adds a drawing pass; lower orders draw first (world before canvases).</summary>
    public void AddRenderer(int order, Action<IGraphics> draw)
    {
        _renderers.Add((order, draw));
        // The sort isn't stable: passes with equal orders have no promised sequence, so passes
        // that depend on each other need different orders.
        _renderers.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// Delegates are equal when method and target match, so callers should keep the delegate they
    /// added; a lambda written anew won't match.
    /// </summary>
    public void RemoveRenderer(Action<IGraphics> draw) => _renderers.RemoveAll(r => r.Draw == draw);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        // The clock ticks once, before anything else, so that all the code in this frame works
        // with the same time and delta.
        var delta = Clock.Tick();
        Time.Advance(Clock.Now, delta);

        InputSource.Sample(InputState.Frame);
        RunHooks(FramePhase.Input);

        // Comes before the starts, so that components registered by a scene change can start and
        // update in this same frame.
        Scenes.ProcessPending();

        if (_orderDirty) SortByOrder();
        RunStarts();
        // Every walk below goes over a snapshot: callbacks may add or remove components, routines,
        // renderers and hooks; what is added waits for the next frame, what is removed is skipped.
        using (var updatable = new ListSnapshot<Component>(_updatable))
        {
            foreach (var c in updatable.Items)
            {
                // A component switched on by an earlier update in this walk hasn't been through
                // RunStarts yet, so it waits for the next frame.
                if (!c.IsActiveAndEnabled || !c.Started) continue;
                try { c.RunUpdate(); }
                catch (Exception e) { Report(c, e, "Update"); }
            }
        }

        TickRoutines(endOfFramePhase: false);
        RunDelayedCalls();

        using (var lateUpdatable = new ListSnapshot<Component>(_lateUpdatable))
        {
            foreach (var c in lateUpdatable.Items)
            {
                if (!c.IsActiveAndEnabled || !c.Started) continue;
                try { c.RunLateUpdate(); }
                catch (Exception e) { Report(c, e, "LateUpdate"); }
            }
        }

        // Queued main-thread work runs before the animate hooks and the drawing, so its effects
        // are already in this frame's picture.
        MainThread.Queue.Drain();
        RunHooks(FramePhase.Animate);

        Graphics.BeginFrame();
        using (var renderers = new ListSnapshot<(int Order, Action<IGraphics> Draw)>(_renderers))
        {
            foreach (var (_, draw) in renderers.Items)
            {
                // Caught per pass: the remaining passes still draw, and EndFrame is still reached
                // to match BeginFrame.
                try { draw(Graphics); }
                catch (Exception e) { CrashReporter.Report(e, "render"); }
            }
        }
        Graphics.EndFrame();

        TickRoutines(endOfFramePhase: true);
        // Finished routines are swept once, after both ticks of the frame.
        if (_routines.Count > 0) _routines.RemoveAll(r => !r.IsRunning);
        RunHooks(FramePhase.EndOfFrame);
    }

    /// <summary>
    /// Each listed routine is ticked twice a frame, before the delayed calls and again after
    /// rendering; the flag tells it which of the two this is.
    /// </summary>
    private void TickRoutines(bool endOfFramePhase)
    {
        using var routines = new ListSnapshot<Routine>(_routines);
        foreach (var r in routines.Items) r.Tick(endOfFramePhase);
    }

    /// <summary>Tells every active component that the application was paused or resumed.</summary>
    public void BroadcastPause(bool paused)
    {
        using var components = new ListSnapshot<Component>(_components);
        foreach (var c in components.Items)
        {
            // Started isn't checked here, so an active component can be told of a pause before its
            // own start has run.
            if (!c.IsActiveAndEnabled) continue;
            try { c.RunApplicationPause(paused); }
            catch (Exception e) { Report(c, e, "OnApplicationPause"); }
        }
    }

    public void BroadcastFocus(bool focused)
    {
        using var components = new ListSnapshot<Component>(_components);
        foreach (var c in components.Items)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.RunApplicationFocus(focused); }
            catch (Exception e) { Report(c, e, "OnApplicationFocus"); }
        }
    }

    public void BroadcastQuit()
    {
        using var components = new ListSnapshot<Component>(_components);
        foreach (var c in components.Items)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.RunApplicationQuit(); }
            catch (Exception e) { Report(c, e, "OnApplicationQuit"); }
        }
    }

    public T? FindObjectOfType<T>() where T : class
    {
        // The list is in registration order, so the oldest active match wins. T may also be an
        // interface.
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
        foreach (var root in LiveRoots().ToArray()) root.Destroy();
        _routines.Clear();
        _delayed.Clear();
    }

    // ---- bookkeeping for scene objects ----

    internal void AddRoot(SceneObject o)
    {
        o.Slot = _roots.Count;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o.Slot < 0 || o.Slot >= _roots.Count || _roots[o.Slot] != o) return;
        _roots[o.Slot] = null!;
        o.Slot = -1;
        if (++_emptyRootSlots > 32 && _emptyRootSlots * 2 > _roots.Count) CloseRootGaps();
    }

    internal int RootIndexOf(SceneObject o)
    {
        LiveRoots();
        return o.Slot >= 0 && o.Slot < _roots.Count && _roots[o.Slot] == o ? o.Slot : -1;
    }

    internal void MoveRoot(SceneObject o, int index)
    {
        var roots = LiveRoots();
        if (RootIndexOf(o) is var at and >= 0) roots.RemoveAt(at);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
        for (int i = 0; i < roots.Count; i++) roots[i].Slot = i;
    }

    private List<SceneObject> LiveRoots()
    {
        if (_emptyRootSlots > 0) CloseRootGaps();
        return _roots;
    }

    private void CloseRootGaps()
    {
        int live = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root == null) continue;
            root.Slot = live;
            _roots[live++] = root;
        }
        _roots.RemoveRange(live, _roots.Count - live);
        _emptyRootSlots = 0;
    }

    internal void Register(Component c)
    {
        c.Serial = _serial++;
        _components.Add(c);
        // A Transform can be found and receives broadcasts, but it is never started or updated by
        // the loop.
        if (c is Transform) return;
        _toStart.Add(c);
        var type = c.GetType();
        if (Overrides(type, "Update")) { _updatable.Add(c); _orderDirty = true; }
        if (Overrides(type, "LateUpdate")) { _lateUpdatable.Add(c); _orderDirty = true; }
    }

    /// <summary>Forgets a destroyed component (it is swept out of the lists later, in one pass).</summary>
    internal void Unregister(Component c)
    {
        if (++_destroyedInLists > 64 && _destroyedInLists * 2 > _components.Count) SweepDestroyed();
    }

    private void SweepDestroyed()
    {
        _components.RemoveAll(IsDestroyed);
        _updatable.RemoveAll(IsDestroyed);
        _lateUpdatable.RemoveAll(IsDestroyed);
        _toStart.RemoveAll(IsDestroyed);
        _destroyedInLists = 0;
    }

    private static readonly Predicate<Component> IsDestroyed = c => c.IsDestroyed;

    internal void AddRoutine(Routine r) => _routines.Add(r);

    internal void AddDelayed(DelayedCall call) => _delayed.Add(call);

    /// <summary>
    /// Holds the reflection result for each type and method name, so registering many components of
    /// one class looks it up once.
    /// </summary>
    private static readonly Dictionary<(Type, string), bool> OverrideCache = new();

    private static bool Overrides(Type type, string method)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue((type, method), out var known)) return known;
            var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            // A method that nobody overrode is still declared by Component. An override inherited
            // from a class in between counts, since its declaring type is that class.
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
            _toStart.RemoveAll(c => c.IsActiveAndEnabled);
            foreach (var c in ready)
                if (c.IsActiveAndEnabled && !c.Started) c.RunStart();
        }
        if (_orderDirty) SortByOrder();
    }

    private void RunDelayedCalls()
    {
        if (_delayed.Count == 0) return;
        var now = Time.TimeSinceStart;
        using var delayed = new ListSnapshot<DelayedCall>(_delayed);
        foreach (var call in delayed.Items)
        {
            // Calls that are cancelled or whose host is gone leave the list at once, without
            // waiting for their due time.
            if (call.Cancelled || call.Host.IsDestroyed) { _delayed.Remove(call); continue; }
            // The margin absorbs rounding: ten steps of 0.1 add up to 0.9999999999999999, and a
            // call due at 1.0 still runs then. Due calls run in the order they were added, not by
            // due time.
            if (call.Due > now + 1e-9) continue;
            // Taken off both lists before it runs, so a call that throws isn't repeated in the
            // next frame.
            _delayed.Remove(call);
            call.Host.ForgetDelayed(call);
            try { call.Action(); }
            catch (Exception e) { CrashReporter.Report(e, $"delayed call '{call.Name}'"); }
        }
    }

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list) || list.Count == 0) return;
        using var hooks = new ListSnapshot<Action>(list);
        foreach (var hook in hooks.Items)
        {
            // Each hook has its own catch, so one that fails doesn't keep the later ones from
            // running.
            try { hook(); }
            catch (Exception e) { CrashReporter.Report(e, $"frame hook {phase}"); }
        }
    }

    private static void Report(Component c, Exception e, string phase) =>
        CrashReporter.Report(e, $"{c.GetType().Name}.{phase}");
}
