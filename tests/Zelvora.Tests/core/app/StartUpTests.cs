
/*
 * Drives the game's start-up on a test bed and checks the order of its logged steps, the windows
 * and services along the way and the tab it ends on. A test first sets what the launch will meet,
 * such as a link, a consent state or a lost network, then launches and steps the bed with Until or
 * Run between assertions. Where the bed itself must differ, the test disposes the one in the
 * shared field and puts another there, so that Dispose ends whichever came last. The routing and
 * payload tests do not launch at all; they call the root directly.
 */
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Platform.Ads;

namespace Zelvora.Tests.Core.App;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These need that, because
/// they read and set statics such as MainManager, WindowManager.Instance, AdSdk and App.LaunchLink.
/// </summary>
[Collection("Engine")]
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// Not readonly, since some tests swap it. xUnit makes a new instance of the class for each
    /// fact and each theory row, so every one begins with its own bed.
    /// </summary>
    private StartUpBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_first_launch_logs_its_steps_in_order_sets_every_service_before_the_menu_and_fades_the_splash_out_over_the_open_menu()
    {
        // Stays null until the callback runs, so a launch that never builds the menu scene fails
        // at Assert.Empty below instead of passing with nothing missing.
        string[]? missingAtMenu = null;
        // Set before Launch, and evaluated while the menu scene is being built: a service assigned
        // only later would look fine in a check made after the launch, but is caught here by name.
        _bed.MenuSceneBuilding = () => missingAtMenu = new (string, object?)[]
        {
            ("AudioManager", MainManager.AudioManager), ("GameConfig", MainManager.GameConfig),
            ("DataManager", MainManager.DataManager), ("LibraryManager", MainManager.LibraryManager),
            ("ProgressManager", MainManager.ProgressManager), ("AdsManager", MainManager.AdsManager),
            ("notifications", MainManager.LocalNotificationManager),
        }.Where(s => s.Item2 == null).Select(s => s.Item1).ToArray();

        _bed.Launch();
        // While the manager or the window does not exist yet, the chain gives null, and null ==
        // true is false, so the wait goes on instead of throwing.
        _bed.Until("the menu window to open", () => WindowManager.Instance?.GetMenuWindow()?.IsActiveAndEnabled == true);
        // The menu opened under the splash, which still covers it.
        Assert.Equal(BaseWindow.WindowState.Active, _bed.Splash.State);
        Assert.Equal(1f, _bed.Splash.Alpha);
        Assert.False(_bed.Root.StartUpComplete);

        _bed.Until("the start-up to end", () => _bed.Root.StartUpComplete);
        // The lists are compared whole, so an extra, a missing or a swapped step fails, not just
        // an absent one.
        Assert.Equal(
        [
            "[initialization] splash", "[initialization] init ads", "[initialization] data manager init",
            "[initialization] lockit get", "[initialization] wait firebase", "[initialization] wait firebase end",
            "[initialization] init library", "[initialization] init audio", "[initialization] init analytics",
            "[initialization] load scene menu", "[initialization] splash deactivate", "[initialization] init complete",
        ], _bed.StartUpLines);
        Assert.Empty(missingAtMenu!);
        // Without a server nothing is amiss: no fetch is tried and the shipped copies stand in.
        Assert.Empty(_bed.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Line));
        Assert.Equal(BaseWindow.WindowState.Inactive, _bed.Splash.State);
        var menu = Assert.IsType<MenuWindow>(WindowManager.Instance!.TopWindow);
        Assert.Equal(MenuWindowTabType.Library, menu.CurrentTab);
        Assert.Equal("library", _bed.Root.SessionStartPlacement);
        Assert.Equal(1, ApplicationData.SessionIndex);
        Assert.True(AdSdk.BannerVisible); // updated once the splash had gone
        Assert.Equal(60, Zelvora.Engine.App.TargetFrameRate);
        // The manager found by searching the scene must sit on the same scene object as the bed's
        // root.
        Assert.Same(_bed.Root.Owner, SceneObject.FindObjectOfType<MainManager>()!.Owner);
    }

    [Fact]
    public void A_launch_from_a_daily_reminder_opens_the_menu_on_daily()
    {
        // Must be set before the launch, because the start-up reads the link when it picks the
        // first tab.
        Zelvora.Engine.App.LaunchLink = "zelvora://notification?type=daily";
        _bed.LaunchToMenu();

        var menu = Assert.IsType<MenuWindow>(WindowManager.Instance!.TopWindow);
        Assert.Equal(MenuWindowTabType.Daily, menu.CurrentTab);
        Assert.Equal("daily", _bed.Root.SessionStartPlacement);
        // A launch routed by a reminder logs this line in place of the usual "load scene menu"
        // one, hence the pair of assertions.
        Assert.Contains("[ReceiveNotification] type: daily", _bed.StartUpLines);
        Assert.DoesNotContain("[initialization] load scene menu", _bed.StartUpLines);
    }

    [Fact]
    public void Where_consent_applies_the_start_up_runs_the_consent_step_and_then_reaches_the_menu()
    {
        AdSdk.ConsentState = ConsentDialogState.Applies;
        _bed.LaunchToMenu();

        // The three flags are checked together to tell a step that was run and accepted from one
        // that was passed over as not needed.
        Assert.True(ApplicationData.IsShowGDPR);
        Assert.True(ApplicationData.GdprAccepted);
        Assert.False(ApplicationData.GdprNotNeeded);
        Assert.IsType<MenuWindow>(WindowManager.Instance!.TopWindow);
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    public void Without_a_network_the_splash_stays_behind_the_no_connection_window_unless_offline_use_is_allowed(string allowOffline, bool gated)
    {
        // The remote settings go in through the constructor, so the bed made with the field cannot
        // be used. It is disposed first because two live beds would share the same statics.
        _bed.Dispose();
        // The doubled braces are literal ones: for "0" the text is {"app_allow_offline": "0"},
        // with the value as a JSON string.
        _bed = new StartUpBed(remoteOverride: $"{{\"app_allow_offline\": \"{allowOffline}\"}}");
        _bed.Network.Online = false;
        _bed.Launch();
        // The menu opens in both cases. What the setting decides is whether the start-up can get
        // past that point and take the splash away.
        _bed.Until("the menu window to open", () => WindowManager.Instance?.GetMenuWindow()?.IsActiveAndEnabled == true);

        if (!gated)
        {
            _bed.Until("the start-up to end", () => _bed.Root.StartUpComplete);
            Assert.False(WindowManager.Instance!.IsNoConnectionWindowOpen());
            return;
        }
        _bed.Until("the no-connection window", () => WindowManager.Instance!.IsNoConnectionWindowOpen());
        // Three more seconds give a start-up that wrongly ignores the window time to finish, so
        // the next assertion means more than "not yet".
        _bed.Run(3);
        Assert.False(_bed.Root.StartUpComplete);
        Assert.Equal(BaseWindow.WindowState.Active, _bed.Splash.State);
        var window = Assert.IsType<NoConnectionWindow>(WindowManager.Instance!.TopWindow);

        window.CheckConnection(); // still offline: it stays
        _bed.Run(1);
        Assert.True(WindowManager.Instance.IsNoConnectionWindowOpen());

        _bed.Network.Online = true;
        // The same call now finds the network up: the window goes, and the start-up that was held
        // behind it runs to its end.
        window.CheckConnection();
        _bed.Until("the start-up to end", () => _bed.Root.StartUpComplete);
        Assert.Equal(BaseWindow.WindowState.Inactive, _bed.Splash.State);
        Assert.IsType<MenuWindow>(WindowManager.Instance.TopWindow);
    }

    [Fact]
    public void A_second_launch_over_the_data_of_the_first_one_with_an_old_single_save_migrates_it_and_counts_a_second_session()
    {
        // Two beds use this folder one after the other, so the test makes it and deletes it
        // itself.
        var folder = Directory.CreateTempSubdirectory("zelvora-relaunch-").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            var prefs = Path.Combine(folder, "prefs.json");
            // The old save has to lie here before the first launch, which is the one expected to
            // turn it into the separate p1.sfs and p2.cfs files and remove it.
            var legacy = Path.Combine(data, "Saves", "progress1.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(legacy)!);
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "dotnet-legacy-progress.bin"), legacy);

            _bed.Dispose();
            _bed = new StartUpBed(data, prefs);
            _bed.LaunchToMenu();
            Assert.Equal(1, ApplicationData.SessionIndex);
            Assert.False(File.Exists(legacy));
            Assert.True(File.Exists(Path.Combine(data, "Progress", "p1.sfs")));
            Assert.True(File.Exists(Path.Combine(data, "Progress", "p2.cfs")));
            // the permission to remind is asked for once per installation
            Assert.Equal(1, NotificationsManager.Instance.Plugin.PermissionRequests);
            // Quitting ends the first session properly before the bed goes, so the second launch
            // finds on disk what the first one left.
            _bed.Host.Quit();

            _bed.Dispose();
            _bed = new StartUpBed(data, prefs);
            _bed.LaunchToMenu();
            Assert.Equal(2, ApplicationData.SessionIndex);
            // The count was 1 under the first bed and starts again with the second, so 0 means the
            // earlier request was remembered in the kept data.
            Assert.Equal(0, NotificationsManager.Instance.Plugin.PermissionRequests);
            Assert.True(File.Exists(Path.Combine(data, "Progress", "p1.sfs")));
            Assert.IsType<MenuWindow>(WindowManager.Instance!.TopWindow);
        }
        finally
        {
            // The bed must let go of the folder before it is deleted. A new one takes its place
            // because the class's Dispose still runs afterwards and disposes whatever the field
            // holds.
            _bed.Dispose();
            _bed = new StartUpBed();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Quitting_while_two_saves_of_a_picture_are_pending_waits_for_them_and_leaves_the_newer_state_in_its_file()
    {
        _bed.LaunchToMenu();
        var progress = MainManager.ProgressManager!;
        var picture = progress.GetAllImages().First();
        var record = _bed.Host.Until("the picture's record", progress.GetImageProgressData(picture))!;
        // A picture's record may have no grid yet; four by one is enough for the two cells set
        // below.
        record.Progress ??= new bool[4, 1];

        // No frame is run between the two saves or before Quit, so both can still be pending then.
        // The first holds one set cell, the second two.
        record.Progress[0, 0] = true;
        record.UpdateProgress();
        progress.UpdateImageProgressAndSave(picture);
        record.Progress[1, 0] = true;
        record.UpdateProgress();
        progress.UpdateImageProgressAndSave(picture);
        _bed.Host.Quit();

        // Read straight from the file, since the manager's record in memory would show both cells
        // whatever had been written.
        var file = Path.Combine(_bed.Host.DataPath, "Progress", picture.Key + ".sfs");
        using var reader = new BinaryReader(File.OpenRead(file));
        var saved = ImageProgressData.Read(reader);
        // Cast flattens the two-dimensional grid. Two set cells mean the second save won; one
        // would mean the older state was written last.
        Assert.Equal(2, saved.Progress!.Cast<bool>().Count(c => c));
    }

    /// <summary>
    /// The columns are the platform's link, the reminder's payload, the expected tab and placement,
    /// and the single line logged, or null for none. Only a zelvora notification link with
    /// type=daily leads to Daily; type=weekly is logged, yet ends on Library like the rest.
    /// </summary>
    [Theory]
    [InlineData(null, null, MenuWindowTabType.Library, "library", "[initialization] load scene menu")]
    [InlineData("zelvora://notification?type=daily", null, MenuWindowTabType.Daily, "daily", "[ReceiveNotification] type: daily")]
    [InlineData("zelvora://notification?type=weekly", null, MenuWindowTabType.Library, "library", "[ReceiveNotification] type: weekly")]
    [InlineData("zelvora://notification?kind=daily", null, MenuWindowTabType.Library, "library", "[initialization] load scene menu")]
    [InlineData("zelvora://notification", null, MenuWindowTabType.Library, "library", "[initialization] load scene menu")]
    [InlineData("zelvora://bonus?key=p7", null, MenuWindowTabType.Library, "library", null)]
    [InlineData("https://example.com/page?type=daily", null, MenuWindowTabType.Library, "library", "[initialization] load scene menu")]
    // A reminder's payload routes a launch that came without a link of its own ...
    [InlineData(null, "{\"uri\":\"zelvora://notification?type=daily\",\"key\":\"daily_1\"}", MenuWindowTabType.Daily, "daily", "[ReceiveNotification] type: daily")]
    // ... but not over the platform's link, nor with a link that is not the app's own.
    [InlineData("zelvora://notification?type=weekly", "{\"uri\":\"zelvora://notification?type=daily\"}", MenuWindowTabType.Library, "library", "[ReceiveNotification] type: weekly")]
    [InlineData(null, "{\"uri\":\"file:///etc/notification?type=daily\"}", MenuWindowTabType.Library, "library", "[initialization] load scene menu")]
    [InlineData(null, "{\"uri\":{\"nested\":1},\"key\":7}", MenuWindowTabType.Library, "library", "[initialization] load scene menu")]
    [InlineData(null, "not json", MenuWindowTabType.Library, "library", "[initialization] load scene menu")]
    [InlineData(null, "[\"zelvora://notification?type=daily\"]", MenuWindowTabType.Library, "library", "[initialization] load scene menu")]
    public void The_launch_link_or_a_reminder_payload_chooses_the_start_tab(string? link, string? payload, MenuWindowTabType tab, string placement, string? line)
    {
        var root = _bed.Game.Root;
        Zelvora.Engine.App.LaunchLink = link;
        // The root keeps the payload's link until RouteLaunch asks for it, so this call has to
        // come first.
        if (payload != null) root.OnOpenNotification(payload);

        var route = root.RouteLaunch();

        Assert.Equal((tab, placement), (route.Tab, route.Placement.ToString()));
        Assert.Equal(line == null ? [] : new[] { line }, _bed.StartUpLines);
        // Only rows without a platform link go on. For the daily payload the first call gave
        // Daily, and the second must give Library.
        if (link != null) return;
        // The payload's link is used once.
        Assert.Equal(MenuWindowTabType.Library, root.RouteLaunch().Tab);
    }

    [Fact]
    public void A_content_server_that_never_answers_delays_the_texts_only_for_the_bounded_wait_and_the_reminders_are_built()
    {
        using var server = Zelvora.TestSupport.LoopbackServer.Start();
        // The request is taken but never answered, so nothing but the game's own limit can end the
        // wait.
        server.Map("/release/lockit/meta.json", Zelvora.TestSupport.LoopbackResponse.Never());
        GameConfig.ContentServerOverride = server.BaseUri.AbsoluteUri;
        _bed.LaunchToMenu();

        _bed.Until("the texts", () => LocalizationManager.Instance != null);
        // The lower bound shows that the launch did wait for the server, the upper one that it
        // gave up no more than two seconds after the limit.
        Assert.InRange(_bed.Host.Clock.Now, global::Data.DataManager.LockitServerWaitSeconds, global::Data.DataManager.LockitServerWaitSeconds + 2);
        _bed.Until("the reminders", () => NotificationsManager.Instance.Plugin.Pending.Count > 0);
        Assert.True(NotificationsManager.Instance.Plugin.Pending.Count >= 17);
        Assert.All(NotificationsManager.Instance.Plugin.Pending, r => Assert.DoesNotContain("_title", r.Title, StringComparison.Ordinal));
    }

    [Fact]
    public void A_reminder_payload_reports_its_key_and_is_logged_whatever_its_members_are()
    {
        // A number as key, a null link and an array are all valid JSON of the wrong kind; the
        // payload must still be reported, without a warning.
        _bed.Game.Root.OnOpenNotification("{\"key\":42,\"uri\":null,\"extra\":[1,2]}");
        _bed.Game.Root.OnOpenNotification("{\"key\":\"evening\"}");

        Assert.Equal(2, AnalyticsManager.QueuedCount);
        Assert.Contains("[123321] OnOpenNotification {\"key\":\"evening\"}", _bed.Lines.Select(l => l.Line));
        Assert.DoesNotContain(_bed.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_wait_that_does_not_end_says_so_once_after_ten_seconds()
    {
        var done = false;
        var host = new SceneObject("waiter").AddComponent<Waiter>();
        var routine = host.StartRoutine(MainManager.Until(() => done, "something that never comes"));
        bool Told() => _bed.Lines.Any(l => l is { Level: LogLevel.Warning, Line: "[initialization] still waiting after 10 s for something that never comes" });

        // 9.9 s and then 10.1 s in all bracket the ten-second mark from both sides.
        _bed.Run(9.9);
        Assert.False(Told());
        _bed.Run(0.2);
        Assert.True(Told());
        // This makes 30.1 s in all, so a warning repeated every ten seconds would be counted three
        // times instead of once.
        _bed.Run(20);
        Assert.Equal(1, _bed.Lines.Count(l => l.Level == LogLevel.Warning && l.Line.Contains("never comes", StringComparison.Ordinal)));
        // The warning only reports: the routine keeps waiting and ends after its condition turns
        // true.
        Assert.True(routine.IsRunning);

        done = true;
        _bed.Run(0.1);
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// Has no behaviour of its own; it exists because a routine is started on a component.
    /// </summary>
    private sealed class Waiter : Component
    {
    }
}
