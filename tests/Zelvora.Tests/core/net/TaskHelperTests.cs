/*
 * Pins down how long TaskHelper's waits last and how they end: on time, by a predicate, by an
 * exception or by cancellation. On the main thread a wait moves on only with the host's frames, so
 * tests step the host by hand, mostly through FramesUntilDone, and compare frame counts. Off the
 * main thread the same calls must finish with no frame at all.
 */
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Hosting;

namespace Zelvora.Tests.Core.Net;

[Collection("Engine")]
public sealed class TaskHelperTests : IDisposable
{
    /// <summary>
    /// Not readonly, since Restart replaces it; Dispose ends whichever host is current.
    /// </summary>
    private HeadlessHost _host;

    // One millisecond per frame by default, so frame counts read as milliseconds.
    public TaskHelperTests() => _host = HeadlessHost.Start(new HeadlessOptions { FrameStep = 0.001 });

    public void Dispose() => _host.Dispose();

    private void Restart(double frameStep)
    {
        // The old host goes first, so that two never run at once.
        _host.Dispose();
        _host = HeadlessHost.Start(new HeadlessOptions { FrameStep = frameStep });
    }

    /// <summary>Frames stepped until the task completed (0: complete before any frame).</summary>
    private int FramesUntilDone(Task task, int max = 2000)
    {
        var frames = 0;
        while (!task.IsCompleted && frames < max)
        {
            _host.Step();
            frames++;
        }
        // The limit turns a wait that never ends into a failed test instead of a hang. IsCompleted
        // is also true for failed and cancelled tasks, so callers check how the task ended.
        Assert.True(task.IsCompleted, $"not complete after {max} frames");
        return frames;
    }

    /// <summary>
    /// Fractions of a millisecond are cut off: 0.0015 s pauses for one frame, 0.0009 s for none.
    /// 0.7f lies slightly below 0.7, so cutting its exact product with 1000 would give 699 where
    /// 700 is expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(0.0009f, 0)]
    [InlineData(0.0015f, 1)]
    [InlineData(0.01f, 10)]
    [InlineData(0.5f, 500)]
    [InlineData(0.7f, 700)]
    public void WaitTime_pauses_the_whole_milliseconds(float seconds, int frames)
    {
        var task = TaskHelper.WaitTime(seconds);
        Assert.Equal(frames, FramesUntilDone(task));
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void WaitTick_pauses_10_ms() => Assert.Equal(10, FramesUntilDone(TaskHelper.WaitTick()));

    [Fact]
    public void Predicates_already_settled_complete_without_a_pause()
    {
        var calls = 0;
        Assert.True(TaskHelper.WaitUntil(() => { calls++; return true; }).IsCompletedSuccessfully);
        Assert.True(TaskHelper.WaitWhile(() => { calls++; return false; }).IsCompletedSuccessfully);
        // One call each: a settled predicate is not asked a second time.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_predicate_is_tested_once_per_frame_and_on_the_main_thread()
    {
        Restart(1.0 / 60);
        var main = Environment.CurrentManagedThreadId;
        var calls = 0;
        var open = false;
        var until = TaskHelper.WaitUntil(() =>
        {
            // A failure here ends up in the task, not in the test; it shows below as a call count
            // that falls short.
            Assert.Equal(main, Environment.CurrentManagedThreadId);
            calls++;
            return open;
        });
        var whileCalls = 0;
        var during = TaskHelper.WaitWhile(() => { whileCalls++; return !open; });
        _host.Step(5);
        Assert.Equal(6, calls); // once at the start, then once in each frame
        Assert.Equal(6, whileCalls);
        open = true;
        _host.Step();
        Assert.True(until.IsCompletedSuccessfully);
        Assert.True(during.IsCompletedSuccessfully);
        // The frame after the switch tests once more, 6 + 1, and ends the wait there and then.
        Assert.Equal(7, calls);
    }

    [Fact]
    public void A_throwing_predicate_ends_the_task_with_its_error()
    {
        // The first test happens inside the call itself, so the task comes back already failed.
        Assert.IsType<InvalidOperationException>(TaskHelper.WaitUntil(() => throw new InvalidOperationException()).Exception!.InnerException);

        var frames = 0;
        // Throws on its third call: one at the start, one in the first frame, one in the second.
        var later = TaskHelper.WaitWhile(() => ++frames < 3 ? true : throw new FormatException());
        FramesUntilDone(later);
        Assert.IsType<FormatException>(later.Exception!.InnerException);
    }

    [Fact]
    public void Cancellation_ends_the_pause_as_cancelled()
    {
        using var cancel = new CancellationTokenSource();
        var task = TaskHelper.WaitTime(10f, cancel.Token);
        _host.Step(3);
        Assert.False(task.IsCompleted);
        cancel.Cancel();
        // One frame is allowed for the pause to notice the token.
        _host.Step();
        Assert.True(task.IsCanceled);

        // With the token already cancelled, the pause ends as cancelled without a frame.
        Assert.True(TaskHelper.WaitTime(1f, cancel.Token).IsCanceled);
        // Nothing to cut short: no pause at all.
        Assert.True(TaskHelper.WaitTime(0f, cancel.Token).IsCompletedSuccessfully);
    }

    [Fact]
    public void The_code_after_a_pause_runs_in_the_frame_the_pause_ends()
    {
        var resumedInFrame = -1;
        async Task Probe()
        {
            await TaskHelper.WaitTime(0.005f);
            resumedInFrame = Time.FrameCount;
        }
        var task = Probe();
        Assert.Equal(5, FramesUntilDone(task));
        // The host is fresh, so its frame number equals the frames stepped: 5 ms at 1 ms each.
        Assert.Equal(5, resumedInFrame);
    }

    [Fact]
    public void Off_the_main_thread_a_pause_is_a_plain_timer()
    {
        // No frame is stepped: a pause that waited for the loop would never end.
        var task = Task.Run(async () =>
        {
            await TaskHelper.WaitTime(0.01f);
            await TaskHelper.WaitTick();
            var n = 0;
            await TaskHelper.WaitUntil(() => ++n == 3);
        });
        // Real time passes here, so the limit is generous; it only keeps a stuck pause from
        // hanging the run.
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(task.IsCompletedSuccessfully);
    }
}
