using Zelvora.Engine;
using Zelvora.Engine.Threading;

namespace Tools;

/// <summary>
/// Awaitable waits for code that must not block the frame loop. Awaited on the main thread, the
/// code after a pause runs in the main-thread queue at the first frame after the pause has
/// elapsed, so a 2 ms poll tests its predicate at most once per frame. Awaited on another thread,
/// it goes on on the thread pool.
/// </summary>
public static class TaskHelper
{
    private const int PollMilliseconds = 2;
    private const int TickMilliseconds = 10;

    /// <summary>Completes as soon as the predicate returns true; tested at once, then every 2 ms.</summary>
    /// <remarks>An exception from the predicate ends the task with that exception.</remarks>
    public static async Task WaitUntil(Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        while (!predicate()) await Pause(PollMilliseconds, CancellationToken.None);
    }

    /// <summary>Completes as soon as the predicate returns false; tested at once, then every 2 ms.</summary>
    public static async Task WaitWhile(Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        while (predicate()) await Pause(PollMilliseconds, CancellationToken.None);
    }

    /// <summary>Completes after 10 ms.</summary>
    public static Task WaitTick() => Pause(TickMilliseconds, CancellationToken.None);

    /// <summary>
    /// Completes at once when <paramref name="seconds"/> ≤ 0, else after seconds × 1000 cut toward
    /// zero to whole milliseconds (so 0.0009 s completes at once).
    /// </summary>
    public static Task WaitTime(float seconds) => WaitTime(seconds, CancellationToken.None);

    /// <summary>As <see cref="WaitTime(float)"/>, or ends early as cancelled when the token is cancelled.</summary>
    public static Task WaitTime(float seconds, CancellationToken token)
    {
        // The product stays in single precision, as the seconds are given: 0.7 s is 700 ms.
        var product = seconds * 1000f;
        if (!(seconds > 0) || !(product >= 1f)) return Task.CompletedTask;
        var ms = product >= int.MaxValue ? int.MaxValue : (int)product;
        return Pause(ms, token);
    }

    /// <remarks>
    /// With the wall clock a timer is the same pause: the awaiting code captured the main thread's
    /// context and is posted back into its queue when the timer fires. Any other frame clock (the
    /// stepped clock of tests and tools) only the frame loop can read, so on the main thread the
    /// pause is then tested in the queue against that clock.
    /// </remarks>
    private static Task Pause(int milliseconds, CancellationToken token)
    {
        var clock = EngineLoop.Current.Clock;
        if (clock is not RealClock && MainThread.IsMainThread)
            return FramePause.Start(MainThread.Queue, clock, milliseconds, token);
        return Task.Delay(milliseconds, token);
    }

    /// <summary>
    /// A pause measured on the frame loop's clock, tested once per drain of the main-thread queue.
    /// Completing it inside the drain lets the awaiting code go on in the same frame: the awaiter
    /// captured the main thread's context, which is the current one there.
    /// </summary>
    private sealed class FramePause
    {
        private readonly TaskCompletionSource _done = new();
        private readonly MainThreadQueue _queue;
        private readonly IClock _clock;
        private readonly double _due;
        private readonly CancellationToken _token;

        private FramePause(MainThreadQueue queue, IClock clock, double due, CancellationToken token)
        {
            _queue = queue;
            _clock = clock;
            _due = due;
            _token = token;
        }

        public static Task Start(MainThreadQueue queue, IClock clock, int milliseconds, CancellationToken token)
        {
            if (token.IsCancellationRequested) return Task.FromCanceled(token);
            var pause = new FramePause(queue, clock, clock.Now + milliseconds / 1000.0, token);
            queue.Post(pause.Check);
            return pause._done.Task;
        }

        private void Check()
        {
            if (_token.IsCancellationRequested)
            {
                _done.TrySetCanceled(_token);
                return;
            }
            if (_clock.Now >= _due - 1e-9)
            {
                _done.TrySetResult();
                return;
            }
            // Posted work that posts again runs at the next drain: once per frame.
            _queue.Post(Check);
        }
    }
}
