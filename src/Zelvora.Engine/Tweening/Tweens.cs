using System.Numerics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Engine.Tweening;

/// <summary>Making tweens: value tweens through a getter and setter, sequences, kill by target.</summary>
public static class Tweens
{
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        TweenManager.Current.Add(new Tweener<float>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        TweenManager.Current.Add(new Tweener<Vector2>(getter, setter, end, duration, Vector2.Lerp));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        TweenManager.Current.Add(new Tweener<Vector3>(getter, setter, end, duration, Vector3.Lerp));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        TweenManager.Current.Add(new Tweener<Color>(getter, setter, end, duration, Color.LerpUnclamped));

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        TweenManager.Current.Add(new Tweener<Quaternion>(getter, setter, end, duration, Quaternion.Slerp));

    /// <summary>Only the alpha of a colour property, the other channels kept as they are.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        To(() => getter().A, a => setter(getter() with { A = a }), endAlpha, duration);

    /// <summary>A value from one number to another, handed to a callback at every step.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onUpdate)
    {
        float v = from;
        return To(() => v, x => { v = x; onUpdate(x); }, to, duration).From(from);
    }

    public static Sequence Sequence() => TweenManager.Current.Add(new Sequence());

    /// <summary>A sequence that only waits and then runs a callback (a timer on tween time).</summary>
    public static Sequence DelayedCall(float seconds, Action callback) =>
        Sequence().AppendInterval(seconds).AppendCallback(callback);

    public static int Kill(object target, bool complete = false) => TweenManager.Current.Kill(target, complete);

    public static int Complete(object target) => TweenManager.Current.Complete(target);

    public static bool IsTweening(object target) => TweenManager.Current.IsTweening(target);
}

/// <summary>Fluent settings; each returns the tween itself so calls chain.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.SetEaseCore(ease); return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayCore(seconds); return t; }
    /// <summary>Loops: -1 forever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsCore(loops, type); return t; }
    /// <summary>Runs on unscaled (real) time, unaffected by the time scale.</summary>
    public static T SetUnscaled<T>(this T t, bool unscaled = true) where T : Tween { t.SetUnscaledCore(unscaled); return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.SetTargetCore(target); return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.SetIdCore(id); return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.AddOnStart(a); return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.AddOnUpdate(a); return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.AddOnComplete(a); return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.AddOnKill(a); return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.AddOnStepComplete(a); return t; }
}
