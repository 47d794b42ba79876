using System.Runtime.CompilerServices;

namespace Zelvora.Engine.Tweening;

/// <summary>
/// Runs the free-standing tweens and sequences of one world, advanced once per frame in the
/// loop's animate phase (scaled or unscaled frame time per tween).
/// </summary>
public sealed class TweenManager
{
    private static readonly ConditionalWeakTable<EngineLoop, TweenManager> PerWorld = new();
    private readonly List<Tween> _tweens = new();

    /// <summary>A manager not bound to any world (tests drive <see cref="Update"/> themselves).</summary>
    public TweenManager() { }

    /// <summary>The manager of the current world, created and hooked into its frame on first use.</summary>
    public static TweenManager Current => For(EngineLoop.Current);

    public static TweenManager For(EngineLoop world)
    {
        if (PerWorld.TryGetValue(world, out var m)) return m;
        m = new TweenManager();
        PerWorld.Add(world, m);
        world.AddFrameHook(FramePhase.Animate, () => m.Update(Time.DeltaTime, Time.UnscaledDeltaTime));
        return m;
    }

    public int Count => _tweens.Count;

    public IReadOnlyList<Tween> Active => _tweens;

    public T Add<T>(T tween) where T : Tween
    {
        if (tween.Parent != null || tween.Manager == this) return tween;
        tween.Manager?.Remove(tween);
        tween.Manager = this;
        _tweens.Add(tween);
        return tween;
    }

    internal void Remove(Tween tween)
    {
        _tweens.Remove(tween);
        if (tween.Manager == this) tween.Manager = null;
    }

    /// <summary>Advances every tween that existed when the update began.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_tweens.Count == 0) return;
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && t.Manager == this) t.Advance(t.IsUnscaled ? unscaledDeltaTime : deltaTime);
    }

    /// <summary>Kills the tweens with this target; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
            if (Equals(t.Target, target) || (t.Id != null && Equals(t.Id, target))) { t.Kill(complete); n++; }
        return n;
    }

    public int Complete(object target)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
            if (Equals(t.Target, target) || (t.Id != null && Equals(t.Id, target))) { t.Complete(); n++; }
        return n;
    }

    public bool IsTweening(object target) => _tweens.Exists(t => t.IsActive && (Equals(t.Target, target) || Equals(t.Id, target)));

    public void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray()) t.Kill(complete);
    }
}
