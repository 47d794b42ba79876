/*
 * Scene loading is split in two: LoadAsync only queues a SceneLoad, and ProcessPending later
 * drains the queue, destroys the roots not kept, runs the scene's builder and finishes the load.
 * EngineHooks runs its lists around the first load a director processes. Scenes forwards to the
 * director of the current EngineLoop, so registered scenes belong to one world, while hooks and
 * templates are static and hand their Clear to ProcessState.
 */
using Zelvora.Engine.Diagnostics;

namespace Zelvora.Engine.Scene;

/// <summary>The progress of one scene load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => Name = name;

    public string Name { get; }

    public bool IsDone { get; private set; }

    /// <summary>Raised once the scene's objects exist (after their Awake and OnEnable).</summary>
    public event Action<SceneLoad>? Completed;

    internal void Finish()
    {
        // Set before the event, so handlers already see true. A handler added after this point is
        // not called; check IsDone first.
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Hooks that run around the very first scene load.</summary>
public static class EngineHooks
{
    public static readonly List<Action> BeforeFirstSceneLoad = new();
    public static readonly List<Action> AfterFirstSceneLoad = new();

    static EngineHooks() => ProcessState.Register(nameof(EngineHooks), Clear);

    internal static void Run(List<Action> hooks, string what)
    {
        // Loops over a copy, so a hook may change the list; one added meanwhile does not run in
        // this pass.
        foreach (var hook in hooks.ToArray())
        {
            // Caught per hook, so one that throws is reported and the rest still run.
            try { hook(); }
            catch (Exception e) { CrashReporter.Report(e, what); }
        }
    }

    public static void Clear()
    {
        BeforeFirstSceneLoad.Clear();
        AfterFirstSceneLoad.Clear();
    }
}

/// <summary>Named scenes of one world, built by registered builders.</summary>
public sealed class SceneDirector
{
    private readonly EngineLoop _world;
    private readonly Dictionary<string, Action> _builders = new();
    private readonly Queue<SceneLoad> _pending = new();
    private bool _firstLoaded;

    internal SceneDirector(EngineLoop world) => _world = world;

    public string? ActiveName { get; private set; }

    /// <summary>
    /// Registering a name again replaces its builder, even for loads already queued, because the
    /// builder is looked up when the load is processed.
    /// </summary>
    public void Register(string name, Action builder) => _builders[name] = builder;

    public bool Has(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Queues a load; it happens at the start of the next frame's update.</summary>
    public SceneLoad LoadAsync(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        var load = new SceneLoad(name);
        _pending.Enqueue(load);
        return load;
    }

    internal void ProcessPending()
    {
        // Loads run in queue order, and one queued by a builder or a Completed handler is taken in
        // this same pass.
        while (_pending.Count > 0)
        {
            var load = _pending.Dequeue();
            var first = !_firstLoaded;
            if (first) EngineHooks.Run(EngineHooks.BeforeFirstSceneLoad, "before first scene");
            foreach (var root in _world.Roots.ToArray())
                if (!root.IsKeptAcrossScenes) root.Destroy();
            // Set before the builder runs, so the builder already sees the new name.
            ActiveName = load.Name;
            // A builder that throws is reported and the load still finishes, so IsDone tells that
            // the load was processed, not that it succeeded.
            try { _builders[load.Name](); }
            catch (Exception e) { CrashReporter.Report(e, $"scene '{load.Name}'"); }
            _firstLoaded = true;
            if (first) EngineHooks.Run(EngineHooks.AfterFirstSceneLoad, "after first scene");
            load.Finish();
        }
    }
}

/// <summary>Static access to the current world's scenes.</summary>
public static class Scenes
{
    public static void Register(string name, Action builder) => EngineLoop.Current.Scenes.Register(name, builder);

    public static SceneLoad LoadAsync(string name) => EngineLoop.Current.Scenes.LoadAsync(name);

    public static string? ActiveName => EngineLoop.Current.Scenes.ActiveName;
}

/// <summary>Named builders of object trees (window templates and the like).</summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<SceneObject?, SceneObject>> Builders = new();

    static Templates() => ProcessState.Register(nameof(Templates), Clear);

    public static void Register(string name, Func<SceneObject?, SceneObject> build) => Builders[name] = build;

    public static bool Has(string name) => Builders.ContainsKey(name);

    /// <summary>Builds the named tree under <paramref name="parent"/>; null when no such template.</summary>
    public static SceneObject? Instantiate(string name, SceneObject? parent)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            Log.Warning($"[templates] no template named '{name}'");
            return null;
        }
        var made = build(parent);
        // Covers builders that ignore their argument; with a null parent the tree stays where the
        // builder put it.
        if (parent != null && made.Parent != parent) made.SetParent(parent);
        return made;
    }

    public static void Clear() => Builders.Clear();
}
