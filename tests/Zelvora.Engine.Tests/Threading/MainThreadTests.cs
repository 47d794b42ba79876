/*
 * Checks how work gets back onto the main thread of a headless engine, where the test's own thread
 * plays that part. Work enters through MainThread.Post or an await, and runs only when the test
 * advances frames with Step or Until.
 */
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Threading;

namespace Zelvora.Engine.Tests.Threading;

[Collection("Engine")]
public sealed class MainThreadTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Await_of_worker_task_resumes_on_the_main_thread_in_a_later_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var startFrame = Time.FrameCount;
        // -1 is no valid thread id, so a flow that never resumed fails the check.
        int resumedOn = -1, resumedFrame = -1;
        async Task Flow()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
        }
        var task = Flow();
        _host.Until("the worker flow to end", task);
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedFrame > startFrame);
    }

    [Fact]
    public void Exception_in_posted_work_is_reported_and_the_rest_still_runs()
    {
        CrashReporter.Clear();
        var ran = false;
        // The failing action is posted first, so ran can only become true if the queue goes on
        // after the exception.
        MainThread.Post(() => throw new InvalidOperationException("posted"));
        MainThread.Post(() => ran = true);
        _host.Step();
        Assert.True(ran);
        Assert.Contains(CrashReporter.Reports, r => r.Exception.Message == "posted");
    }

    [Fact]
    public void Work_posted_during_a_drain_waits_for_the_next_frame()
    {
        var frames = new List<int>();
        MainThread.Post(() =>
        {
            frames.Add(Time.FrameCount);
            MainThread.Post(() => frames.Add(Time.FrameCount));
        });
        // Two frames give two drains: if the outer action runs in frame 7, the inner one must run
        // in frame 8.
        _host.Step(2);
        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }
}
