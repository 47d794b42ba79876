using Zelvora.Engine.Diagnostics;

namespace Zelvora.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops play backwards.</summary>
    Yoyo,
}

/// <summary>
/// Something that animates over time: a value tween or a sequence. It starts playing when made and
/// is advanced once per frame by its manager (or by the sequence it was put in). Durations are
/// seconds; a finished tween completes (on-complete runs) and is removed.
/// </summary>
public abstract class Tween
{
    private Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;
    private float _position;          // time since the start, delay excluded, loops included
    private float _delayLeft;
    private bool _startedRun;

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Unset;
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    /// <summary>Advance on unscaled (real) frame time rather than scaled time.</summary>
    public bool IsUnscaled { get; private set; }
    public object? Target { get; private set; }
    public object? Id { get; private set; }

    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds played since the start (the delay not counted).</summary>
    public float Elapsed => _position;

    internal TweenManager? Manager { get; set; }
    internal Sequence? Parent { get; set; }

    /// <summary>Length including loops (infinite for endless loops), without the delay.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Math.Max(1, Loops);

    // ---- configuration (fluent through TweenSettings extensions) ----

    internal void SetEaseCore(Ease ease) => Ease = ease;
    internal void SetDelayCore(float seconds) { Delay = Math.Max(0, seconds); _delayLeft = Delay; }
    internal void SetLoopsCore(int loops, LoopType type) { Loops = loops == 0 ? 1 : loops; LoopType = type; }
    internal void SetUnscaledCore(bool unscaled) => IsUnscaled = unscaled;
    internal void SetTargetCore(object? target) => Target = target;
    internal void SetIdCore(object? id) => Id = id;
    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;
    internal void AddOnStepComplete(Action a) => _onStepComplete += a;

    // ---- control ----

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (IsActive && !IsComplete) IsPlaying = true;
    }

    /// <summary>Jumps to the end: end values are set and on-complete runs; the tween is then removed.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        if (Parent != null) { Log.Warning("tween: complete the sequence, not a tween inside it"); return; }
        _delayLeft = 0;
        float end = Loops < 0 ? Duration : TotalDuration;
        EnsureStarted();
        Seek(end, fireCallbacks: true, forceEnd: true);
        FinishRun();
    }

    /// <summary>Stops the tween where it stands, or at its end with on-complete when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (Parent != null) { Log.Warning("tween: kill the sequence, not a tween inside it"); return; }
        if (complete) Complete();
        if (!IsActive) return;
        MarkKilled();
    }

    // ---- time ----

    /// <summary>Advances a free-standing tween by a frame's time.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || !IsPlaying || IsComplete) return;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        EnsureStarted();
        float target = _position + dt;
        bool done = Loops >= 0 && target >= TotalDuration;
        Seek(done ? TotalDuration : target, fireCallbacks: true, forceEnd: done);
        if (!IsActive) return; // killed from a callback
        if (done) FinishRun();
    }

    /// <summary>
    /// Puts a tween inside a sequence at a local time (its delay included); the sequence calls this
    /// in time order so a later tween reads its start value only once reached.
    /// </summary>
    internal void GotoFromParent(float localTime, bool fireCallbacks)
    {
        float t = localTime - Delay;
        if (t < 0)
        {
            if (_startedRun) Seek(0, false);
            return;
        }
        EnsureStarted();
        float total = Loops < 0 ? Duration : TotalDuration;
        bool done = t >= total;
        bool wasComplete = IsComplete;
        Seek(Math.Min(t, total), fireCallbacks, forceEnd: done);
        IsComplete = done;
        if (done && !wasComplete && fireCallbacks) Invoke(_onComplete, "on-complete");
    }

    /// <summary>Forgets progress so a restarting sequence loop replays this tween (its start value is read again).</summary>
    internal virtual void ResetForReplay()
    {
        IsComplete = false;
        CompletedLoops = 0;
    }

    /// <summary>Length inside a parent: delay plus loops.</summary>
    internal float SpanInParent => Delay + (Loops < 0 ? Duration : TotalDuration);

    private void EnsureStarted()
    {
        if (_startedRun) return;
        _startedRun = true;
        OnStartup();
        Invoke(_onStart, "on-start");
    }

    /// <summary>Moves to a position (loops included), applying the value and firing step callbacks.</summary>
    private void Seek(float position, bool fireCallbacks, bool forceEnd = false)
    {
        float previous = _position;
        _position = position;
        if (Duration <= 0)
        {
            ApplyLoop(0, 1f, fireCallbacks);
            return;
        }
        int loop = (int)MathF.Floor(position / Duration);
        float local = position - loop * Duration;
        if (Loops >= 0 && loop >= Math.Max(1, Loops)) { loop = Math.Max(1, Loops) - 1; local = Duration; }
        else if (forceEnd && Loops < 0) { loop = 0; local = Duration; }
        int prevLoop = (int)MathF.Floor(previous / Duration);
        if (fireCallbacks && loop > prevLoop)
        {
            for (int i = prevLoop; i < loop; i++)
            {
                CompletedLoops = i + 1;
                Invoke(_onStepComplete, "on-step-complete");
            }
        }
        ApplyLoop(loop, local / Duration, fireCallbacks);
    }

    private void ApplyLoop(int loop, float fraction, bool fireCallbacks)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float t = backwards ? 1 - fraction : fraction;
        ApplyFraction(t, loop, fireCallbacks);
        if (fireCallbacks) Invoke(_onUpdate, "on-update");
    }

    private void FinishRun()
    {
        if (Loops >= 0) CompletedLoops = Math.Max(1, Loops);
        IsComplete = true;
        IsPlaying = false;
        Invoke(_onStepComplete, "on-step-complete");
        Invoke(_onComplete, "on-complete");
        MarkKilled();
    }

    private void MarkKilled()
    {
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        Manager?.Remove(this);
        Invoke(_onKill, "on-kill");
    }

    /// <summary>Reads start values (first time the tween really plays).</summary>
    protected virtual void OnStartup() { }

    /// <summary>Applies the state at a time fraction (0..1, before easing; reversed on backward loops) of a loop.</summary>
    private protected abstract void ApplyFraction(float fraction, int loop, bool fireCallbacks);

    protected static void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { CrashReporter.Report(e, $"tween {what}"); }
    }
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    private bool _hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        End = end;
        Duration = Math.Max(0, duration);
        _lerp = lerp;
    }

    public T End { get; private set; }
    public T Start => _start;

    /// <summary>Starts from this value instead of the value read when the tween first plays.</summary>
    public Tweener<T> From(T start)
    {
        _start = start;
        _hasFrom = true;
        return this;
    }

    /// <summary>Changes the end value; a running tween continues from where it is now.</summary>
    public Tweener<T> ChangeEnd(T end)
    {
        End = end;
        return this;
    }

    protected override void OnStartup()
    {
        if (!_hasFrom) _start = _getter();
    }

    private protected override void ApplyFraction(float fraction, int loop, bool fireCallbacks)
    {
        float e = Eases.Evaluate(Ease, fraction);
        _setter(_lerp(_start, End, e));
    }
}
