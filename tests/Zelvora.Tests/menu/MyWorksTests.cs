/*
 * Checks the tab that lists the player's works: their order, the split into pictures in progress
 * and finished ones, and the moments at which a list is rebuilt. The lists fill from records read
 * on a worker, so the tests wait on a list's LastRefresh before they look at its contents.
 * Rebuilds counts the fillings, and comparing it before and after a step shows whether that step
 * caused one.
 */
namespace Zelvora.Tests.Menu;

[Collection("Engine")]
public sealed class MyWorksTests : IDisposable
{
    private readonly MenuTestBed _bed = new();
    private readonly List<ImageInfo> _pictures = MenuTestBed.Catalogue(12);

    public MyWorksTests()
    {
        // Three of the twelve pictures have progress, one finished and two started. The two lists
        // therefore differ, and the nine untouched pictures must appear in neither.
        _bed.UseProgress(_pictures, finished: ["0997"], started: ["0999", "0998"]);
        _bed.UseWindows();
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Opens the menu and, where a works list is current, waits until it is filled. Without the
    /// wait a test could read an empty list or a rebuild count that is about to rise.
    /// </summary>
    private MenuWindow OpenMenu(MenuWindowTabType start)
    {
        var menu = _bed.Windows!.OpenMenuWindow();
        menu.Init(start);
        _bed.Step(2);
        // the lists fill from progress records read on a worker
        if (Works(menu).Subtabs?.CurrentTab is { } list) _bed.Game.Host.Until("the works list", list.LastRefresh);
        return menu;
    }

    private static MyWorksTab Works(MenuWindow menu) => menu.TabController!._tabs.OfType<MyWorksTab>().Single();

    /// <summary>
    /// The input is oldest first, so it has to be turned round. Two works share the same moment:
    /// both must stay, in the order they were given, which a collection keyed by time would not
    /// allow.
    /// </summary>
    [Fact]
    public void Works_are_ordered_newest_change_first_and_works_of_the_same_moment_all_stay()
    {
        var now = new DateTime(2024, 5, 1, 12, 0, 0);
        var book = new BookInfo { Key = "book" };
        var minute = new ImageInfo { Key = "minute" };
        var a = new ImageInfo { Key = "a" };
        var b = new BookInfo { Key = "b" };
        var order = MyWorksSubtab.Order(new (DateTime, iInfoForDynamicLibrary)[]
            { (now.AddHours(-1), book), (now.AddMinutes(-1), minute), (now, a), (now, b) });
        Assert.Equal(new iInfoForDynamicLibrary[] { a, b, minute, book }, order);
    }

    /// <summary>
    /// The keys are sorted before the comparison, so this test holds which works are listed and
    /// leaves their order aside.
    /// </summary>
    [Fact]
    public void The_lists_show_the_works_of_their_kind_and_a_finished_picture_at_full_opacity()
    {
        var works = Works(OpenMenu(MenuWindowTabType.MyWorks));
        var controller = works.Subtabs!;
        var progress = controller.CurrentTab!;
        Assert.Equal(MyWorksSubtabType.InProgress, progress.TabType);
        Assert.Equal(new[] { "0998", "0999" }, progress.Grid!.Infos.Select(i => i.Key).Order());
        Assert.False(progress.NoWorks!.ActiveSelf);

        controller.Buttons.Single(b => b.TabType == MyWorksSubtabType.Finished)._tabButton!.SimulateClick();
        _bed.Step(2);
        // CurrentTab is read again after the click, so the wait is for the finished list and not
        // for the one just left.
        _bed.Game.Host.Until("the finished list", controller.CurrentTab!.LastRefresh);

        var finished = controller.CurrentTab!;
        Assert.Equal(MyWorksSubtabType.Finished, finished.TabType);
        Assert.False(progress.Owner.ActiveSelf);
        Assert.Equal(new[] { "0997" }, finished.Grid!.Infos.Select(i => i.Key));
        var tile = finished.Grid.PoolImageViews.First(t => t.Info?.Key == "0997")._imageView!;
        Assert.Equal(1f, tile.Opacity);
        Assert.Equal(1, MyWorksSubtabController.UnderlineIndex(MyWorksSubtabType.Finished));
        Assert.Equal(0, MyWorksSubtabController.UnderlineIndex(MyWorksSubtabType.InProgress));
    }

    [Fact]
    public void Tapping_the_current_subtab_button_changes_nothing()
    {
        var controller = Works(OpenMenu(MenuWindowTabType.MyWorks)).Subtabs!;
        var current = controller.CurrentTab!;
        int rebuilds = current.Rebuilds;
        controller.Buttons.Single(b => b.TabType == MyWorksSubtabType.InProgress)._tabButton!.SimulateClick();
        _bed.Step(3);
        Assert.Same(current, controller.CurrentTab);
        Assert.Equal(rebuilds, current.Rebuilds);
    }

    /// <summary>
    /// Follows the rebuild count through five steps. Two saves while hidden leave it as built and
    /// mark the tab dirty; the next visit makes it built + 1; a further visit with nothing new
    /// keeps it there; a catalogue refresh while hidden raises it to built + 2 without a visit.
    /// </summary>
    [Fact]
    public void Saves_while_hidden_rebuild_once_on_the_next_activation_a_catalogue_refresh_at_once()
    {
        var library = _bed.UseLibrary(_pictures);
        var menu = OpenMenu(MenuWindowTabType.MyWorks);
        var works = Works(menu);
        var list = works.Subtabs!.CurrentTab!;
        int built = list.Rebuilds;
        menu.SelectTab(MenuWindowTabType.Library, true);

        _bed.Progress!.UpdateLibrary(_pictures, null, null);   // the progress event, twice
        _bed.Progress.UpdateLibrary(_pictures, null, null);
        _bed.Step(3);
        Assert.Equal(built, list.Rebuilds);
        Assert.True(works.Dirty);

        menu.SelectTab(MenuWindowTabType.MyWorks, true);
        _bed.Game.Host.Until("the rebuild on activation", list.LastRefresh);
        Assert.Equal(built + 1, list.Rebuilds);
        menu.SelectTab(MenuWindowTabType.Daily, true);
        menu.SelectTab(MenuWindowTabType.MyWorks, true);
        _bed.Step(3);
        Assert.Equal(built + 1, list.Rebuilds);

        menu.SelectTab(MenuWindowTabType.Library, true);
        library.RefreshLibrary();
        _bed.Game.Host.Until("the rebuild on the catalogue refresh", () => list.Rebuilds > built + 1);
        // The wait above ends at the first rise, so this exact check rules out a refresh that had
        // already rebuilt the list twice by then.
        Assert.Equal(built + 2, list.Rebuilds);
    }
}
