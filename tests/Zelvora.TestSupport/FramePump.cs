using System.Diagnostics;
using Zelvora.Engine.Hosting;

namespace Zelvora.TestSupport;

/// <summary>
/// Steps a headless host until a task completes, bounded by real time rather than by frames:
/// requests to the loopback server take real milliseconds while a stepped frame takes none.
/// </summary>
public static class FramePump
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(15);

    /// <summary>Steps frames (sleeping briefly between them) until the task completes; false if the limit passed first.</summary>
    public static bool Run(HeadlessHost host, Task task, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        var max = limit ?? DefaultLimit;
        while (!task.IsCompleted && watch.Elapsed < max)
        {
            host.Step();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        return task.IsCompleted;
    }

    /// <summary>Steps until the task completes and returns its result (or rethrows its exception).</summary>
    /// <exception cref="TimeoutException">The task did not complete within the limit.</exception>
    public static T Run<T>(HeadlessHost host, Task<T> task, TimeSpan? limit = null)
    {
        if (!Run(host, (Task)task, limit)) throw new TimeoutException("task did not complete in time");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames (sleeping briefly between them) until the condition holds; false if the limit passed first.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);
        var watch = Stopwatch.StartNew();
        var max = limit ?? DefaultLimit;
        while (!condition() && watch.Elapsed < max)
        {
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
