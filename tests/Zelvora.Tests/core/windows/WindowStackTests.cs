/*
 * Tests how the window manager opens, closes and reorders its stack of windows, and what it asks
 * of the splash and the ad banner while doing so. The bed supplies the manager, a splash, a log of
 * lifecycle calls and a counter of top-window changes. A typical test arranges a stack, lets the
 * animations settle, clears the log and the counter, performs one action and compares what was
 * recorded. Stack changes are visible at once, whereas final window states often need more frames,
 * so several tests check the stack first and the states after settling.
 */
using TessorUI;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Input;
using Zelvora.Engine.UI;
using Zelvora.Platform.Ads;

namespace Zelvora.Tests.Core.Windows;

/// <summary>
/// The call log is static and the managers are process-wide, so these tests must not run in
/// parallel with others that use them.
/// </summary>
[Collection("Engine")]
public sealed class WindowStackTests : IDisposable
{
    private readonly WindowTestBed _bed = new(withSplash: true);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// A static list on the bed, so entries from the setup stay in it until a test clears them.
    /// </summary>
    private List<string> Calls => WindowTestBed.Calls;

    private WindowManager M => _bed.Manager;

    /// <summary>
    /// Only the entrance is replayed, with no exit first. The counter still goes up by one although
    /// the top window is the same object.
    /// </summary>
    [Fact]
    public void Reopening_the_top_window_pops_nothing_and_replays_its_entrance()
    {
        var menu = M.OpenMenuWindow();
        Calls.Clear();
        _bed.TopChanges = 0;

        Assert.Same(menu, M.OpenMenuWindow());

        Assert.Equal(["Menu.Activate", "Menu.OnActivate(False)"], Calls);
        Assert.Equal(1, _bed.TopChanges);
        Assert.Equal([menu], M.OpenedWindows);
    }

    /// <summary>
    /// The windows above leave from the top down, each finishing its exit calls before the next
    /// starts, and only then does the menu enter. Listeners hear of one top change, not one per
    /// removed window.
    /// </summary>
    [Fact]
    public void Reopening_a_window_deeper_in_the_stack_removes_those_above_it_with_their_exits()
    {
        var menu = M.OpenMenuWindow();
        var game = M.OpenGameWindow();
        var win = M.OpenWinWindow();
        _bed.Game.UntilWindowsSettled();
        Calls.Clear();
        _bed.TopChanges = 0;

        M.OpenMenuWindow();

        Assert.Equal(["Win.Deactivate", "Win.OnDeactivate", "Game.Deactivate", "Game.OnDeactivate", "Menu.Activate", "Menu.OnActivate(False)"], Calls);
        Assert.Equal(1, _bed.TopChanges);
        Assert.Equal([menu], M.OpenedWindows);
        // The removed windows leave the stack at once but become Inactive only after their exit
        // animations.
        _bed.Game.UntilWindowsSettled();
        Assert.Equal(BaseWindow.WindowState.Inactive, game.State);
        Assert.Equal(BaseWindow.WindowState.Inactive, win.State);
        Assert.False(game.Owner.ActiveSelf);
    }

    [Fact]
    public void The_game_window_deactivates_the_menu_and_covers_it_in_the_stack()
    {
        var menu = M.OpenMenuWindow();
        _bed.Game.UntilWindowsSettled();
        Calls.Clear();

        var game = M.OpenGameWindow();

        // The menu's calls come before the game's first call. OnDeactivate appears twice for one
        // Deactivate, and the exact sequence is compared, so a change in either number fails here.
        Assert.Equal(["Menu.Deactivate", "Menu.OnDeactivate", "Menu.OnDeactivate", "Game.Activate", "Game.OnActivate(False)"], Calls);
        Assert.Equal([menu, game], M.OpenedWindows);
        // hidden at once, so its fade-out never runs: the menu stays active under the cover
        Assert.False(menu.Owner.ActiveSelf);
        Assert.Equal(BaseWindow.WindowState.Active, menu.State);
        Assert.Same(game, M.TopWindow);
    }

    /// <summary>
    /// Whether the window below is activated again depends on the window being closed. The top
    /// change is reported once in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, new string[0])]                      // the settings do not refresh what is below
    [InlineData(false, new[] { "Menu.OnActivate(False)" })] // the restart dialog does, not silently
    public void Closing_a_window_reactivates_the_one_below_only_when_it_says_so(bool settings, string[] menuCalls)
    {
        M.OpenMenuWindow();
        BaseWindow top = settings ? M.OpenSettingsWindow() : M.OpenRestartWindow();
        _bed.Game.UntilWindowsSettled();
        Calls.Clear();
        _bed.TopChanges = 0;

        top.CloseMe();

        // Only the menu's calls are compared; the closing window's own entries are left out.
        Assert.Equal(menuCalls, Calls.Where(c => c.StartsWith("Menu.", StringComparison.Ordinal)));
        Assert.Equal(1, _bed.TopChanges);
        Assert.IsType<RecMenu>(M.TopWindow);
        _bed.Game.UntilWindowsSettled();
        Assert.Equal(BaseWindow.WindowState.Inactive, top.State);
    }

    /// <summary>
    /// The tab is remembered in a static property, which survives without any menu being open.
    /// </summary>
    [Fact]
    public void Going_home_with_an_empty_stack_opens_the_menu_on_the_remembered_tab()
    {
        MenuWindow.Screen = MenuWindow.TabScreen.daily;

        M.GoHome();

        var menu = Assert.IsType<RecMenu>(M.TopWindow);
        Assert.Equal(MenuWindowTabType.Daily, menu.CurrentTab);
    }

    /// <summary>
    /// The menu is found below two other windows, so they are removed instead of a second menu
    /// being opened, and one top change covers both.
    /// </summary>
    [Fact]
    public void Going_home_closes_everything_above_the_menu()
    {
        var menu = M.OpenMenuWindow();
        M.OpenGameWindow();
        M.OpenSettingsWindow();
        _bed.TopChanges = 0;

        M.GoHome();

        Assert.Equal([menu], M.OpenedWindows);
        Assert.Equal(BaseWindow.WindowState.Active, menu.State);
        Assert.Equal(1, _bed.TopChanges);
    }

    [Fact]
    public void Escape_closes_the_settings_and_does_nothing_on_the_menu()
    {
        var menu = M.OpenMenuWindow();
        M.OpenSettingsWindow();
        _bed.Game.UntilWindowsSettled();

        // The tap is only injected here; the frames stepped after it are what let the manager see
        // the key.
        InputState.InjectKeyTap(Key.Escape);
        _bed.Step(2);
        Assert.Equal([menu], M.OpenedWindows);

        InputState.InjectKeyTap(Key.Escape);
        _bed.Step(2);
        Assert.Equal([menu], M.OpenedWindows);
        Assert.Equal(BaseWindow.WindowState.Active, menu.State);
    }

    [Fact]
    public void A_click_on_a_popup_s_close_cross_taps_once_and_closes_it()
    {
        var audio = AudioManager.Create(ScriptbleSounds.Load());
        // Installed before the windows open, so the click has a sound player to reach. Exactly one
        // sound is expected although the click also closes the window.
        MainManager.UseForTests(audioManager: audio);
        var menu = M.OpenMenuWindow();
        var about = M.OpenAboutWindow();
        _bed.Game.UntilWindowsSettled();

        _bed.Click(about.Look!.Close!.Owner.Rect());

        Assert.Equal([menu], M.OpenedWindows);
        Assert.Equal(1, audio.EffectSource!.PlayingOneShots);
        _bed.Game.UntilWindowsSettled();
        Assert.Equal(BaseWindow.WindowState.Inactive, about.State);
    }

    [Fact]
    public void Returning_to_the_menu_with_only_the_menu_selects_the_library_under_the_splash()
    {
        var menu = M.OpenMenuWindow();
        menu.SelectTab(MenuWindowTabType.MyWorks, byButton: true);
        _bed.Game.UntilWindowsSettled();
        _bed.TopChanges = 0;

        // The call is not awaited yet: the splash is up and the library tab chosen before any
        // frame runs, so the tab change happens out of sight.
        var run = M.ReturnToMenuAsync();

        Assert.Equal(BaseWindow.WindowState.Active, _bed.Splash!.State);
        Assert.Equal(MenuWindowTabType.Library, menu.CurrentTab);
        Assert.Equal([menu], M.OpenedWindows);
        // 55 frames are about 0.92 s.
        _bed.Step(55);                                   // under a second: the splash still covers
        Assert.Equal(BaseWindow.WindowState.Active, _bed.Splash.State);
        // Limits are written in clock steps so that they count simulated frames; 120 of them are
        // two seconds.
        _bed.Game.Host.Until("the awaited task", run, TimeSpan.FromSeconds(120 * _bed.Game.Host.Clock.Step));
        _bed.Game.Host.Step(); // what the completion posted
        Assert.Equal(BaseWindow.WindowState.Inactive, _bed.Splash.State);
        Assert.Equal(1, _bed.TopChanges);
    }

    /// <summary>
    /// The manager does not simply drop the game window but goes through its back handling, so
    /// whatever the window does on leaving still happens.
    /// </summary>
    [Fact]
    public void Returning_to_the_menu_closes_the_game_through_its_own_back_handling()
    {
        var menu = M.OpenMenuWindow();
        var game = M.OpenGameWindow();
        _bed.Game.UntilWindowsSettled();
        Calls.Clear();

        _bed.Game.Host.Until("the awaited task", M.ReturnToMenuAsync(), TimeSpan.FromSeconds(200 * _bed.Game.Host.Clock.Step));
        _bed.Game.Host.Step(); // what the completion posted

        Assert.Contains("Game.Back", Calls);
        Assert.Equal([menu], M.OpenedWindows);
        Assert.Equal(BaseWindow.WindowState.Inactive, game.State);
    }

    /// <summary>
    /// The win window is given a callback that closes the game window, so one press of the back key
    /// removes both and leaves the menu.
    /// </summary>
    [Fact]
    public void The_back_key_on_the_win_screen_reports_it_and_closes_the_game_screen_with_it()
    {
        var menu = M.OpenMenuWindow();
        var game = M.OpenGameWindow();
        var win = M.OpenWinWindow();
        // the tutorial picture: the single button, nothing to wait for
        win.Init(LevelStartSource.gdpr, null, new ImageInfoWithProgress(new ImageInfo { Key = "000" }, new ImageProgressData("000")), true, () => game.CloseMe());

        Assert.True(win.BackButtonClick());

        Assert.Equal([menu], M.OpenedWindows);
        var report = Assert.Single(AnalyticsManager.PendingForTests(), e => e.eventKey == "app_winscreen_action");
        Assert.Equal("back", report.parameters["choosing_next"]);
    }

    /// <summary>
    /// Covers a window that refuses to close on back. Asking again until it goes would not end, so
    /// it is asked once and then removed by opening the menu over it.
    /// </summary>
    [Fact]
    public void Returning_to_the_menu_asks_a_window_that_stays_after_its_back_handling_only_once()
    {
        var menu = M.OpenMenuWindow();
        var stuck = ProbeWindow.Make(BaseWindow.ActivateStyle.SetActive);
        stuck.StayOnBack = true;
        M.OpenWindowInternal(stuck, false, false);

        _bed.Game.Host.Until("the awaited task", M.ReturnToMenuAsync(), TimeSpan.FromSeconds(200 * _bed.Game.Host.Clock.Step));
        _bed.Game.Host.Step(); // what the completion posted

        // asked once; the menu then comes to the top all the same
        Assert.Equal(1, stuck.BackCalls);
        Assert.Equal([menu], M.OpenedWindows);
        Assert.Equal(BaseWindow.WindowState.Inactive, stuck.State);
    }

    [Fact]
    public void Returning_to_the_menu_with_an_empty_stack_opens_the_menu()
    {
        _bed.Game.Host.Until("the awaited task", M.ReturnToMenuAsync(), TimeSpan.FromSeconds(200 * _bed.Game.Host.Clock.Step));
        _bed.Game.Host.Step(); // what the completion posted
        var menu = Assert.IsType<RecMenu>(M.TopWindow);
        Assert.Equal(MenuWindowTabType.Library, menu.CurrentTab);
    }

    /// <summary>
    /// The window on top when the banner is updated; None leaves the stack empty.
    /// </summary>
    public enum Top { None, Menu, Settings }

    /// <summary>
    /// FadingOut is separate from Shown because a splash on its way out must still keep the banner
    /// away.
    /// </summary>
    public enum SplashAt { Hidden, Shown, FadingOut }

    /// <summary>
    /// The banner shows in one combination only: the menu on top and no splash. Each other row
    /// changes the window or the splash and expects it hidden.
    /// </summary>
    [Theory]
    [InlineData(Top.Menu, SplashAt.Hidden, true)]
    [InlineData(Top.Settings, SplashAt.Hidden, false)]
    [InlineData(Top.None, SplashAt.Hidden, false)]
    [InlineData(Top.Menu, SplashAt.Shown, false)]
    [InlineData(Top.Menu, SplashAt.FadingOut, false)]
    public void The_banner_follows_the_top_window_unless_the_splash_shows(Top top, SplashAt splash, bool shown)
    {
        var ads = new AdsManager();
        _bed.Game.Host.Until("the awaited state", () => ads.IsInited, TimeSpan.FromSeconds(10 * _bed.Game.Host.Clock.Step));
        if (top != Top.None) M.OpenMenuWindow();
        if (top == Top.Settings) M.OpenSettingsWindow();
        _bed.Game.UntilWindowsSettled();
        if (splash != SplashAt.Hidden)
        {
            _bed.Splash!.Activate();
            _bed.Game.UntilWindowsSettled();
        }
        if (splash == SplashAt.FadingOut)
        {
            _ = _bed.Splash!.DeactivateAsync();
            _bed.Step(5);
            // Confirms the precondition: after five frames the fade must still be running, or the
            // row would test a hidden splash.
            Assert.True(_bed.Splash.IsFadingOut);
        }
        ads.ShowBanner();                                // the opposite of hidden, so "hide" shows
        if (shown) ads.HideBanner();

        // The ads manager is installed only now, after the windows and the splash are in place, so
        // the single UpdateBanner call has to turn the banner to the expected side.
        MainManager.UseForTests(adsManager: ads);
        M.UpdateBanner();

        Assert.Equal(shown, AdSdk.BannerVisible);
    }

    [Fact]
    public void The_banner_policy_waits_for_the_ads_manager()
    {
        M.OpenMenuWindow();
        M.UpdateBanner();                                // no ads manager yet: nothing, and no fault
        Assert.False(AdSdk.BannerVisible);
        // Only reports from the window code count; a report without a context is ignored.
        Assert.DoesNotContain(CrashReporter.Reports, r => r.Context?.Contains("windows", StringComparison.Ordinal) == true);
    }

    /// <summary>
    /// An exception in a window's own hooks is reported but does not stop the manager, so the stack
    /// and the state end up as if the hook had succeeded.
    /// </summary>
    [Fact]
    public void A_window_whose_opening_fails_is_open_and_one_whose_exit_fails_is_closed()
    {
        CrashReporter.Clear();
        var faulty = ProbeWindow.Make(BaseWindow.ActivateStyle.Custom);
        faulty.ThrowOnActivate = true;
        _bed.TopChanges = 0;

        M.OpenWindowInternal(faulty, true, false);
        Assert.Same(faulty, M.TopWindow);
        Assert.Equal(1, _bed.TopChanges);
        Assert.Equal(BaseWindow.WindowState.Active, faulty.State);

        // One fault at a time: the entrance fault is switched off before the exit fault is tried,
        // which gives the two reports counted at the end.
        faulty.ThrowOnActivate = false;
        faulty.ThrowInExit = true;
        M.CloseWindow(faulty, true);
        _bed.Step(3);
        Assert.Null(M.TopWindow);
        Assert.Equal(BaseWindow.WindowState.Inactive, faulty.State);
        Assert.False(faulty.Owner.ActiveSelf);
        Assert.Equal(2, CrashReporter.Reports.Count(r => r.Exception.Message.StartsWith("probe", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With this style closing runs the deactivation hook once, but nothing hides the object or
    /// changes its state, and the activation hook does not run on opening.
    /// </summary>
    [Fact]
    public void An_unknown_style_window_stays_visible_and_active_after_its_deactivation()
    {
        var w = ProbeWindow.Make(BaseWindow.ActivateStyle.Unknown);
        M.OpenWindowInternal(w, false, false);
        M.CloseWindow(w, true);
        _bed.Step(5);
        Assert.Equal(BaseWindow.WindowState.Active, w.State);
        Assert.True(w.Owner.ActiveSelf);
        Assert.Equal(1, w.Deactivated);
        Assert.Equal(0, w.Activated);
    }

    /// <summary>
    /// The durations become frames at 60 a second: 0.3 s is 18 and 0.2 s is 12. Half of them lands
    /// inside the slide, and the further frames + 2 pass its end with room to spare.
    /// </summary>
    [Theory]
    [InlineData(BaseWindow.ActivateStyle.Bottom, 0.3)]
    [InlineData(BaseWindow.ActivateStyle.Right, 0.2)]
    public void Slides_take_their_time_and_end_where_they_should(BaseWindow.ActivateStyle style, double seconds)
    {
        var w = ProbeWindow.Make(style);
        M.OpenWindowInternal(w, false, false);
        var frames = (int)Math.Round(seconds * 60);
        _bed.Step(frames / 2);
        var pos = w.Content!.AnchoredPosition;
        Assert.NotEqual(System.Numerics.Vector2.Zero, pos);   // mid-way through the slide
        // The activation hook waits for the end of the slide, so it has not run at the halfway
        // point.
        Assert.Equal(0, w.Activated);
        _bed.Step(frames + 2);
        Assert.Equal(System.Numerics.Vector2.Zero, w.Content.AnchoredPosition);
        Assert.Equal(1, w.Activated);

        w.Deactivate();
        _bed.Step(frames / 2);
        Assert.Equal(BaseWindow.WindowState.Active, w.State);  // still leaving
        _bed.Step(frames + 2);
        Assert.Equal(BaseWindow.WindowState.Inactive, w.State);
        Assert.False(w.Owner.ActiveSelf);
    }

    /// <summary>
    /// Opens the windows twice: the first round has to give 20 different objects, the second the
    /// same objects in the same order.
    /// </summary>
    [Fact]
    public void Every_opener_builds_its_window_once_from_its_template()
    {
        WindowTemplates.Register();
        var openers = new Func<BaseWindow>[]
        {
            M.OpenMenuWindow, M.OpenGameWindow, M.OpenBookWindow, M.OpenWinWindow, M.OpenEventWinWindow, M.OpenRateWindow,
            M.OpenSettingsWindow, M.OpenAboutWindow, M.OpenDeletePersonalDataWindow, () => M.OpenConfirmDeletePersonalDataWindow(null),
            M.OpenPersonalDataDeletedWindow, () => M.OpenNoConnectionWindow(null), M.OpenRestartWindow, M.OpenDeletePhotoWindow,
            M.OpenEventStageFinishedWindow, M.OpenEventTabTutorialWindow, M.OpenEventIsOverWindow, M.OpenEventCompletedWindow,
            M.OpenBonusImageWindow, M.OpenCreatePictureWindow,
        };
        var first = openers.Select(o => o()).ToList();
        Assert.Equal(20, first.Distinct().Count());
        // each shows a title, never an empty card
        Assert.All(first, w => Assert.False(string.IsNullOrWhiteSpace(w.Look?.Title.Text)));
        // The menu is exempt; any other window needs a close cross or a primary button, or the
        // player could not leave it by touch.
        Assert.All(first.Where(w => w is not MenuWindow), w => Assert.True(w.Look!.Close != null || w.Look.Primary != null));
        var again = openers.Select(o => o()).ToList();
        Assert.Equal(first, again);
    }
}
