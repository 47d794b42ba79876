/*
 * Checks the menu window from the outside: tab choice, analytics events, layout in the safe area,
 * scroll position, the dialogs of a long press and the consent path. xUnit builds a new instance
 * for each test, so each one gets its own test bed, which the constructor fills with 60 pictures
 * and a window manager and Dispose tears down. Most tests start with OpenMenu, which lets the
 * window settle and then clears the pending events, so a test counts just what its own steps send.
 * Much of the state checked is static (ApplicationData, AnalyticsManager, the tab placement), so a
 * test sets the values it depends on before the step that reads them.
 */
using UI;
using Zelvora.Engine.UI;

namespace Zelvora.Tests.Menu;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. The static state used here
/// needs that: two tests at once would mix their events and session values.
/// </summary>
[Collection("Engine")]
public sealed class MenuWindowTests : IDisposable
{
    private readonly MenuTestBed _bed = new();
    private readonly List<ImageInfo> _pictures = MenuTestBed.Catalogue(60);

    public MenuWindowTests()
    {
        _bed.UseProgress(_pictures);
        _bed.UseWindows();
    }

    public void Dispose() => _bed.Dispose();

    private WindowManager W => _bed.Windows!;

    /// <summary>
    /// Opens the menu on the given tab and runs 30 frames. The analytics reset comes last on
    /// purpose: the events of the opening itself would otherwise be counted by the test. A test
    /// that must set static state before Init opens the window itself instead.
    /// </summary>
    private MenuWindow OpenMenu(MenuWindowTabType start = MenuWindowTabType.Library)
    {
        var menu = W.OpenMenuWindow();
        menu.Init(start);
        _bed.Step(30);
        AnalyticsManager.ResetForTests();
        return menu;
    }

    private static string[] Events() => AnalyticsManager.PendingForTests().Select(e => e.eventKey).ToArray();

    /// <summary>
    /// Single throws when no button, or more than one, carries the type, so a doubled tab button
    /// fails here and not later in the test.
    /// </summary>
    private static MenuWindowTabButton Button(MenuWindow menu, MenuWindowTabType type) =>
        menu.TabController!._tabButtons.Single(b => b.TabType == type);

    /// <summary>
    /// Samples one point in the strip the menu's face leaves free, at whichever edge that is. With
    /// a window from 0 to 1000 and a face from 0 to 900, the point lies at 950. It must be covered
    /// both before and after the settings popup opens, so a menu that hides its backing under a
    /// popup fails.
    /// </summary>
    [Fact]
    public void The_banners_room_keeps_a_face_of_its_own_under_a_popup()
    {
        var menu = OpenMenu();
        var content = menu.Look!.Content!;
        var window = menu.Owner.Rect().ScreenBounds();
        var above = content.ScreenBounds();
        Assert.True(above.YMax < window.YMax - 1 || above.Y > window.Y + 1, "the menu keeps no room for the banner");
        // the middle of the strip between the menu's face and the window's edge
        var strip = above.Y > window.Y + 1
            ? new System.Numerics.Vector2(window.X + window.Width / 2, (window.Y + above.Y) / 2)
            : new System.Numerics.Vector2(window.X + window.Width / 2, (above.YMax + window.YMax) / 2);
        // Evaluated anew at each call, so the second assertion sees the graphics as they are under
        // the popup. A graphic counts when it is enabled, active in the hierarchy and practically
        // opaque; one that is half faded does not.
        bool Covered() => menu.Owner.GetComponentsInChildren<Graphic>()
            .Any(g => g.IsActiveAndEnabled && g.Owner.ActiveInHierarchy && g.Color.A > 0.99f && g.RectTransform.ScreenBounds().Contains(strip));

        Assert.True(Covered());
        W.OpenSettingsWindow().Init(false, null);
        _bed.Game.UntilWindowsSettled();
        Assert.True(Covered());
    }

    /// <summary>
    /// Measures the gap above the top bar in two windows, first with no inset and then with one of
    /// 100 pixels. On a screen 2000 high the first gap would be 60. The last argument of these
    /// assertions is a float, so it is a tolerance of one pixel.
    /// </summary>
    [Fact]
    public void The_menu_and_the_book_window_fit_the_safe_area_on_each_activation()
    {
        // The bounds count Y from the top of the screen, so the bar's Y is itself the height of
        // the gap above it.
        static float BarTop(BaseWindow window) =>
            window.Owner.GetComponentsInChildren<RectTransform>().First(r => r.Owner.Name == "TopBar").ScreenBounds().Y;

        // a window that reports no inset keeps its top 3 % clear
        var menu = OpenMenu();
        Assert.Equal(0.03f * Zelvora.Engine.App.ScreenHeight, BarTop(menu), 1f);
        var book = W.OpenBookWindow();
        book.Init(new BookInfo { Key = "b1" });
        _bed.Game.UntilWindowsSettled();
        Assert.Equal(0.03f * Zelvora.Engine.App.ScreenHeight, BarTop(book), 1f);

        // a cut-out of 100 pixels reported later is taken at the next activation
        ScreenToolWrapper.SafeAreaSource = () => new Zelvora.Engine.Rendering.Rect(0, 0, Zelvora.Engine.App.ScreenWidth, Zelvora.Engine.App.ScreenHeight - 100);
        // Closing the book brings the menu back to the front, and that activation is what makes it
        // read the new safe area.
        book.CloseMe();
        _bed.Game.UntilWindowsSettled();
        Assert.Equal(100f, BarTop(menu), 1f);
        // Init is not repeated and the earlier reference is measured below, so the window manager
        // has to bring back the same book window.
        W.OpenBookWindow();
        _bed.Game.UntilWindowsSettled();
        Assert.Equal(100f, BarTop(book), 1f);
    }

    /// <summary>
    /// The library list is scrolled away from its top before each selection, even when another tab
    /// is showing. Its index is then 0 afterwards just in the case that asks for it: a button tap
    /// on the tab that is already current. The last row holds that the collection tab cannot be
    /// selected this way: the library stays current and no event goes out.
    /// </summary>
    [Theory]
    // from, to, by button: the tab then current, whether the list went back to its top, the events sent
    [InlineData(MenuWindowTabType.Library, MenuWindowTabType.Library, false, MenuWindowTabType.Library, false, "")]
    [InlineData(MenuWindowTabType.Library, MenuWindowTabType.Library, true, MenuWindowTabType.Library, true, "")]
    [InlineData(MenuWindowTabType.Library, MenuWindowTabType.Daily, false, MenuWindowTabType.Daily, false, "app_game_daily_shown")]
    [InlineData(MenuWindowTabType.Daily, MenuWindowTabType.Library, true, MenuWindowTabType.Library, false, "app_game_library_shown")]
    [InlineData(MenuWindowTabType.Library, MenuWindowTabType.Camera, true, MenuWindowTabType.Camera, false, "")]
    [InlineData(MenuWindowTabType.Library, MenuWindowTabType.Collection, false, MenuWindowTabType.Library, false, "")]
    public void Selecting_a_tab(MenuWindowTabType from, MenuWindowTabType to, bool byButton, MenuWindowTabType current, bool toTop, string events)
    {
        var menu = OpenMenu(from);
        var grid = menu.Library!.Grid!;
        var tracker = grid._dynamicScrollSwapper!;
        var content = grid.Owner.Rect();
        content.AnchoredPosition = content.AnchoredPosition with { Y = 3000 };
        // The tracker is told of the new offset by hand. Without this its index could still be 0,
        // and the rows that expect the list to stay put would fail.
        tracker.Scrolled();
        // Read before the selection, to compare with afterwards: the title must change exactly
        // when the current tab does.
        var title = menu.TabController!._topTitle!.Text;

        menu.SelectTab(to, byButton);
        _bed.Step(2);

        Assert.Equal(current, menu.CurrentTab);
        Assert.Equal(toTop, tracker.CurrentIndex == 0);
        // An empty string needs its own case, because splitting it gives one empty entry and not
        // an empty list.
        Assert.Equal(events.Length == 0 ? [] : events.Split(','), Events());
        foreach (var b in menu.TabController._tabButtons) Assert.Equal(b.TabType == current, b.ActiveTab);
        if (current == from) Assert.Equal(title, menu.TabController._topTitle.Text);
        else Assert.NotEqual(title, menu.TabController._topTitle.Text);
    }

    /// <summary>
    /// Goes through a simulated click and not through SelectTab. Selecting the camera tab by
    /// SelectTab sends no event, even with the button flag set, so the tap event belongs to the
    /// button's own click handling.
    /// </summary>
    [Theory]
    [InlineData(MenuWindowTabType.Library, new[] { "app_camera_tap" })]
    [InlineData(MenuWindowTabType.Camera, new string[0])]
    public void The_camera_button_reports_a_tap_only_when_its_tab_is_not_showing(MenuWindowTabType from, string[] events)
    {
        var menu = OpenMenu(from);
        Button(menu, MenuWindowTabType.Camera)._tabButton!.SimulateClick();
        Assert.Equal(events, Events());
        Assert.Equal(MenuWindowTabType.Camera, menu.CurrentTab);
    }

    /// <summary>
    /// The placement is static and changes in a fixed order: opening the works tab sets it to
    /// myworks, the library's event takes that value as its reason, and then the library writes its
    /// own. Were it written first, the reason would read library. Assert.Single also holds that the
    /// switch sends one event in all.
    /// </summary>
    [Fact]
    public void The_library_reports_where_the_player_came_from_then_becomes_the_origin()
    {
        var menu = OpenMenu(MenuWindowTabType.MyWorks);
        Assert.Equal(MenuWindowTab.Placement.myworks, MenuWindowTab.placement);
        menu.SelectTab(MenuWindowTabType.Library, false);
        var shown = Assert.Single(AnalyticsManager.PendingForTests());
        Assert.Equal("myworks", shown.parameters["reason"]);
        Assert.Equal(MenuWindowTab.Placement.library, MenuWindowTab.placement);
        Assert.Equal(MenuWindow.TabScreen.library, MenuWindow.Screen);
    }

    /// <summary>
    /// The button maps the state it is asked for to the one it shows. Pressed passes through, but
    /// Highlighted becomes Normal while the tab is inactive, and setting ActiveTab alone turns the
    /// button Highlighted. The title's colour is waited for because it fades.
    /// </summary>
    [Fact]
    public void A_tab_button_shows_pressed_while_held_and_else_follows_its_tab()
    {
        var menu = OpenMenu();
        var daily = Button(menu, MenuWindowTabType.Daily)._tabButton!;
        Assert.Equal(SelectionState.Normal, daily.ShownState);
        daily.DoStateTransition(SelectionState.Pressed, false);
        Assert.Equal(SelectionState.Pressed, daily.ShownState);
        daily.DoStateTransition(SelectionState.Highlighted, false);
        Assert.Equal(SelectionState.Normal, daily.ShownState);
        daily.ActiveTab = true;
        Assert.Equal(SelectionState.Highlighted, daily.ShownState);
        _bed.Game.Host.Until("the title's colour", () => daily._buttonTitle!.Color == daily._highlightedTextColor);
    }

    /// <summary>
    /// One frame after the switch both titles must have left their old colour without having
    /// reached the new one, so neither a jump nor a late start passes. The end is compared exactly,
    /// so the fade has to land on its target colour.
    /// </summary>
    [Fact]
    public void A_tab_titles_colour_moves_to_its_new_state_over_three_tenths_of_a_second()
    {
        var menu = OpenMenu();
        var daily = Button(menu, MenuWindowTabType.Daily)._tabButton!;
        var library = Button(menu, MenuWindowTabType.Library)._tabButton!;
        Assert.Equal(daily._normalTextColor, daily._buttonTitle!.Color);

        menu.SelectTab(MenuWindowTabType.Daily, true);
        _bed.Step();
        // on its way: neither the old colour nor the new one yet
        Assert.NotEqual(daily._normalTextColor, daily._buttonTitle.Color);
        Assert.NotEqual(daily._highlightedTextColor, daily._buttonTitle.Color);
        Assert.NotEqual(library._highlightedTextColor, library._buttonTitle!.Color);
        _bed.Game.Host.Until("the titles' colours", () =>
            daily._buttonTitle.Color == daily._highlightedTextColor && library._buttonTitle.Color == library._normalTextColor);
    }

    /// <summary>
    /// Both conditions are needed for the switch: a bonus key that is not empty and a tutorial
    /// already shown. In that case a single activation sends the library's event twice, and the
    /// count of 2 holds that number.
    /// </summary>
    [Theory]
    [InlineData("", true, MenuWindowTabType.Daily, 0)]
    [InlineData("b1", false, MenuWindowTabType.Daily, 0)]
    [InlineData("b1", true, MenuWindowTabType.Library, 2)]
    public void A_fresh_bonus_picture_opens_the_library_once_the_tutorial_was_shown(string bonus, bool tutor, MenuWindowTabType current, int libraryShown)
    {
        var menu = OpenMenu(MenuWindowTabType.Daily);
        // Set after the menu has opened, so that the opening cannot act on the values. The restart
        // dialog is there just to cover the menu, so that closing it activates the menu.
        ApplicationData.FreshBonusImageId = bonus;
        ApplicationData.TutorShown = tutor;
        var dialog = W.OpenRestartWindow();
        _bed.Step(5);
        AnalyticsManager.ResetForTests();

        dialog.CloseMe();         // the menu below is activated again

        // No frame runs between the close and this check, so the switch has to happen within
        // CloseMe.
        Assert.Equal(current, menu.CurrentTab);
        Assert.Equal(libraryShown, Events().Count(e => e == "app_game_library_shown"));
    }

    /// <summary>
    /// The bonus values are set once the windows are open, which leaves the pause and resume as the
    /// step that can react to them. With the game screen in front, the menu beneath must keep its
    /// daily tab.
    /// </summary>
    [Theory]
    [InlineData(false, MenuWindowTabType.Library, 2)]     // the menu on top: the bonus check runs on resume
    [InlineData(true, MenuWindowTabType.Daily, 0)]        // the game screen on top: it does not
    public void Coming_back_from_the_background_checks_for_a_bonus_picture_only_with_the_menu_on_top(bool gameOnTop, MenuWindowTabType current, int libraryShown)
    {
        var menu = OpenMenu(MenuWindowTabType.Daily);
        if (gameOnTop) W.OpenGameWindow();
        _bed.Step(5);
        ApplicationData.FreshBonusImageId = "b1";
        ApplicationData.TutorShown = true;
        AnalyticsManager.ResetForTests();

        _bed.Game.Host.Pause(true);
        _bed.Game.Host.Pause(false);
        _bed.Step(2);

        Assert.Equal(current, menu.CurrentTab);
        Assert.Equal(libraryShown, Events().Count(e => e == "app_game_library_shown"));
    }

    /// <summary>
    /// The two activations have the same argument, so the raised session index is the one
    /// difference between them. In the same session the row stays; in the next one the list returns
    /// to row 0.
    /// </summary>
    [Fact]
    public void An_activation_in_a_later_session_sends_every_list_to_its_top_the_first_does_not()
    {
        var menu = OpenMenu();
        var tracker = menu.Library!.Grid!._dynamicScrollSwapper!;
        var content = menu.Library.Grid.Owner.Rect();
        content.AnchoredPosition = content.AnchoredPosition with { Y = 3000 };
        tracker.Scrolled();
        int row = tracker.CurrentIndex;
        Assert.True(row > 0);

        menu.OnActivate(false);
        Assert.Equal(row, tracker.CurrentIndex);
        ApplicationData.SessionIndex++;
        menu.OnActivate(false);
        Assert.Equal(0, tracker.CurrentIndex);
    }

    /// <summary>
    /// Fourteen views serve 60 pictures, so tiles are reused as the list scrolls. The way back
    /// therefore has to restore both the offset and the tracker's row, or the grid would show other
    /// pictures at the same place.
    /// </summary>
    [Fact]
    public void The_menu_opens_on_the_library_grid_a_tile_starts_its_picture_and_back_returns_to_the_same_scroll_position()
    {
        var menu = OpenMenu();
        var grid = menu.Library!.Grid!;
        Assert.True(grid.Inited);
        Assert.Equal(14, grid.PoolImageViews.Count);
        var content = grid.Owner.Rect();
        content.AnchoredPosition = content.AnchoredPosition with { Y = 2500 };
        _bed.Step(5);
        // Read back after five frames, so the reference is the offset the scroll view settled on
        // and not the 2500 asked for.
        var scrolled = content.AnchoredPosition.Y;
        var row = grid._dynamicScrollSwapper!.CurrentIndex;
        // A tile whose picture has not arrived refuses the tap, hence the search for a ready one.
        var tile = grid.InfoViews!.Items.First(t => t.IsReady);

        Assert.True(tile.InvokeClick());
        Assert.IsType<GameWindow>(W.TopWindow);
        Assert.False(menu.Owner.ActiveSelf);

        W.TopWindow!.BackButtonClick();
        _bed.Step(30);
        Assert.Same(menu, W.TopWindow);
        Assert.True(menu.Owner.ActiveInHierarchy);
        // The whole number here is a count of decimals, not a tolerance: the offsets must agree to
        // one decimal place.
        Assert.Equal(scrolled, content.AnchoredPosition.Y, 1);
        Assert.Equal(row, grid._dynamicScrollSwapper.CurrentIndex);
    }

    /// <summary>
    /// The tile stands on a canvas of its own and not inside a tab, so the dialog is chosen by the
    /// menu's current tab and not by the tile's parent. The library has no dialog, so there the
    /// menu stays on top.
    /// </summary>
    [Theory]
    [InlineData(MenuWindowTabType.Library, null)]
    [InlineData(MenuWindowTabType.MyWorks, typeof(RestartWindow))]
    [InlineData(MenuWindowTabType.Camera, typeof(DeletePhotoWindow))]
    public void A_long_press_opens_the_dialog_of_the_current_tab_for_that_picture(MenuWindowTabType tab, Type? dialog)
    {
        var menu = OpenMenu(tab);
        var tile = TileLook.PictureTile(_bed.Canvas(), 400, enableLongTap: true);
        tile.Init(_pictures[3]);
        tile.Activate(0);
        _bed.Step(2);

        tile.LongClickHandler();

        if (dialog == null)
        {
            Assert.Same(menu, W.TopWindow);
            return;
        }
        Assert.IsType(dialog, W.TopWindow);
        var given = W.TopWindow is RestartWindow r ? r.ImageInfo : ((DeletePhotoWindow)W.TopWindow!).ImageInfo;
        Assert.Same(_pictures[3], given);
    }

    /// <summary>
    /// Opens the window without OpenMenu, because the consent flags, the ads manager and the first
    /// picture must be in place before Init runs. The picture named by the configuration is added
    /// to the catalogue so that it can be opened. Consent ends up given in both rows; the game
    /// window opens just where it was still required.
    /// </summary>
    [Theory]
    [InlineData(true, false)]    // consent given before: nothing opens
    [InlineData(false, true)]    // consent still required: once given, the first picture opens
    public void The_first_opening_runs_the_consent_path_and_opens_the_first_picture(bool accepted, bool opens)
    {
        MainManager.UseForTests(gameConfig: GameConfig.Load());
        ApplicationData.GdprAccepted = accepted;
        ApplicationData.IsShowGDPR = true;
        _ = new AdsManager();
        var first = new ImageInfo { Key = MainManager.GameConfig!.FirstImageAfterGdpr };
        _bed.Progress!.UpdateLibrary(_pictures.Append(first).ToList(), null, null);

        var menu = W.OpenMenuWindow();
        menu.Init(MenuWindowTabType.Library);
        // The path runs over several frames, so the test waits for the SDK's flag and then gives
        // five more frames for a window to open.
        _bed.Game.Host.Until("the expected state", () => AdsManager.InitializedSDK);
        _bed.Step(5);

        Assert.True(ApplicationData.GdprAccepted);
        Assert.Equal(opens, W.TopWindow is GameWindow);
    }

    /// <summary>
    /// A result of false goes with the menu staying on top. The name carries the current tab after
    /// the window's own name.
    /// </summary>
    [Fact]
    public void The_back_key_keeps_the_menu()
    {
        var menu = OpenMenu();
        Assert.False(menu.BackButtonClick());
        Assert.Same(menu, W.TopWindow);
        Assert.Equal("MenuWindow: Library", menu.GetName());
    }
}
