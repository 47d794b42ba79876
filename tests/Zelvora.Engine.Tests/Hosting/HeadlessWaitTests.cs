/*
 * Checks how long the headless host waits, by two clocks: the host's stepped one and real time. A
 * host is started for each test and disposed after it.
 */
using Zelvora.Engine.Hosting;

namespace Zelvora.Engine.Tests.Hosting;

[Collection("Engine")]
public sealed class HeadlessWaitTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_wait_gives_a_slow_worker_its_limit_in_real_time_and_gives_up_only_after_both_clocks_passed_it()
    {
        // Thirty stepped frames take a few milliseconds; a worker on a loaded machine may take far longer.
        var limit = TimeSpan.FromSeconds(30 * _host.Clock.Step);
        // Sleeps for half the limit in real time, so a wait that counted stepped frames alone
        // would give up before this worker ends.
        var slow = Task.Run(() => Thread.Sleep(TimeSpan.FromSeconds(limit.TotalSeconds / 2)));
        _host.Until("the slow worker", slow, limit);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        double start = _host.Clock.Now;
        // The condition never holds, so the wait can end only by its timeout.
        var never = Assert.Throws<TimeoutException>(() => _host.Until("what never comes", () => false, limit));
        Assert.Contains("what never comes", never.Message, StringComparison.Ordinal);
        Assert.True(watch.Elapsed >= limit, $"gave up after {watch.Elapsed.TotalMilliseconds:0} ms of real time");
        Assert.True(_host.Clock.Now - start >= limit.TotalSeconds);
    }
}
