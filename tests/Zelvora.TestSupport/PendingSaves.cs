using Zelvora.Engine.Hosting;

namespace Zelvora.TestSupport;

/// <summary>
/// Progress files are written on workers after the save call has returned, and a save asked for
/// on the main thread ends in a frame. A test bed waits for them when it ends, so that no write
/// lands in its data folder as the folder is removed, or runs on into the next test.
/// </summary>
public static class PendingSaves
{
    /// <summary>Real time a bed without a host gives the writes still running.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Waits until no progress write of the process is running or waiting, stepping
    /// <paramref name="host"/> (when there is one) so that the writes' ends can run.
    /// </summary>
    /// <exception cref="TimeoutException">A write was still running when the wait gave up.</exception>
    public static void WaitForAll(HeadlessHost? host)
    {
        if (ProgressWriteQueue.AllIdle) return;
        const string what = "the progress writes still running at the end of the test";
        if (host != null) host.Until(what, () => ProgressWriteQueue.AllIdle);
        else if (!SpinWait.SpinUntil(() => ProgressWriteQueue.AllIdle, Limit))
            throw new TimeoutException($"gave up waiting for {what} after {Limit.TotalSeconds:0} s");
    }
}
