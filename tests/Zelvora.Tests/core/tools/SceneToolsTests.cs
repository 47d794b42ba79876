/*
 * Tests the scene helpers against a headless engine: singletons, the updater, the back button, the
 * object pool and the cached waits. xunit builds a new instance of the class per test, so a test
 * gets its own host, which Dispose shuts down afterwards. Nothing moves until a test steps the
 * host; frames, input and routines advance from there. The Engine collection keeps these tests
 * from running in parallel with others in it, which matters because the singletons are reached
 * through static members.
 */
using Daily.Tools;
using Tools;
using Tools.Back;
using Tools.Singletons;
using Tools.Updater;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Input;
using Zelvora.Engine.Scene;

namespace Zelvora.Tests.Core.Tools;

[Collection("Engine")]
public sealed class SceneToolsTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    public sealed class Keeper : SingletoneComponent<Keeper>
    {
    }

    public sealed class Plain : Component
    {
    }

    [Fact]
    public void ComponentSingletonIsMadeOnceOnAKeptObjectAndRemadeAfterDestroy()
    {
        var first = Keeper.Instance;
        Assert.Same(first, Keeper.Instance);
        Assert.Equal("Keeper", first.Owner.Name);
        Assert.True(first.Owner.IsKeptAcrossScenes);

        // Destroying the owner must invalidate the stored instance: the next read of Instance
        // builds a new component instead of handing back the destroyed one.
        first.Owner.Destroy();
        var second = Keeper.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);

        var mono = SingletoneMono<Plain>.Instance;
        Assert.Same(mono, SingletoneMono<Plain>.Instance);
        Assert.Equal("Plain", mono.Owner.Name);
        Assert.True(mono.Owner.IsKeptAcrossScenes);
    }

    [Fact]
    public void ComponentSingletonSurvivesASceneLoad()
    {
        // Scenes are registered as factories, so loading "a" builds its object at that moment. The
        // keeper has to come through the load as the same object, not as a fresh one made on the
        // next access.
        _host.World.Scenes.Register("a", () => new SceneObject("scenery"));
        var keeper = Keeper.Instance;
        _host.LoadScene("a");
        Assert.Same(keeper, Keeper.Instance);
        Assert.False(keeper.IsDestroyed);
    }

    private sealed class Ticker(List<string> log, string name, Action? onTick = null) : IUpdateMono
    {
        public void Tick()
        {
            log.Add(name);
            onTick?.Invoke();
        }
    }

    [Fact]
    public void UpdaterTicksInOrderIncludingEntriesAddedDuringThePass()
    {
        var log = new List<string>();
        var updater = UpdaterMono.Instance;
        var late = new Ticker(log, "late");
        // Without this flag "a" would add another "late" on each tick, and the second pass would
        // log more entries than expected.
        var added = false;
        updater.Add(new Ticker(log, "a", () =>
        {
            if (added) return;
            added = true;
            updater.Add(late);
        }));
        var b = new Ticker(log, "b");
        updater.Add(b);

        // "late" joins the list while "a" is ticking and is still reached in the same pass, after
        // "b". The updater therefore has to notice growth while it iterates.
        _host.Step();
        Assert.Equal(new[] { "a", "b", "late" }, log);

        log.Clear();
        updater.Remove(b);
        updater.Add(late); // no duplicate test: ticks twice
        _host.Step();
        Assert.Equal(new[] { "a", "late", "late" }, log);
    }

    [Fact]
    public void BackButtonFiresOnEscapeReleasedUnlessHeldOff()
    {
        var back = BackButton.Instance;
        var fired = new List<int>();
        // The handler captures this variable, not its value, and the loop below counts with the
        // same variable. The number logged is therefore the frame being stepped when OnBack fires.
        var frame = 0;
        back.OnBack += () => fired.Add(frame);

        InputState.InjectKeyTap(Key.Escape); // pressed on frame 1, released on frame 2
        for (frame = 1; frame <= 3; frame++)
            _host.Step();
        Assert.Equal(new[] { 2 }, fired);

        // Holds nest: two Disable calls and one Enable leave one hold in place, so the tap that
        // follows adds nothing to fired.
        back.Disable();
        back.Disable();
        back.Enable();
        InputState.InjectKeyTap(Key.Escape);
        _host.Step(2);
        Assert.Single(fired);

        // The first Enable lifts the hold left from above and the second one finds none. Disable
        // then sets one hold, EnableAndClear drops it, and the next tap raises the total to 2.
        back.Enable();
        back.Enable(); // never below zero
        back.Disable();
        back.EnableAndClear();
        InputState.InjectKeyTap(Key.Escape);
        _host.Step(2);
        Assert.Equal(2, fired.Count);
    }

    public sealed class Cell : Component, IPoolable
    {
        /// <summary>
        /// Counts creations across instances and doubles as the source of ids. OnCreate increments
        /// before it assigns, so ids start at 1 and follow the order of creation.
        /// </summary>
        public static int Made;
        public int Id { get; private set; }
        public List<string> Events { get; } = new();

        public void OnCreate()
        {
            Id = ++Made;
            Events.Add("create");
        }

        public void OnSpawn() => Events.Add("spawn");

        public void OnDespawn() => Events.Add("despawn");
    }

    private MonoObjectPool<Cell> MakePool(SceneObject container, int count, int group)
    {
        // The reset has to come before the constructor below, because the pool creates its first
        // items there and their ids would otherwise continue from an earlier test.
        Cell.Made = 0;
        // The pool finds its template by the name "cell". The factory attaches the new object to
        // the parent it is given, which is how the items end up under the container.
        Templates.Register("cell", parent =>
        {
            var o = new SceneObject("cell");
            o.SetParent(parent);
            o.AddComponent<Cell>();
            return o;
        });
        return new MonoObjectPool<Cell>(count, group, container, "cell");
    }

    [Fact]
    public void PoolGrowsByGroupsOnlyWhenEmpty()
    {
        var container = new SceneObject("container");
        var pool = MakePool(container, 10, 4);
        Assert.Equal(10, Cell.Made);
        Assert.Equal(10, container.Children.Count);

        var spawned = Enumerable.Range(0, 10).Select(_ => pool.Spawn()).ToList();
        Assert.Equal(10, Cell.Made);
        Assert.Equal(Enumerable.Range(1, 10), spawned.Select(c => c.Id)); // oldest first
        Assert.Equal(new[] { "create", "spawn" }, spawned[0].Events);

        // The ten starting items are in use, so this call creates a group of four, ids 11 to 14.
        // It hands out 11 and leaves three idle: 10 + 4 made, 11 active.
        var eleventh = pool.Spawn();
        Assert.Equal(14, Cell.Made);
        Assert.Equal(11, eleventh.Id);
        Assert.Equal(3, pool.Idle.Count);
        Assert.Equal(11, pool.Active.Count);
    }

    [Fact]
    public void DespawnedItemReturnsUnderTheContainerBehindOlderIdleItems()
    {
        var container = new SceneObject("container");
        var elsewhere = new SceneObject("grid");
        var pool = MakePool(container, 3, 2);

        var a = pool.Spawn();
        a.Owner.SetParent(elsewhere); // spawning does not move it; the owner does
        // Item 1 goes behind the idle items 2 and 3, so the next spawns give 2, then 3, then item
        // 1 again. Made stays at 3 because the idle queue never runs dry before a spawn.
        pool.Despawn(a);
        Assert.Same(container, a.Owner.Parent);
        Assert.Equal(new[] { "create", "spawn", "despawn" }, a.Events);

        Assert.Equal(2, pool.Spawn().Id);
        Assert.Equal(3, pool.Spawn().Id);
        Assert.Same(a, pool.Spawn());
        Assert.Equal(3, Cell.Made);
    }

    [Fact]
    public void DespawnAllReturnsItemsFrontFirst()
    {
        var container = new SceneObject("container");
        var pool = MakePool(container, 2, 1);
        var first = pool.Spawn();
        var second = pool.Spawn();
        // Items go back in the order they were spawned, so the idle order matches the original one
        // and the next spawn would give the first item again.
        pool.DespawnAll();
        Assert.Equal(0, pool.Active.Count);
        Assert.Equal(new[] { first, second }, pool.Idle.ToArray());
    }

    [Fact]
    public void PoolWithAMissingTemplateFailsClearly()
    {
        var container = new SceneObject("container");
        // The constructor already builds items, so an unknown template fails here and not at the
        // first Spawn. Assert.Throws accepts this exact exception type and no subclass.
        var error = Assert.Throws<InvalidOperationException>(() => new MonoObjectPool<Cell>(1, 1, container, "nothing"));
        Assert.Contains("nothing", error.Message);
    }

    private sealed class Host : Component
    {
    }

    [Fact]
    public void TimedWaitsOfOneDurationDoNotDisturbEachOther()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var done = new Dictionary<string, double>();

        // Both routines yield the same cached wait object, so the time already waited must be kept
        // per routine. The first starts near 0 s and ends near 1 s; the second starts after 30
        // frames, at 0.5 s, and ends near 1.5 s. A start time stored in the shared object would
        // shift one of them.
        IEnumeratorWait("first");
        _host.Step(30); // half a second later a second routine waits the same duration
        IEnumeratorWait("second");
        _host.Until("both waits to end", () => done.Count == 2, TimeSpan.FromSeconds(200 / 60.0));

        Assert.InRange(done["first"], 0.99, 1.05);
        Assert.InRange(done["second"], 1.49, 1.55);

        void IEnumeratorWait(string name) => host.StartRoutine(Body(name));

        System.Collections.IEnumerator Body(string name)
        {
            yield return Yielders.WaitForSeconds(1f);
            done[name] = Zelvora.Engine.Time.TimeSinceStart;
        }
    }

    [Fact]
    public void WaitsAreCachedPerDurationAndShared()
    {
        // The duration is the cache key: equal durations give one shared object and different
        // durations give separate ones.
        Assert.Same(Yielders.WaitForSeconds(1f), Yielders.WaitForSeconds(1f));
        Assert.NotSame(Yielders.WaitForSeconds(1f), Yielders.WaitForSeconds(2f));
        Assert.Same(Yielders.EndOfFrame, Yielders.EndOfFrame);
        Assert.Same(Yielders.FixedUpdate, Yielders.FixedUpdate);
    }
}
