/*
 * Checks what the frame loop does when its lists change while it is walking them. One object
 * carries a hook that destroys one component and adds another in the middle of the update walk,
 * while a renderer removes one renderer and adds another in the middle of the draw walk. Stepping
 * the host frame by frame then shows which changes take effect at once and which wait.
 */
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.Tests.Core;

[Collection("Engine")]
public class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    /// <summary>
    /// Reports are kept statically, so old ones are dropped to let the closing check speak for this
    /// test alone.
    /// </summary>
    public FrameLoopTests() => CrashReporter.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class Hook : Component
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    private sealed class Counter : Component
    {
        public int Updates, LateUpdates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    [Fact]
    public void Components_and_renderers_changed_during_their_walk_wait_for_the_next_frame_or_drop_out()
    {
        var o = new SceneObject("o");
        var hook = o.AddComponent<Hook>();
        var doomed = o.AddComponent<Counter>(); // walks after the hook
        var draws = new List<string>();
        Action<IGraphics> second = _ => draws.Add("second");
        Action<IGraphics> late = _ => draws.Add("late");
        bool swap = false;
        Action<IGraphics> first = _ =>
        {
            draws.Add("first");
            if (!swap) return;
            // The flag is lowered first so that the lists change in one frame only.
            swap = false;
            _host.World.RemoveRenderer(second);
            _host.World.AddRenderer(3, late);
        };
        _host.World.AddRenderer(1, first);
        _host.World.AddRenderer(2, second);
        _host.Step();
        Assert.Equal(new[] { "first", "second" }, draws);

        Counter? born = null;
        hook.OnUpdate = () =>
        {
            // The hook unhooks itself, so the destroy and the add happen once.
            hook.OnUpdate = null;
            doomed.DestroySelf();
            born = o.AddComponent<Counter>();
        };
        swap = true;
        // The first step has already updated this counter, so the check compares with its present
        // value and not with zero.
        int doomedUpdates = doomed.Updates;
        draws.Clear();
        _host.Step();
        Assert.Equal(doomedUpdates, doomed.Updates); // destroyed before its turn came
        Assert.Equal((0, 0), (born!.Updates, born.LateUpdates)); // starts next frame
        Assert.Equal(new[] { "first", "second" }, draws); // this frame's renderers as they were

        draws.Clear();
        _host.Step();
        Assert.Equal((1, 1), (born.Updates, born.LateUpdates));
        // The removed renderer is gone and the added one, with order 3, draws after the first.
        Assert.Equal(new[] { "first", "late" }, draws);
        Assert.Empty(CrashReporter.Reports);
    }
}
