using Zelvora.Engine.Diagnostics;

namespace Zelvora.Engine.Threading;

/// <summary>
/// The lock-protected queue of work for the main thread, drained once per frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private List<(SendOrPostCallback Callback, object? State)> _pending = new();
    private List<(SendOrPostCallback Callback, object? State)> _running = new();

    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Makes the calling thread the main thread.</summary>
    public void BindToCurrentThread() => MainThreadId = Environment.CurrentManagedThreadId;

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    public void Post(SendOrPostCallback callback, object? state)
    {
        lock (_gate) _pending.Add((callback, state));
    }

    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>
    /// Runs everything queued before this call. Work queued by that work (a continuation that
    /// awaits again) runs at the next drain, so waits that poll through the queue test at most
    /// once per frame. An exception is logged with its stack and does not stop the others.
    /// </summary>
    public void Drain()
    {
        lock (_gate)
        {
            (_pending, _running) = (_running, _pending);
        }
        foreach (var (callback, state) in _running)
        {
            try { callback(state); }
            catch (Exception e) { CrashReporter.Report(e, "main-thread queue"); }
        }
        _running.Clear();
    }
}

/// <summary>Posts every continuation into the frame loop's queue.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    public MainThreadQueue Queue { get; }

    public MainThreadSynchronizationContext(MainThreadQueue queue) => Queue = queue;

    public override void Post(SendOrPostCallback d, object? state) => Queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Queue.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Queue.Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
