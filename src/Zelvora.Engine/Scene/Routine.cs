using System.Collections;
using Zelvora.Engine.Diagnostics;

namespace Zelvora.Engine.Scene;

/// <summary>
/// Something a routine can yield to pause until a condition holds. An instruction keeps no state
/// of its own (the routine keeps the deadline), so one object may be yielded by many routines.
/// </summary>
public abstract class WaitInstruction
{
    /// <summary>The waiting routine's state, taken when the instruction is yielded.</summary>
    internal virtual double Begin() => 0;

    /// <summary>True while the routine must keep waiting; checked once per frame.</summary>
    internal abstract bool KeepWaiting(double state);

    internal virtual bool AtEndOfFrame => false;
}

/// <summary>The waits a routine can yield.</summary>
public static class Wait
{
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds, real: false);
    public static WaitInstruction RealSeconds(float seconds) => new SecondsWait(seconds, real: true);
    public static WaitInstruction Until(Func<bool> predicate) => new PredicateWait(predicate, until: true);
    public static WaitInstruction While(Func<bool> predicate) => new PredicateWait(predicate, until: false);

    /// <summary>Resumes after this frame has rendered.</summary>
    public static WaitInstruction EndOfFrame => new EndOfFrameWait();

    /// <summary>The fixed-step wait; the loop has one step per frame, so it is the next frame.</summary>
    public static WaitInstruction FixedStep => new FramesWait(1);

    public static WaitInstruction Frames(int frames) => new FramesWait(frames);

    private sealed class SecondsWait : WaitInstruction
    {
        private readonly float _seconds;
        private readonly bool _real;

        public SecondsWait(float seconds, bool real) { _seconds = seconds; _real = real; }

        private double Now => _real ? Time.UnscaledTime : Time.TimeSinceStart;

        internal override double Begin() => Now + _seconds;

        // The tolerance absorbs float seconds against summed float frame times.
        internal override bool KeepWaiting(double until) => Now < until - 1e-5;
    }

    private sealed class PredicateWait : WaitInstruction
    {
        private readonly Func<bool> _predicate;
        private readonly bool _until;

        public PredicateWait(Func<bool> predicate, bool until) { _predicate = predicate; _until = until; }

        internal override bool KeepWaiting(double state) => _predicate() != _until;
    }

    private sealed class EndOfFrameWait : WaitInstruction
    {
        internal override bool KeepWaiting(double state) => false;
        internal override bool AtEndOfFrame => true;
    }

    private sealed class FramesWait : WaitInstruction
    {
        private readonly int _frames;

        public FramesWait(int frames) => _frames = Math.Max(1, frames);

        internal override double Begin() => Time.FrameCount + _frames;

        internal override bool KeepWaiting(double target) => Time.FrameCount < target;
    }
}

/// <summary>The handle of a running routine.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private double _waitState;
    private int _resumeFrame = -1;

    internal Routine(Component host, IEnumerator body)
    {
        Host = host;
        _stack.Push(body);
    }

    public Component Host { get; }

    public bool IsRunning { get; private set; } = true;

    internal bool WaitsForEndOfFrame => _waitingOn is WaitInstruction { AtEndOfFrame: true };

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        _waitingOn = null;
        Host.ForgetRoutine(this);
    }

    /// <summary>Called once per frame by the loop (and once at start).</summary>
    internal void Tick(bool endOfFramePhase)
    {
        if (!IsRunning) return;
        if (WaitsForEndOfFrame != endOfFramePhase) return;
        if (_resumeFrame == Time.FrameCount && !endOfFramePhase) return;
        try
        {
            if (!Ready()) return;
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, $"routine on {Host.GetType().Name}");
            Stop();
            return;
        }
        Resume();
    }

    private bool Ready() => _waitingOn switch
    {
        null => true,
        WaitInstruction w => !w.KeepWaiting(_waitState),
        Routine r => !r.IsRunning,
        Task t => t.IsCompleted,
        _ => true,
    };

    internal void Resume()
    {
        _waitingOn = null;
        _resumeFrame = Time.FrameCount;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                CrashReporter.Report(e, $"routine on {Host.GetType().Name}");
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitInstruction wait:
                    _waitState = wait.Begin();
                    _waitingOn = wait;
                    return;
                case Routine other:
                    _waitingOn = other;
                    return;
                case Task task:
                    _waitingOn = task;
                    return;
                default:
                    _waitingOn = null; // next frame
                    return;
            }
        }
        if (IsRunning) Stop();
    }
}
