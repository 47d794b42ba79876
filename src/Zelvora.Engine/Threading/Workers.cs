namespace Zelvora.Engine.Threading;

/// <summary>
/// Bounded background jobs (file and codec work, sorts). Results come back through the caller's
/// await, which on the main thread resumes in the frame loop.
/// </summary>
public static class Workers
{
    private static int _running;

    /// <summary>A job started with <c>Run</c> has not ended yet (the quit path waits for these).</summary>
    public static bool Busy => Volatile.Read(ref _running) > 0;

    public static Task Run(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        Interlocked.Increment(ref _running);
        return Task.Run(() =>
        {
            try { job(); }
            finally { Interlocked.Decrement(ref _running); }
        });
    }

    public static Task<T> Run<T>(Func<T> job)
    {
        ArgumentNullException.ThrowIfNull(job);
        Interlocked.Increment(ref _running);
        return Task.Run(() =>
        {
            try { return job(); }
            finally { Interlocked.Decrement(ref _running); }
        });
    }

    /// <summary>
    /// Runs the job on a thread of its own and completes with its result, or with
    /// <paramref name="late"/>'s once <paramref name="deadline"/> has passed on <paramref name="time"/>
    /// (the real clock by default). A late job cannot be stopped; its result is dropped when it comes.
    /// </summary>
    public static async Task<T> RunWithDeadline<T>(Func<T> job, TimeSpan deadline, Func<T> late, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(job);
        ArgumentNullException.ThrowIfNull(late);
        // Its own thread, so a job that never returns holds no pool thread the rest of the game needs.
        var work = Task.Factory.StartNew(job, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        using var stop = new CancellationTokenSource();
        var timer = Task.Delay(deadline, time ?? TimeProvider.System, stop.Token);
        if (await Task.WhenAny(work, timer).ConfigureAwait(false) == work)
        {
            await stop.CancelAsync().ConfigureAwait(false);
            return await work.ConfigureAwait(false);
        }
        _ = work.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return late();
    }
}
