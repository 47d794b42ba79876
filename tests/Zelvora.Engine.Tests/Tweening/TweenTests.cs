/*
 * Tests the easing curves by themselves, then tweens and sequences that run on them. Tweens are
 * built through Tweens and write into local variables by way of their setter lambdas. Most tests
 * move time by hand, with Run calling Update on the current TweenManager, so no real time passes;
 * the time scale test goes through the host's frame loop instead. A fresh headless host is started
 * for each tween test and disposed after it.
 */
using System.Numerics;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Tweening;

namespace Zelvora.Engine.Tests.Tweening;

public class EaseTests
{
    // Reference values of the standard curves at t = 0.25, 0.5, 0.75.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875f, 0.984375f)]
    [InlineData(Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f)]
    [InlineData(Ease.InCirc, 0.0317542f, 0.1339746f, 0.3385622f)]
    [InlineData(Ease.OutCirc, 0.6614378f, 0.8660254f, 0.9682458f)]
    [InlineData(Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f)]
    [InlineData(Ease.Unset, 0.4375f, 0.75f, 0.9375f)] // the default ease is OutQuad
    public void Every_named_ease_matches_its_curve(Ease ease, float at25, float at50, float at75)
    {
        // The ends are the same for each curve, so they are checked here and not in the data rows.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
        Assert.Equal(at25, Eases.Evaluate(ease, 0.25f), 5);
        Assert.Equal(at50, Eases.Evaluate(ease, 0.5f), 5);
        Assert.Equal(at75, Eases.Evaluate(ease, 0.75f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 7f), 5); // clamped
    }

    [Theory]
    [InlineData("linear", Ease.Linear)]
    [InlineData("InOutSine", Ease.InOutSine)]
    [InlineData("outcubic", Ease.OutCubic)]
    [InlineData("bogus", Ease.Unset)]
    public void Eases_parse_by_name(string name, Ease expected) => Assert.Equal(expected, Eases.Parse(name));
}

[Collection("Engine")]
public class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    /// <summary>
    /// Field initialisers run in text order, so the manager is read after the host has started.
    /// Keep this field below _host.
    /// </summary>
    private readonly TweenManager _m = TweenManager.Current;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Advances in fixed steps until the given time is covered. The small margin keeps rounding in
    /// the summed t from adding a step: Run(0.3f) makes three updates of 0.1, not four. A time that
    /// is no multiple of the step is overshot by part of a step.
    /// </summary>
    private void Run(float seconds, float step = 0.1f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step) _m.Update(step, step);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 7.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 1.4644661f)]
    [InlineData(Ease.OutCubic, 1f, 10f)]
    public void Value_at_a_given_time_follows_the_ease(Ease ease, float time, float expected)
    {
        float v = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(ease);
        // A step of 0.05 divides each of the times in the data, so the last update lands on the
        // time asked for.
        Run(time, 0.05f);
        Assert.Equal(expected, v, 3);
    }

    [Fact]
    public void Start_value_is_read_when_the_tween_first_plays_after_its_delay()
    {
        float v = 0;
        bool done = false;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done = true);
        Run(0.3f);
        Assert.Equal(0, v);
        v = 4; // changed during the delay: the tween starts from here
        // The total is now 1.0 s, of which 0.5 s was delay. The tween is half way from 4 to 10,
        // which is 7; had it read its start value when created, it would be at 5.
        Run(0.7f);
        Assert.Equal(4 + 6 * 0.5f, v, 3);
        // At 1.6 s in total the tween is past its end at 1.5 s, so it holds 10 and has left the
        // manager.
        Run(0.6f);
        Assert.Equal(10, v, 3);
        Assert.True(done);
        Assert.Equal(0, _m.Count);
    }

    [Fact]
    public void Sequence_runs_callbacks_and_intervals_in_time_order_even_when_a_frame_jumps_over_them()
    {
        var log = new List<string>();
        float x = 0;
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add($"move1 x={x}")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"after interval x={x}"))
            .Append(Tweens.To(() => x, v => x = v, 3f, 1f).SetEase(Ease.Linear).OnStart(() => log.Add($"move2 starts x={x}")))
            .InsertCallback(0.25f, () => log.Add("inserted"))
            .OnComplete(() => log.Add("done"));
        // The two moves and the interval add up to 1 + 0.5 + 1. Callbacks take no time, and the
        // inserted one lies inside the first move.
        Assert.Equal(2.5f, seq.Duration, 4);
        _m.Update(3f, 3f); // one huge frame
        // The inserted callback belongs to 0.25 s, so it comes before the end of the first move
        // although it was added later. The logged x values show that each move reaches its end
        // value before the next entry runs.
        Assert.Equal(new[] { "start", "inserted", "move1 x=1", "after interval x=1", "move2 starts x=1", "done" }, log);
        Assert.Equal(3f, x, 3);
    }

    [Fact]
    public void Join_plays_alongside_the_last_appended_and_insert_at_its_time()
    {
        float a = 0, b = 0, c = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 1f, 2f).SetEase(Ease.Linear))
            .Insert(0.5f, Tweens.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear));
        // The first two tweens both start at 0, and b needs 2 s, so it is at a quarter. The third
        // only starts at this moment and is still 0.
        Run(0.5f);
        Assert.Equal((0.5f, 0.25f, 0f), (a, b, c), new Tol());
        // At 1 s, a has ended, b is half way, and c has run its 0.5 s from 0.5 to 1.
        Run(0.5f);
        Assert.Equal((1f, 0.5f, 1f), (a, b, c), new Tol());
        Assert.Equal(0, _m.Count - 1); // the sequence is the only managed tween
    }

    [Fact]
    public void Kill_stops_where_it_stands_and_kill_with_complete_jumps_to_the_end()
    {
        float v = 0, w = 0;
        int completes = 0;
        var t1 = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        var t2 = Tweens.To(() => w, x => w = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        Run(0.5f);
        t1.Kill();
        t2.Kill(complete: true);
        // Another second would carry a living tween to its end, so v staying at 5 proves that the
        // plain kill holds. Only the completing kill raises the counter.
        Run(1f);
        Assert.Equal(5f, v, 3);
        Assert.Equal(10f, w, 3);
        Assert.Equal(1, completes);
        Assert.False(t1.IsActive);
        Assert.Equal(0, _m.Count);
    }

    [Fact]
    public void Complete_of_a_sequence_fires_its_remaining_callbacks_and_end_values()
    {
        var log = new List<string>();
        float v = 0;
        var seq = Tweens.Sequence()
            .AppendInterval(1f)
            .AppendCallback(() => log.Add("cb"))
            .Append(Tweens.To(() => v, x => v = x, 2f, 1f))
            .OnComplete(() => log.Add("complete"));
        Run(0.2f);
        // Only 0.2 s of the first interval has passed, so the callback and the move both still lie
        // ahead and must be caught up in order.
        seq.Complete();
        Assert.Equal(new[] { "cb", "complete" }, log);
        Assert.Equal(2f, v, 4);
    }

    [Fact]
    public void Kill_by_target_only_touches_that_targets_tweens()
    {
        var target = new object();
        float a = 0, b = 0;
        Tweens.To(() => a, x => a = x, 1f, 1f).SetTarget(target);
        Tweens.To(() => b, x => b = x, 1f, 1f);
        Assert.True(Tweens.IsTweening(target));
        // The result is the number of tweens killed. The tween without a target stays, which is
        // why the count below is 1.
        Assert.Equal(1, Tweens.Kill(target, complete: true));
        Assert.Equal(1f, a);
        Assert.False(Tweens.IsTweening(target));
        Assert.Equal(1, _m.Count);
    }

    [Fact]
    public void Infinite_yoyo_goes_back_and_forth_forever()
    {
        float v = 0;
        int steps = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);
        var seen = new List<float>();
        // Nine half seconds make 4.5 s. Each leg of 1 s, up or down, counts as one step, so four
        // are complete and the fifth is half way up.
        for (int i = 0; i < 9; i++) { Run(0.5f); seen.Add(MathF.Round(v, 3)); }
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f, 0.5f }, seen);
        Assert.True(t.IsActive);
        Assert.Equal(4, steps);
        // A long run in whole seconds checks that the loop count of -1 never runs out.
        Run(1000f, 1f);
        Assert.True(t.IsActive);
        t.Kill();
        Assert.Equal(0, _m.Count);
    }

    [Fact]
    public void Infinite_yoyo_sequence_with_insert_repeats_its_period()
    {
        // hint-like: up in 1 s, down in 1 s, rest 1.5 s, forever
        float curl = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => curl, x => curl = x, 0.04f, 1f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => curl, x => curl = x, 0f, 1f).SetEase(Ease.Linear))
            .AppendInterval(1.5f)
            .SetLoops(-1);
        // The duration is that of one pass, 1 + 1 + 1.5, even though the sequence loops for ever.
        Assert.Equal(3.5f, seq.Duration, 4);
        // 0.5 s into the second pass the first move is half way to 0.04. One more period of 3.5 s
        // must land on the same value.
        Run(3.5f + 0.5f);
        Assert.Equal(0.02f, curl, 4);
        Run(3.5f);
        Assert.Equal(0.02f, curl, 4);
    }

    [Fact]
    public void Restart_loops_replay_from_the_start_value()
    {
        float v = 0;
        Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(3);
        // The second of three passes is half done. Without the jump back to the start value, v
        // would still be 1.
        Run(1.5f);
        Assert.Equal(0.5f, v, 3);
        // 3.1 s in total is past the end of the third pass at 3 s, so the tween stops at its end
        // value and is removed.
        Run(1.6f);
        Assert.Equal(1f, v, 3);
        Assert.Equal(0, _m.Count);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale_in_the_frame_loop()
    {
        float scaled = 0, unscaled = 0;
        // The time scale is static and outlives this test, so it is put back in a finally block
        // even when a step throws.
        Time.TimeScale = 0f;
        try
        {
            Tweens.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
            Tweens.To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
            _host.Step(30); // half a second at 60 frames per second
        }
        finally { Time.TimeScale = 1f; }
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 2);
    }

    [Fact]
    public void Vector_and_colour_tweens_interpolate_every_component()
    {
        var p = Vector3.Zero;
        var c = Zelvora.Engine.Rendering.Color.Black;
        Tweens.To(() => p, x => p = x, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        // Alpha runs from opaque to 0 while red runs from 0 to 1, so both meet at 0.5 half way.
        Tweens.To(() => c, x => c = x, Zelvora.Engine.Rendering.Color.White.WithAlpha(0), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(new Vector3(1, 2, 3), p);
        Assert.Equal(0.5f, c.R, 4);
        Assert.Equal(0.5f, c.A, 4);
    }

    [Fact]
    public void A_callback_that_throws_is_reported_and_the_tween_goes_on()
    {
        // Reports are kept in static state, so older ones must go before the check for a single
        // report means anything.
        Zelvora.Engine.Diagnostics.CrashReporter.Clear();
        float v = 0;
        bool done = false;
        Tweens.Sequence()
            .AppendCallback(() => throw new InvalidOperationException("boom"))
            .Append(Tweens.To(() => v, x => v = x, 1f, 0.2f))
            .OnComplete(() => done = true);
        Run(0.5f);
        Assert.True(done);
        Assert.Single(Zelvora.Engine.Diagnostics.CrashReporter.Reports);
    }

    /// <summary>
    /// Compares three floats at once with a tolerance of 0.001. The hash is constant because values
    /// that count as equal may differ in their bits, and equal values must share a hash.
    /// </summary>
    private sealed class Tol : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f && MathF.Abs(a.Item3 - b.Item3) < 1e-3f;
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
