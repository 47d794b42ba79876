/*
 * Drives the library tab of the menu: choosing subtabs and reporting the choice, the header that
 * sticks while a list scrolls, bonus pictures arriving by link, the books list, and the refresh of
 * lists when data changes. Each test starts with a bed that has progress and a window manager, and
 * most open the tab through OpenLibrary, which leaves the All subtab current. Tests that need
 * books or a catalogue holder call UseLibrary before they open the menu. Application settings and
 * pending analytics events are static, so tests set or reset them themselves.
 */
using Zelvora.Engine.UI;
using Zelvora.TestSupport;

namespace Zelvora.Tests.Menu;

/// <summary>
/// Shares its collection with the grid tests, so xUnit does not run the two classes at the same
/// time over the same static managers.
/// </summary>
[Collection("Engine")]
public sealed class LibraryTests : IDisposable
{
    private readonly MenuTestBed _bed = new();
    /// <summary>
    /// Thirty pictures with keys 1000 down to 0971; the bonus ids used below, 0990 and 0995, are
    /// among them.
    /// </summary>
    private readonly List<ImageInfo> _pictures = MenuTestBed.Catalogue(30);

    public LibraryTests()
    {
        _bed.UseProgress(_pictures);
        _bed.UseWindows();
    }

    public void Dispose()
    {
        // a grant's file write is not waited for by the menu; it ends before the folder goes
        _bed.Game.Host.Until("the bonus writes", BonusLibrary.Instance.LastWrite);
        _bed.Dispose();
    }

    /// <summary>
    /// Set by UseWindows in the constructor, so it is not null in any test.
    /// </summary>
    private WindowManager W => _bed.Windows!;

    /// <summary>
    /// Opens the menu on the library and runs 30 frames, so the first activation is over when a
    /// test starts to act.
    /// </summary>
    private LibraryTab OpenLibrary()
    {
        var menu = W.OpenMenuWindow();
        menu.Init(MenuWindowTabType.Library);
        _bed.Step(30);
        // the shipped settings offer books; this bed reads no remote values
        menu.Library!.Subtabs!.Buttons[2].Owner.SetActive(true);
        return menu.Library;
    }

    /// <summary>
    /// Reads the events still pending, which include those sent while the menu opened unless the
    /// test calls ResetForTests afterwards.
    /// </summary>
    private static string[] SubtabEvents() => AnalyticsManager.PendingForTests()
        .Where(e => e.eventKey == "app_library_tab_open").Select(e => (string)e.parameters["tab"]!).ToArray();

    [Fact]
    public void The_first_activation_selects_every_picture_without_a_subtab_report()
    {
        AnalyticsManager.ResetForTests();
        var tab = OpenLibrary();
        var controller = tab.Subtabs!;
        // All has index 1, not 0: the first place belongs to the events subtab.
        Assert.Equal(LibrarySubtab.LibrarySubtabType.All, controller.CurrentTab!.Type);
        Assert.Empty(SubtabEvents());
        Assert.True(tab.Grid!.Inited);
        foreach (var subtab in controller.Tabs) Assert.Equal(subtab == controller.CurrentTab, subtab.Owner.ActiveSelf);
        // no running event: its button is hidden
        Assert.False(controller.Buttons[0].Owner.ActiveSelf);
    }

    /// <summary>
    /// Index 1 is already current, -1 and 4 are out of range and 0 has a hidden button, so none of
    /// them changes or reports anything. The last two rows differ only in the button flag: a
    /// selection made by code moves to the subtab but sends no report.
    /// </summary>
    [Theory]
    // index, by button: the subtab then current, the reports sent
    [InlineData(1, true, LibrarySubtab.LibrarySubtabType.All, "")]
    [InlineData(-1, true, LibrarySubtab.LibrarySubtabType.All, "")]
    [InlineData(4, true, LibrarySubtab.LibrarySubtabType.All, "")]
    [InlineData(0, true, LibrarySubtab.LibrarySubtabType.All, "")]        // the hidden events subtab
    [InlineData(2, true, LibrarySubtab.LibrarySubtabType.Books, "books")]
    [InlineData(3, true, LibrarySubtab.LibrarySubtabType.Bonus, "bonus")]
    [InlineData(3, false, LibrarySubtab.LibrarySubtabType.Bonus, "")]
    public void Selecting_a_subtab(int index, bool byButton, LibrarySubtab.LibrarySubtabType current, string reported)
    {
        var controller = OpenLibrary().Subtabs!;
        var all = controller.CurrentTab!;
        var changes = 0;
        // Subscribed after the library has opened, so the initial selection of All is not counted.
        controller.OnChanged += _ => changes++;
        AnalyticsManager.ResetForTests();

        controller.SelectTab(index, byButton);

        Assert.Equal(current, controller.CurrentTab!.Type);
        Assert.Equal(reported.Length == 0 ? [] : new[] { reported }, SubtabEvents());
        bool moved = current != LibrarySubtab.LibrarySubtabType.All;
        // A refused selection, or one of the current subtab, must not raise the event at all.
        Assert.Equal(moved ? 1 : 0, changes);
        Assert.Equal(!moved, all.Owner.ActiveSelf);
        // a selection by button shows the new subtab; otherwise its caller activates it later
        Assert.Equal(!moved || byButton, controller.CurrentTab.Owner.ActiveSelf);
        // The values of the subtab type equal the button indices, so the cast finds the one button
        // that has to look active.
        for (int i = 0; i < controller.Buttons.Count; i++)
            Assert.Equal(i == (int)current, controller.Buttons[i].Button!.ActiveTab);
    }

    /// <summary>
    /// The bar starts at -200 and rises with the list until it reaches 0. The shadow then fades in
    /// over the next 30 units: at 215 the list is 15 beyond, which gives 15 / 30 = 0.5.
    /// </summary>
    [Theory]
    // list scrolled by top, the bar's captured y -200: banner y, bar y, shadow
    [InlineData(0, 0, -200, 0)]
    [InlineData(100, 100, -100, 0)]      // less than the banner: the bar moves with the list
    [InlineData(200, 200, 0, 0)]         // the bar reaches the top
    [InlineData(215, 215, 0, 0.5f)]      // 15 units beyond: half the shadow
    [InlineData(400, 400, 0, 1)]
    public void The_bar_stops_at_the_top_and_its_shadow_fades_in_after(float top, float banner, float bar, float shadow)
    {
        var (b, c, a, strip) = LibraryTab.StickyHeader(top, -200, -384, 0);
        Assert.Equal(banner, b);
        Assert.Equal(bar, c);
        Assert.Equal(shadow, a, 3);
        // The strip starts at -384 and moves up with the list until it stops at 0, later than the
        // bar, which stops after 200.
        Assert.Equal(MathF.Min(top, 384) - 384, strip);
    }

    [Fact]
    public void Scrolling_a_list_moves_the_header_of_the_tab()
    {
        var tab = OpenLibrary();
        // The header follows the scroll view of the current subtab, so this is the list that has
        // to be moved.
        var scroll = tab.Subtabs!.CurrentTab!.ScrollView!;
        // the banner goes first; the bar stops once the list has scrolled by its height, the shadow 30 after
        scroll.Content!.AnchoredPosition = scroll.Content.AnchoredPosition with { Y = -tab._categoryParentPosY + 45 };
        _bed.Step(2);
        Assert.Equal(1, tab.Shadow!.Color.A, 3);
        Assert.Equal(0, tab.CategoryBar!.AnchoredPosition.Y);
    }

    /// <summary>
    /// An id waits untouched until the tutorial was shown. After that it is used up and the Bonus
    /// subtab selected even if the picture is already owned; only the window is left out then.
    /// </summary>
    [Theory]
    // stored bonus id, tutorial shown, the bonus library has it already: Bonus subtab current, window shown, id kept
    [InlineData("", true, false, false, false, "")]
    [InlineData("0990", false, false, false, false, "0990")]
    [InlineData("0990", true, false, true, true, "")]
    [InlineData("0990", true, true, true, false, "")]
    public void A_bonus_picture_from_a_link_is_presented_once_the_tutorial_was_shown(string id, bool tutor, bool owned,
        bool bonusTab, bool window, string kept)
    {
        var tab = OpenLibrary();
        // Grants the picture beforehand and waits for it, so that the check finds it in the bonus
        // library.
        if (owned) _bed.Game.Host.Until("the bonus grant", BonusLibrary.Instance.AddNewImage(new BonusImageInfo { Key = id }));
        ApplicationData.FreshBonusImageId = id;
        ApplicationData.TutorShown = tutor;

        tab.Subtabs!.CheckBonusImage();
        _bed.Step(2);

        Assert.Equal(bonusTab, tab.Subtabs.CurrentTab!.Type == LibrarySubtab.LibrarySubtabType.Bonus);
        Assert.Equal(window, W.TopWindow is BonusImageWindow);
        Assert.Equal(kept, ApplicationData.FreshBonusImageId);
        // The window must show the picture of the link, not just any bonus picture.
        if (window) Assert.Equal(id, ((BonusImageWindow)W.TopWindow!).Image!.Key);
    }

    [Fact]
    public void A_bonus_link_received_while_the_menu_shows_opens_the_bonus_picture()
    {
        _bed.UseLibrary(_pictures);
        var tab = OpenLibrary();
        ApplicationData.TutorShown = true;
        BonusLibrary.Instance.Initialize();
        // The bonus library loads asynchronously; waiting here keeps the link from arriving while
        // it is still loading.
        _bed.Game.Host.Until("the bonus library", BonusLibrary.Instance.Initializing);
        var receiver = DeepLinksManager.Create();
        _bed.Step(2);

        receiver.OnReceiveDynamicLink("zelvora://bonus?id=0995");
        // The grant runs on after the receiver returns, so the window can be expected only once it
        // has ended and some frames have passed.
        _bed.Game.Host.Until("the bonus stored", DeepLinksManager.LastGrant);
        _bed.Step(2);

        var window = Assert.IsType<BonusImageWindow>(W.TopWindow);
        // The window gets the very object of the catalogue, not a new one with the same key.
        Assert.Same(_pictures.Single(p => p.Key == "0995"), window.Image);
        Assert.Equal(LibrarySubtab.LibrarySubtabType.Bonus, tab.Subtabs!.CurrentTab!.Type);
        Assert.Equal("", ApplicationData.FreshBonusImageId);
    }

    /// <summary>
    /// The preorder flag is on and reorder is requested, so the cleared _storesPreorderKey is what
    /// has to keep the key from being written.
    /// </summary>
    [Fact]
    public void The_bonus_grid_keeps_the_preorder_key_of_the_library_alone()
    {
        ApplicationData.PreorderedPackTimestampActive.Set(true);
        var grid = GridLook.Build<DynamicLibrary, ImageInfo, ImageView>(_bed.Canvas(), "Bonus", (p, s) => TileLook.PictureTile(p, s));
        grid._storesPreorderKey = false;
        grid.Initialize(_pictures.Take(3).ToList(), LevelStartSource.library, null, "", reorder: true, addButtonAtFirst: false);
        Assert.False(ApplicationData.PreorderKey.Exists());
    }

    /// <summary>
    /// The start date is stored as text, hence the fixed format and invariant culture, which make
    /// it independent of the machine's settings.
    /// </summary>
    private static BookInfo Book(string key, DateTime start, bool fresh) => new()
    {
        Key = key,
        startDate = start.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
        NewBook = fresh,
    };

    [Fact]
    public void A_started_new_book_is_listed_once_marked_seen_and_saved_a_future_one_is_neither_listed_nor_counted()
    {
        var now = DateTime.UtcNow;
        var books = new BooksInfo();
        // One book seen long ago, one new and started, one new but starting in five days; the last
        // tells a check of the date from a check of the new mark alone.
        foreach (var b in new[] { Book("old", now.AddDays(-30), false), Book("fresh", now.AddDays(-1), true), Book("later", now.AddDays(5), true) })
            books.Books[b.Key!] = b;
        _bed.UseLibrary(_pictures, books);
        var controller = OpenLibrary().Subtabs!;
        var button = (UI.LibraryTabs.BooksSubtabButton)controller.Buttons[2];
        button.UpdateBadge();
        // The badge has to show first, or its absence at the end would say nothing.
        Assert.True(button.BadgeShown);

        controller.SelectTab(2, true);
        _bed.Step(3);

        var subtab = (LibraryBooksSubtab)controller.CurrentTab!;
        // The fresh book comes first although it was added after the old one.
        Assert.Equal(new[] { "fresh", "old" }, subtab.Grid!.Infos.Select(b => b.Key));
        Assert.False(books.Books["fresh"].NewBook);
        // The future book keeps its mark, so it can still be announced as new once it starts.
        Assert.True(books.Books["later"].NewBook);
        // Marking books as seen leads to one save for the whole visit.
        Assert.Single(_bed.Pictures.SavedBooks);
        Assert.False(subtab.ComingSoon!.ActiveSelf);
        // The later book is still marked new here, so a hidden badge shows that books not yet
        // started are not counted.
        Assert.False(button.BadgeShown);
    }

    [Fact]
    public void Without_started_books_the_coming_soon_card_shows_where_the_banner_leaves_room()
    {
        // An empty list of books is set, rather than none at all.
        _bed.UseLibrary(_pictures, new BooksInfo());
        var controller = OpenLibrary().Subtabs!;
        controller.SelectTab(2, true);
        _bed.Step(2);
        var subtab = (LibraryBooksSubtab)controller.CurrentTab!;
        Assert.True(subtab.ComingSoon!.ActiveSelf);
        Assert.False(subtab.Grid!.Owner.ActiveSelf);
        // Comes to -72; the tolerance allows for float rounding.
        Assert.Equal((0 - 184) * 0.5f + 20, subtab.ComingSoon.Rect().AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_hidden_list_only_goes_out_of_date_on_a_save_and_is_rebuilt_once_on_its_next_activation()
    {
        var controller = OpenLibrary().Subtabs!;
        var all = (LibraryAllImagesSubtab)controller.CurrentTab!;
        // Moves to the Bonus subtab, which hides the list of all pictures before the data changes.
        controller.SelectTab(3, true);

        _bed.Progress!.UpdateLibrary(_pictures, null, null);     // raises the progress event
        // The event only marks the hidden list as out of date; it must neither rebuild nor show
        // it.
        Assert.False(all.Updated);
        Assert.False(all.Owner.ActiveSelf);

        // Selecting by button activates the subtab at once, and that activation brings the list up
        // to date.
        controller.SelectTab(1, true);
        Assert.True(all.Updated);
    }

    [Fact]
    public void A_catalogue_refresh_rebuilds_the_current_subtab_even_while_the_library_is_hidden()
    {
        var library = _bed.UseLibrary(_pictures);
        var menu = W.OpenMenuWindow();
        menu.Init(MenuWindowTabType.Library);
        _bed.Step(30);
        var controller = menu.Library!.Subtabs!;
        controller.SelectTab(3, true);
        // Leaves the library for another menu tab while Bonus stays its current subtab.
        menu.SelectTab(MenuWindowTabType.Daily, true);
        // Capturing starts only now, so log lines from opening and switching tabs are not counted.
        using var log = new LogCapture();

        library.RefreshLibrary();

        // Exactly one line: none would mean the hidden library missed the refresh, two that it was
        // updated twice.
        Assert.Equal(1, log.Count(l => l.Contains("[custom] library update", StringComparison.Ordinal)));
    }
}
