/*
 * Runs the life cycle of behaviours attached to scene objects and tracks the routines and delayed
 * calls each one hosts. SceneObject.Attach sets the owner and calls Activate if the object is
 * active; later changes to Enabled or to the object's activity arrive through Activate and
 * Deactivate, with _isEnabledNow pairing OnEnable with OnDisable. Destruction goes through
 * DestroyComponent, whether the owner or DestroySelf starts it. Life-cycle callbacks run inside
 * Guard, while the per-frame and application callbacks are called directly. Routines and delayed
 * calls are listed here and also handed to the world.
 */
using System.Collections;
using Zelvora.Engine.Diagnostics;

namespace Zelvora.Engine.Scene;

/// <summary>
/// A behaviour attached to a scene object. Life cycle: created, awake (when its object is first
/// active), enabled, started before its first frame, updated every frame, late-updated, disabled,
/// destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awake;
    /// <summary>
    /// True from just before OnEnable until just before OnDisable. It differs from _enabled, which
    /// is only the wish and can be true while the object is inactive.
    /// </summary>
    private bool _isEnabledNow;
    private List<Routine>? _routines;
    private List<DelayedCall>? _delayed;

    internal SceneObject? OwnerOrNull { get; set; }

    internal bool Started { get; set; }

    internal long Serial { get; set; }

    public SceneObject Owner => OwnerOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => Owner.Transform;

    public bool IsDestroyed { get; private set; }

    /// <summary>Lower runs first in Start, Update and LateUpdate; late starters use 100.</summary>
    public virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            // On an inactive object only the wish is stored; Activate reads it once the object
            // becomes active.
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (OwnerOrNull is { ActiveInHierarchy: true })
            {
                if (value) Activate();
                else Deactivate();
            }
        }
    }

    public bool IsActiveAndEnabled => _isEnabledNow && !IsDestroyed;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => Owner.AddComponent<T>();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    // The loop calls the per-frame and application callbacks through these.
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void RunApplicationQuit() => OnApplicationQuit();

    // ---- life-cycle plumbing (called by the scene object and the loop) ----

    internal void Activate()
    {
        if (!_awake)
        {
            _awake = true;
            Guard(Awake, "Awake");
            // Awake may have destroyed this component or deactivated its object, and OnEnable must
            // not follow in that case.
            if (IsDestroyed || OwnerOrNull is not { ActiveInHierarchy: true }) return;
        }
        if (_enabled && !_isEnabledNow)
        {
            // Set before the callback, so an Activate call made from inside OnEnable does not run
            // it a second time.
            _isEnabledNow = true;
            Guard(OnEnable, "OnEnable");
            OwnerOrNull?.Transform.OnComponentStateChanged(this);
        }
    }

    internal void Deactivate()
    {
        // Routines belong to the object's activity, not the component's enabled flag.
        if (OwnerOrNull is not { ActiveInHierarchy: true }) StopAllRoutines();
        // A component that was never enabled, or is already disabled, gets no OnDisable.
        if (!_isEnabledNow) return;
        _isEnabledNow = false;
        Guard(OnDisable, "OnDisable");
        OwnerOrNull?.Transform.OnComponentStateChanged(this);
    }

    internal void RunStart()
    {
        // Set before Start runs, so it stays true even when Start throws and Guard reports the
        // exception.
        Started = true;
        Guard(Start, "Start");
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        if (_isEnabledNow)
        {
            _isEnabledNow = false;
            Guard(OnDisable, "OnDisable");
            OwnerOrNull?.Transform.OnComponentStateChanged(this);
        }
        StopAllRoutines();
        _delayed?.Clear();
        // Set after OnDisable but before OnDestroy, so from here Enabled and Invoke do nothing and
        // StartRoutine returns a stopped handle.
        IsDestroyed = true;
        // A component whose object was never active had no Awake, so it gets no OnDestroy either.
        if (_awake) Guard(OnDestroy, "OnDestroy");
        OwnerOrNull?.World.Unregister(this);
    }

    /// <summary>Destroys this component alone.</summary>
    public void DestroySelf()
    {
        var owner = OwnerOrNull;
        DestroyComponent();
        // DestroyComponent leaves the owner's list alone because SceneObject.Destroy clears that
        // list itself; destroying a single component has to remove its entry here.
        owner?.RemoveComponent(this);
    }

    /// <summary>
    /// Reports an exception instead of letting it escape, so one failing callback does not stop the
    /// owner's loop over its other components.
    /// </summary>
    private void Guard(Action action, string phase)
    {
        try { action(); }
        catch (Exception e) { CrashReporter.Report(e, $"{GetType().Name}.{phase}"); }
    }

    // ---- routines ----

    /// <summary>
    /// Starts a frame-stepped routine hosted here. It runs at once up to its first wait, then once
    /// per frame; it stops when this object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine);
        // Only the object's activity counts: a component with Enabled false can still host
        // routines. On refusal the caller gets an already stopped handle, not null.
        if (OwnerOrNull is not { ActiveInHierarchy: true } || IsDestroyed)
        {
            Log.Warning($"[routine] {GetType().Name} on an inactive object cannot start a routine");
            handle.Stop();
            return handle;
        }
        (_routines ??= new()).Add(handle);
        Owner.World.AddRoutine(handle);
        // Comes after the handle is listed, because a routine that never waits finishes inside
        // Resume and removes itself through ForgetRoutine.
        handle.Resume();
        return handle;
    }

    public void StopRoutine(Routine? handle)
    {
        if (handle == null) return;
        handle.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        // Iterates over a copy, since Stop calls ForgetRoutine, which removes the handle from
        // _routines.
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    // ---- calls delayed by name ----

    public void Invoke(string name, float seconds, Action action)
    {
        if (IsDestroyed) return;
        // The due time is on the Time.TimeSinceStart clock, and a negative delay counts as zero:
        // at time 10, a delay of -2 gives 10 and a delay of 3 gives 13.
        var call = new DelayedCall(this, name, Time.TimeSinceStart + Math.Max(0, seconds), action);
        (_delayed ??= new()).Add(call);
        Owner.World.AddDelayed(call);
    }

    public void CancelInvoke(string name)
    {
        if (_delayed == null) return;
        // Cancels each pending call with this name, as Invoke accepts duplicates. The flag is
        // needed because the world was given the same object, and removing it from this list does
        // not reach the world.
        foreach (var call in _delayed.ToArray())
            if (call.Name == name) { call.Cancelled = true; _delayed.Remove(call); }
    }

    public void CancelInvoke()
    {
        if (_delayed == null) return;
        foreach (var call in _delayed) call.Cancelled = true;
        _delayed.Clear();
    }

    public bool IsInvoking(string name)
    {
        if (_delayed == null) return false;
        foreach (var call in _delayed)
            if (call.Name == name && !call.Cancelled) return true;
        return false;
    }

    internal void ForgetDelayed(DelayedCall call) => _delayed?.Remove(call);
}

/// <summary>
/// One pending Invoke, shared by its host's list and the world; Cancelled is the only part that
/// changes after creation.
/// </summary>
internal sealed class DelayedCall
{
    public DelayedCall(Component host, string name, double due, Action action)
    {
        Host = host;
        Name = name;
        Due = due;
        Action = action;
    }

    public Component Host { get; }
    public string Name { get; }
    public double Due { get; }
    public Action Action { get; }
    public bool Cancelled { get; set; }
}
