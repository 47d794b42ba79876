/*
 * Pins down the order of component callbacks and the upkeep of the object tree: activation,
 * destruction, scene loads, sibling order and templates. Probe components write each callback to
 * one shared journal, and tests compare it with the expected sequence after stepping the host. The
 * journal is static, so it is cleared before each test, and the collection keeps engine tests from
 * running side by side. Each test starts its own host and disposes it at the end.
 */
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.Tests.Scene;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private static readonly List<string> Journal = new();

    /// <summary>
    /// xUnit makes a new instance for each test, but the static journal outlives it; entries of an
    /// earlier test would spoil the comparisons.
    /// </summary>
    public LifecycleTests() => Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns each callback into an entry "label:callback", such as "a:awake", so one list shows the
    /// order within a component and between components.
    /// </summary>
    private class Probe : Component
    {
        public string Label = "";
        public int Order;
        public override int ExecutionOrder => Order;
        private void Note(string what) => Journal.Add($"{Label}:{what}");
        protected override void Awake() => Note("awake");
        protected override void OnEnable() => Note("enable");
        protected override void Start() => Note("start");
        protected override void Update() => Note("update");
        protected override void LateUpdate() => Note("late");
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");
    }

    /// <summary>
    /// Label and order are set before Attach, because attaching to an active object runs awake and
    /// enable at once and both write the label.
    /// </summary>
    private static Probe Add(SceneObject o, string label, int order = 0)
    {
        var p = new Probe { Label = label, Order = order };
        return o.Attach(p);
    }

    [Fact]
    public void Full_life_cycle_runs_in_order()
    {
        var o = new SceneObject("a");
        Add(o, "a");
        _host.Step();
        // Off and on between two frames gives one disable and one enable, but no second awake or
        // start in the next step.
        o.SetActive(false);
        o.SetActive(true);
        _host.Step();
        // No step follows: disable and then destroy must be in the journal when Destroy returns.
        o.Destroy();
        Assert.Equal(new[]
        {
            "a:awake", "a:enable", "a:start", "a:update", "a:late",
            "a:disable", "a:enable", "a:update", "a:late",
            "a:disable", "a:destroy",
        }, Journal);
    }

    [Fact]
    public void Child_under_inactive_parent_wakes_only_when_the_parent_activates()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.SetParent(parent);
        // The child's own flag is on, but the inactive parent holds back even awake.
        Add(child, "c");
        _host.Step();
        Assert.Empty(Journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "c:awake", "c:enable", "c:start", "c:update", "c:late" }, Journal);

        Journal.Clear();
        child.SetActive(false);
        parent.SetActive(false); // already inactive below: no second disable
        // The child was switched off by itself, so the parent's return doesn't enable it and the
        // journal keeps its single entry.
        parent.SetActive(true);
        Assert.Equal(new[] { "c:disable" }, Journal);
    }

    [Fact]
    public void Disabled_component_does_not_start_until_enabled()
    {
        var o = new SceneObject("a");
        var p = Add(o, "a");
        // Attaching has already run awake and enable, so this adds a disable. Start waits for a
        // step that finds the component enabled, which comes only after the journal is cleared.
        p.Enabled = false;
        _host.Step();
        Assert.Equal(new[] { "a:awake", "a:enable", "a:disable" }, Journal);
        Journal.Clear();
        p.Enabled = true;
        _host.Step();
        Assert.Equal(new[] { "a:enable", "a:start", "a:update", "a:late" }, Journal);
    }

    [Fact]
    public void Execution_order_puts_late_starters_last()
    {
        var o = new SceneObject("a");
        // Attached first with the higher order, so running in order of attachment would give the
        // opposite result.
        Add(o, "late", 100);
        Add(o, "early", 0);
        _host.Step();
        var starts = Journal.Where(j => j.EndsWith(":start")).ToArray();
        var updates = Journal.Where(j => j.EndsWith(":update")).ToArray();
        Assert.Equal(new[] { "early:start", "late:start" }, starts);
        Assert.Equal(new[] { "early:update", "late:update" }, updates);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_find_by_type_skips_them()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        Add(child, "c");
        Assert.NotNull(SceneObject.FindObjectOfType<Probe>());
        // The child goes with its parent at once: the checks below run without a step.
        parent.Destroy();
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.FindObjectOfType<Probe>());
        Assert.Contains("c:destroy", Journal);
        Assert.DoesNotContain(parent, _host.World.Roots);
    }

    [Fact]
    public void Scene_load_replaces_objects_except_kept_ones_and_runs_first_load_hooks_once()
    {
        var hooks = new List<string>();
        EngineHooks.BeforeFirstSceneLoad.Add(() => hooks.Add("before"));
        // Its entry "after:one" shows that the active scene's name is already set when this hook
        // runs.
        EngineHooks.AfterFirstSceneLoad.Add(() => hooks.Add("after:" + Scenes.ActiveName));
        _host.World.Scenes.Register("one", () => new SceneObject("from-one"));
        _host.World.Scenes.Register("two", () => new SceneObject("from-two"));

        _host.LoadScene("one");
        var kept = new SceneObject("kept");
        kept.KeepAcrossScenes();
        var completed = false;
        var load = Scenes.LoadAsync("two");
        // Attaching the handler after LoadAsync is in time, since the load doesn't finish before
        // the next step.
        load.Completed += _ => completed = true;
        Assert.False(load.IsDone);
        _host.Step();

        Assert.True(completed);
        // "from-one" went with its scene; the kept object stays ahead of what the new scene
        // builds.
        Assert.Equal(new[] { "kept", "from-two" }, _host.World.Roots.Select(r => r.Name).ToArray());
        Assert.Equal(new[] { "before", "after:one" }, hooks);
    }

    [Fact]
    public void Sibling_order_follows_set_sibling_index()
    {
        var p = new SceneObject("p");
        var a = new SceneObject("a"); a.SetParent(p);
        var b = new SceneObject("b"); b.SetParent(p);
        var c = new SceneObject("c"); c.SetParent(p);
        // From a,b,c this gives c,a,b; moving a to the end then gives c,b,a.
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        Assert.Equal("c,b,a", string.Join(",", p.Children.Select(x => x.Name)));
        Assert.Equal(0, c.SiblingIndex);
        Assert.Same(b, p.Find("b"));
        // Putting p under its own child would close a loop in the tree, so it is refused.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(a));
    }

    [Theory]
    [InlineData("forward")]
    [InlineData("backward")]
    [InlineData("every third")]
    public void Removing_many_siblings_and_roots_keeps_the_order_of_the_rest(string pattern)
    {
        // enough objects that the gaps left by the removed close on their own, mid-way
        const int count = 300;
        var p = new SceneObject("p");
        var children = Enumerable.Range(0, count).Select(i => { var o = new SceneObject("c" + i); o.SetParent(p); return o; }).ToArray();
        var roots = Enumerable.Range(0, count).Select(i => new SceneObject("r" + i)).ToArray();
        // The probe sits on child 0, which survives only the backward pattern; the last check
        // relies on that.
        Add(children[0], "probe");
        // Forward leaves 298 and 299, backward leaves 0 and 1. The third pattern removes two of
        // every three and leaves 1, 4, 7 up to 298, 100 in all.
        var gone = pattern switch
        {
            "forward" => Enumerable.Range(0, count - 2).ToArray(),
            "backward" => Enumerable.Range(2, count - 2).Reverse().ToArray(),
            _ => Enumerable.Range(0, count).Where(i => i % 3 != 1).ToArray(),
        };
        foreach (var i in gone)
        {
            children[i].Destroy();
            // Even roots move under p and odd ones are destroyed, so the root list shrinks both
            // ways while p's children lose and gain entries in the same loop.
            if (i % 2 == 0) roots[i].SetParent(p); else roots[i].Destroy();
        }

        var kept = Enumerable.Range(0, count).Except(gone).ToArray();
        // Moved roots join at the end in the order they were moved. Backward gives c0, c1, r298,
        // r296 and so on down to r2.
        var expected = kept.Select(i => "c" + i).Concat(gone.Where(i => i % 2 == 0).Select(i => "r" + i)).ToArray();
        Assert.Equal(expected, p.Children.Select(c => c.Name).ToArray());
        // Looks each child up by its own index, so an index left stale by a removal would find
        // another object.
        Assert.All(p.Children, c => Assert.Equal(c.Name, p.Children[c.SiblingIndex].Name));
        var keptRoots = kept.Select(i => roots[i]).ToArray();
        // The filter on 'r' leaves out p, which is a root as well.
        Assert.Equal(keptRoots, _host.World.Roots.Where(r => r.Name.StartsWith('r')).ToArray());
        Assert.All(keptRoots, r => Assert.Same(r, _host.World.Roots[r.SiblingIndex]));
        // the moved and the kept still move, and the destroyed no longer update or are found
        keptRoots[^1].SetAsFirstSibling();
        Assert.Same(keptRoots[^1], _host.World.Roots[0]);
        children[kept[^1]].SetAsFirstSibling();
        Assert.Equal(0, children[kept[^1]].SiblingIndex);
        Assert.Equal(pattern == "backward" ? children[0] : null, SceneObject.FindObjectOfType<Probe>()?.Owner);
    }

    [Fact]
    public void Template_instantiates_under_its_parent()
    {
        // The builder ignores the parent it is given and returns a root without one; the check on
        // made.Parent shows that Instantiate does the attaching.
        Templates.Register("Tree", parent =>
        {
            var root = new SceneObject("TreeRoot");
            new SceneObject("Leaf").SetParent(root);
            return root;
        });
        var holder = new SceneObject("holder");
        var made = Templates.Instantiate("Tree", holder)!;
        Assert.Same(holder, made.Parent);
        Assert.NotNull(made.Find("Leaf"));
        // An unknown template name gives null instead of throwing.
        Assert.Null(Templates.Instantiate("Missing", holder));
    }
}
