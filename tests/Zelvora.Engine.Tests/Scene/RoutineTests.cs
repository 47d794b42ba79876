/*
 * Drives routines and delayed calls through a headless engine host and checks the frame on which
 * each one resumes or ends. A test starts its routines on a component, moves time on with Step at
 * 0.1 s a frame, then reads a log, a counter or the handle. Frame count and crash reports are
 * static members, so the tests share one xUnit collection, which runs them one after another, and
 * the host is disposed after each.
 */
using System.Collections;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.Tests.Scene;

[Collection("Engine")]
public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start(new HeadlessOptions { FrameStep = 0.1 });
    private readonly Host _c;

    /// <summary>
    /// Field initializers run before this body, so the host is already started when the scene
    /// object is created. xUnit builds a new instance, and so a new host, for each test case.
    /// </summary>
    public RoutineTests() => _c = new SceneObject("host").AddComponent<Host>();

    public void Dispose() => _host.Dispose();

    private sealed class Host : Component { }

    /// <summary>Runs a routine that records the frame of every resume.</summary>
    private List<int> Run(Func<IEnumerator> waitFactory, int frames, out Routine handle)
    {
        var frames_ = new List<int>();
        IEnumerator Body()
        {
            frames_.Add(Time.FrameCount);
            yield return waitFactory();
            frames_.Add(Time.FrameCount);
        }
        // The body runs to its first yield inside StartRoutine, which is why frame 0 is recorded
        // before any Step.
        handle = _c.StartRoutine(Body());
        _host.Step(frames);
        return frames_;
    }

    private static IEnumerator Yield(object? instruction)
    {
        yield return instruction;
    }

    /// <summary>
    /// With frames of 0.1 s, 0.3 s ends on frame 3. 0.25 s falls between frames 2 and 3, so it also
    /// resumes on 3.
    /// </summary>
    public static IEnumerable<object?[]> Waits() => new[]
    {
        new object?[] { "next frame", null, 1 },
        new object?[] { "0.3 s of frame time", Wait.Seconds(0.3f), 3 },
        new object?[] { "0.25 s real", Wait.RealSeconds(0.25f), 3 },
        new object?[] { "fixed step", Wait.FixedStep, 1 },
        new object?[] { "end of frame", Wait.EndOfFrame, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_the_expected_frame(string name, object? instruction, int expectedFrame)
    {
        // The wait sits in a nested enumerator, so the outer body must resume in the same frame in
        // which the inner one ends.
        var frames = Run(() => Yield(instruction), 5, out _);
        Assert.True(frames.Count == 2, name);
        Assert.Equal(0, frames[0]);
        Assert.Equal(expectedFrame, frames[1]);
    }

    [Fact]
    public void Predicate_waits_are_checked_once_per_frame()
    {
        var flag = false;
        var checks = 0;
        var frames = Run(() => Yield(Wait.Until(() => { checks++; return flag; })), 3, out var handle);
        Assert.Single(frames);
        // Three steps give three checks, so starting the routine must not evaluate the predicate
        // by itself.
        Assert.Equal(3, checks);
        flag = true;
        _host.Step();
        Assert.Equal(2, frames.Count);
        Assert.False(handle.IsRunning);

        var whileFrames = Run(() => Yield(Wait.While(() => !flag)), 1, out _);
        Assert.Equal(2, whileFrames.Count);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner-1");
            yield return null;
            log.Add("inner-2");
        }
        IEnumerator Outer()
        {
            // Here the enumerator is yielded directly; below, the same code runs under its own
            // handle and this routine waits for that handle.
            yield return Inner();
            log.Add("after-inner");
            var other = _c.StartRoutine(Inner());
            yield return other;
            log.Add("after-other");
        }
        _c.StartRoutine(Outer());
        _host.Step(4);
        Assert.Equal(new[] { "inner-1", "inner-2", "after-inner", "inner-1", "inner-2", "after-other" }, log);
    }

    [Fact]
    public void Stop_by_handle_and_on_deactivation_and_empty_handle_ignored()
    {
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }
        var a = _c.StartRoutine(Forever());
        _host.Step(2);
        _c.StopRoutine(a);
        _c.StopRoutine(null);
        var at = ticks;
        _host.Step(2);
        Assert.Equal(at, ticks);
        Assert.False(a.IsRunning);

        var b = _c.StartRoutine(Forever());
        // Deactivating the owner has to end the routine, not just pause it, so its handle must
        // stop reporting that it runs.
        _c.Owner.SetActive(false);
        at = ticks;
        _host.Step(2);
        Assert.Equal(at, ticks);
        Assert.False(b.IsRunning);
    }

    [Fact]
    public void Routine_on_a_kept_object_survives_a_scene_switch()
    {
        _host.World.Scenes.Register("next", () => new SceneObject("scene-object"));
        var kept = new SceneObject("kept");
        kept.KeepAcrossScenes();
        var host = kept.AddComponent<Host>();
        var ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var r = host.StartRoutine(Count());
        _host.LoadScene("next");
        // Read after the load, so frames the load itself may run do not count towards the three.
        var before = ticks;
        _host.Step(3);
        Assert.True(r.IsRunning);
        Assert.Equal(before + 3, ticks);
        Assert.True(_c.IsDestroyed);
    }

    [Fact]
    public void Throwing_routine_is_reported_and_stopped()
    {
        // The reporter is static, so reports left by earlier tests are cleared before the search
        // below.
        Diagnostics.CrashReporter.Clear();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var r = _c.StartRoutine(Bad());
        _host.Step(2);
        Assert.False(r.IsRunning);
        Assert.Contains(Diagnostics.CrashReporter.Reports, c => c.Exception.Message == "boom");
    }

    [Fact]
    public void Delayed_calls_run_once_after_their_delay_and_can_be_cancelled()
    {
        var calls = new List<string>();
        _c.Invoke("a", 0.25f, () => calls.Add("a"));
        _c.Invoke("b", 0.25f, () => calls.Add("b"));
        Assert.True(_c.IsInvoking("a"));
        _c.CancelInvoke("b");
        Assert.False(_c.IsInvoking("b"));
        // Two frames reach 0.2 s, short of 0.25 s; the third reaches 0.3 s and makes the call.
        _host.Step(2);
        Assert.Empty(calls);
        _host.Step(1);
        Assert.Equal(new[] { "a" }, calls);
        Assert.False(_c.IsInvoking("a"));
        _host.Step(5);
        Assert.Single(calls);
    }
}
