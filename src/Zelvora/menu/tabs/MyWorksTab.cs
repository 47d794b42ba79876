/*
 * Shows the player's works in two subtabs under a common bar. Build creates both lists, pairs them
 * with the bar's buttons and wires the controller, but loads nothing. Data hooks for pictures and
 * books only set the dirty flag, and OnActivate passes the activation on to the controller when
 * that flag is set. This way many changes made while the tab is hidden cost one rebuild.
 */
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The player's works, in progress and finished, newest change first. A saved picture only marks
/// the lists out of date; they are rebuilt when the tab is shown next.
/// </summary>
public class MyWorksTab : MenuWindowTab
{
    internal MyWorksSubtabController? _tabController;
    internal Graphic? _shadow;
    /// <summary>
    /// Starts true so that the first activation fills the lists.
    /// </summary>
    private bool dirty = true;
    private readonly DataHooks _hooks = new();

    public override MenuWindowTabType TabType => MenuWindowTabType.MyWorks;

    public MyWorksSubtabController? Subtabs => _tabController;

    public bool Dirty => dirty;

    /// <summary>
    /// Called from Start and again on each activation, so it depends on Ensure to cope with
    /// repeated calls. Books are hooked as well as pictures, since a change to either puts the
    /// lists out of date.
    /// </summary>
    private void Listen() => _hooks.Ensure(h =>
    {
        h.OnModified(SetDirty);
        h.OnBooksModified(SetDirty);
    });

    private void SetDirty() => dirty = true;

    protected override void Start() => Listen();

    protected override void OnDestroy() => _hooks.Drop();

    public override void OnActivate(bool silent)
    {
        Listen();
        base.OnActivate(silent);
        MenuWindow.Screen = MenuWindow.TabScreen.myWorks;
        placement = Placement.myworks;
        if (_tabController == null) return;
        // The controller is set up on the first activation, not in Build. Setting the flag here
        // makes sure the lists are filled straight after Init.
        if (!_tabController.Inited)
        {
            dirty = true;
            _tabController.Init(MyWorksSubtabType.InProgress);
        }
        // When nothing has changed the controller is not activated again and the lists stay as
        // they were.
        if (dirty)
        {
            _tabController.OnActivate(silent);
            dirty = false;
        }
    }

    public override void DoubleClick() => _tabController?.DoubleClickTab();

    public override void MoveToTop() => _tabController?.MoveToTop();

    internal static MyWorksTab Build(SceneObject parent)
    {
        var root = LibraryTab.TabRoot(parent, "MyWorksTab");
        var tab = root.AddComponent<MyWorksTab>();
        tab._tabName = "tab_my_works";
        tab._fallbackTitle = "My works";
        // Created before the bar, so the bar is drawn over the lists as they scroll.
        var lists = root.CreateChild("Lists");
        lists.Rect().Stretch();
        var bar = SubtabBarLook.Build(root, "Subtabs", new[] { "In progress", "Finished" });
        var controller = root.AddComponent<MyWorksSubtabController>();
        tab._tabController = controller;
        tab._shadow = bar.Shadow;
        controller._underlineController = bar.Underline;
        // Both lists begin below the bar plus a margin, as the bar covers the top of their area.
        float top = SubtabBarLook.Height + LibraryTab.GridMargin;
        controller._tabs.Add(List<MyWorksInProgressTab>(lists, "InProgress", top, "Nothing in progress yet", "Start any picture in the library: it will wait for you here."));
        controller._tabs.Add(List<MyWorksFinishedTab>(lists, "Finished", top, "No finished pictures yet", "Every picture you complete is kept here."));
        // Button titles, added tabs and this array share one order: index 0 is in progress, 1 is
        // finished. A new subtab must be added to all three at the same position.
        var types = new[] { MyWorksSubtabType.InProgress, MyWorksSubtabType.Finished };
        for (int i = 0; i < bar.Buttons.Count; i++)
        {
            var holder = bar.Buttons[i].Owner.AddComponent<MyWorksSubtabButton>();
            holder.TabType = types[i];
            holder._tabButton = bar.Buttons[i];
            controller._tabButtons.Add(holder);
        }
        // Comes after the loops have added every tab and button.
        controller.Wire();
        foreach (var list in controller._tabs)
        {
            // The scroll view sits on the grid's parent object; if there is none, no listener is
            // added.
            var scroll = list._dynamicLibrary?.Owner.Parent?.GetComponent<ScrollRect>();
            scroll?.OnValueChanged.AddListener(_ =>
            {
                // With the bar already at the top the offsets are 0, so only the fade distance of
                // 30 counts: scrolled by 15 the shadow is half visible, from 30 on it is full, and
                // at 0 or pulled below the top it is gone.
                if (scroll.Content is { } content)
                    tab._shadow.Color = tab._shadow.Color with { A = LibraryTab.StickyHeader(content.AnchoredPosition.Y, 0, 0, 0).ShadowAlpha };
            });
        }
        return tab;
    }

    /// <summary>
    /// Makes one subtab with its own grid and its own card for the empty state. The grid takes the
    /// general item type, so one list can hold different kinds of work.
    /// </summary>
    private static T List<T>(SceneObject parent, string name, float top, string emptyTitle, string emptyText) where T : MyWorksSubtab, new()
    {
        var obj = parent.CreateChild(name);
        obj.Rect().Stretch();
        var list = obj.AddComponent<T>();
        list._dynamicLibrary = GridLook.Build<UniversalDynamicLibrary, iInfoForDynamicLibrary, UniversalWorkView>(obj, "List", TileLook.UniversalTile);
        list._dynamicLibrary._topOffset = top;
        list._noWorks = SubtabBarLook.EmptyCard(obj, "NoWorks", emptyTitle, emptyText);
        list.PlaceEmptyState(LibrarySubtab.EmptyStateY(0));
        // Hidden at first, as it is not yet known whether the list is empty.
        list._noWorks.SetActive(false);
        return list;
    }
}
