using System.Diagnostics;

namespace Zelvora.Engine;

/// <summary>The source of frame time: real in the window, stepped in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Called once at the start of every frame; returns the seconds since the previous tick.</summary>
    double Tick();
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public double Now => _watch.Elapsed.TotalSeconds;

    public double Tick()
    {
        var now = Now;
        var delta = now - _last;
        _last = now;
        return delta;
    }
}

/// <summary>
/// A clock that moves only when told: every tick advances by <see cref="Step"/> plus whatever was
/// added with <see cref="Advance"/> since the last tick.
/// </summary>
public sealed class SteppedClock : IClock
{
    private double _now;
    private double _pending;

    public SteppedClock(double step = 1.0 / 60.0) => Step = step;

    public double Step { get; set; }

    public double Now => _now;

    /// <summary>Adds extra seconds to the next frame (a long frame, a pause).</summary>
    public void Advance(double seconds) => _pending += seconds;

    public double Tick()
    {
        var delta = Step + _pending;
        _pending = 0;
        _now += delta;
        return delta;
    }
}
