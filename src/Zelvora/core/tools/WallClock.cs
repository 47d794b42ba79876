using Zelvora.Engine;
namespace Tools;

/// <summary>
/// The device's local wall clock. Code that follows the calendar (the daily release schedule, the
/// daily calendar's suggestions) reads the time only here, so that tests can walk it across days.
/// </summary>
/// <remarks>Not the frame clock of the engine: this is the time of day the player sees.</remarks>
public static class WallClock
{
    private static readonly Func<DateTime> System = () => DateTime.Now;

    private static Func<DateTime> _now = System;

    static WallClock() => ProcessState.Register(nameof(WallClock), Reset);

    /// <summary>The local date and time now.</summary>
    public static DateTime Now => _now();

    /// <summary>The same instant in UTC.</summary>
    public static DateTime UtcNow => Now.ToUniversalTime();

    /// <summary>Today at 00:00, local.</summary>
    public static DateTime Today => Now.Date;

    /// <summary>Tests only: reads <paramref name="now"/> instead of the system clock until the result is disposed.</summary>
    internal static IDisposable Use(Func<DateTime> now)
    {
        ArgumentNullException.ThrowIfNull(now);
        var previous = _now;
        _now = now;
        return new Restore(previous);
    }

    /// <summary>Tests only: back to the system clock.</summary>
    internal static void Reset() => _now = System;

    private sealed class Restore(Func<DateTime> previous) : IDisposable
    {
        public void Dispose() => _now = previous;
    }
}
