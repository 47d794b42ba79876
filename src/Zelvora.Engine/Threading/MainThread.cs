namespace Zelvora.Engine.Threading;

/// <summary>
/// The process's one main-thread queue. The frame loop drains it; code on other threads posts
/// its results here.
/// </summary>
public static class MainThread
{
    public static MainThreadQueue Queue { get; private set; } = new();

    public static MainThreadSynchronizationContext Context { get; private set; } = new(Queue);

    public static bool IsMainThread => Queue.IsMainThread;

    public static void Post(Action action) => Queue.Post(action);

    /// <summary>Makes the calling thread the main thread with a fresh queue and context installed.</summary>
    public static void Install()
    {
        Queue = new MainThreadQueue();
        Queue.BindToCurrentThread();
        Context = new MainThreadSynchronizationContext(Queue);
        SynchronizationContext.SetSynchronizationContext(Context);
    }
}
