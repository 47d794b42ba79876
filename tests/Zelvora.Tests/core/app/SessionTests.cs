using Zelvora.Engine.Scene;

namespace Zelvora.Tests.Core.App;

[Collection("Engine")]
public sealed class SessionTests : IDisposable
{
    private readonly StartUpBed _bed = new();
    private readonly RecordingPlanner _planner = new();
    private DateTime _now = new(2026, 3, 2, 10, 0, 0);

    public SessionTests()
    {
        // The lambda reads the field at each call, so changing _now moves the game's wall clock at
        // once; disposing the bed resets that clock.
        _ = global::Tools.WallClock.Use(() => _now);
    }

    public void Dispose() => _bed.Dispose();

    private void StartToMenu()
    {
        _bed.LaunchToMenu();
        // Done after the start-up has published a manager of its own, so that later calls reach
        // the recorder.
        MainManager.UseForTests(localNotificationManager: _planner);
    }

    /// <summary>The app in the background for <paramref name="seconds"/> of the wall clock, then back.</summary>
    private void AwayFor(double seconds, bool byFocus = false)
    {
        // No frame is stepped between leaving and returning, so the absence exists on the wall
        // clock alone.
        if (byFocus) _bed.Host.Focus(false); else _bed.Host.Pause(true);
        _now = _now.AddSeconds(seconds);
        if (byFocus) _bed.Host.Focus(true); else _bed.Host.Pause(false);
    }

    [Theory]
    [InlineData(900, false, false)]
    [InlineData(901, true, false)]
    [InlineData(901, true, true)]
    public void Only_an_absence_longer_than_900_seconds_starts_a_new_session(double seconds, bool newSession, bool byFocus)
    {
        StartToMenu();
        var menu = WindowManager.Instance!.GetMenuWindow()!;
        menu.SelectTab(MenuWindowTabType.Daily, byButton: true);

        AwayFor(seconds, byFocus);
        Assert.Equal(["pause", "unpause 3"], _planner.AroundAbsences);
        Assert.Equal(newSession ? BaseWindow.WindowState.Active : BaseWindow.WindowState.Inactive, _bed.Splash.State);
        _bed.Run(0.6);

        Assert.Equal(newSession ? 2 : 1, ApplicationData.SessionIndex);
        if (!newSession)
        {
            Assert.Equal(MenuWindowTabType.Daily, menu.CurrentTab);
            return;
        }
        // Back on the library under the splash, so the new session starts there.
        Assert.Equal(MenuWindowTabType.Library, menu.CurrentTab);
        Assert.Equal("library", _bed.Root.SessionStartPlacement);
        _bed.Until("the splash to fade out", () => _bed.Splash.State == BaseWindow.WindowState.Inactive);
        Assert.Same(menu, WindowManager.Instance.TopWindow);
    }

    [Fact]
    public void A_blocked_resume_is_no_session_rebuilds_no_reminders_and_lifts_the_block()
    {
        StartToMenu();
        MainManager.BlockNewSession();

        AwayFor(5000);
        _bed.Run(0.6);
        Assert.Equal(1, ApplicationData.SessionIndex);
        Assert.Equal(["pause"], _planner.AroundAbsences);
        Assert.False(MainManager.IsNewSessionBlocked);

        AwayFor(5000);
        _bed.Run(0.6);
        Assert.Equal(2, ApplicationData.SessionIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gallery_excuses_only_an_absence_it_causes_itself(bool awayWhileOpen)
    {
        StartToMenu();
        var window = WindowManager.Instance!.OpenCreatePictureWindow();
        _bed.Until("the create-picture window", () => window.State == BaseWindow.WindowState.Active);
        window.LoadFromGallery();
        Assert.True(Zelvora.Platform.Gallery.GalleryPicker.IsOpen);
        if (awayWhileOpen)
        {
            // the player leaves for the file manager while the gallery is up: that trip is excused
            AwayFor(5000, byFocus: true);
            _bed.Run(0.6);
            Assert.Equal(1, ApplicationData.SessionIndex);
        }
        Zelvora.Platform.Gallery.GalleryPicker.Choose(null);
        Assert.False(MainManager.IsNewSessionBlocked);

        // an hour away later on is a new session with its return and its reminders
        _planner.Calls.Clear();
        AwayFor(3600);
        _bed.Run(0.6);
        Assert.Equal(2, ApplicationData.SessionIndex);
        Assert.Equal(["pause", "unpause 3"], _planner.Calls);
    }

    [Fact]
    public void A_pause_before_the_start_up_has_started_analytics_is_ignored()
    {
        // Launch does not wait for the start-up, so the focus is lost while that is still under
        // way.
        _bed.Launch();
        _bed.Host.Focus(false);
        _now = _now.AddSeconds(5000);
        _bed.Until("the start-up to end", () => _bed.Root.StartUpComplete);
        _bed.Host.Focus(true);
        _bed.Run(0.6);

        // The first session counts anyway; the return is no long absence, since no pause was recorded.
        Assert.Equal(1, ApplicationData.SessionIndex);
        Assert.Equal(BaseWindow.WindowState.Inactive, _bed.Splash.State);
    }

    [Fact]
    public void A_long_absence_before_the_catalogue_and_the_menu_exist_counts_a_session_and_leaves_the_rest_to_the_start_up()
    {
        // A root without a start-up: no catalogue holder, no menu.
        var root = new SceneObject("MainManager").AddComponent<MainManager>();
        root.RegisterAsRoot();
        var splash = SplashWindow.Create();
        new SceneObject("scene").AddComponent<WindowManager>();
        root.MarkInitedForTests();

        root.OnPause(true);
        _now = _now.AddSeconds(1000);
        root.OnPause(false);
        _bed.Run(0.6);

        // No start-up has counted a session here, so the 1 comes from this absence alone.
        Assert.Equal(1, ApplicationData.SessionIndex);
        Assert.Equal(BaseWindow.WindowState.Inactive, splash.State);
        Assert.Null(WindowManager.Instance!.TopWindow);
    }

    [Fact]
    public void The_reminder_set_is_asked_for_nine_seconds_after_the_splash_step_once_consent_is_settled()
    {
        // The start-up ends well before the nine seconds are over, so the recorder is in place
        // when the request comes.
        StartToMenu();
        _bed.Until("the reminder set to be asked for", () => _planner.Calls.Count > 0);

        // The splash step comes after the 0.3 s fade-in; then 2 s, consent (given), 7 s.
        Assert.InRange(_bed.Host.Clock.Now, 9.3, 9.45);
        Assert.Equal(["inited"], _planner.Calls);
    }

    private sealed class RecordingPlanner : LocalNotificationManager
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// The calls a pause and a resume make; the start-up's own request for the reminder set comes
        /// nine seconds of frame time after its splash step, which a slow start-up may bring into a test.
        /// </summary>
        public List<string> AroundAbsences => Calls.Where(c => c != "inited").ToList();

        public override void CreateNotificationsOnInited() => Calls.Add("inited");

        public override void CreateNotificationsOnPause() => Calls.Add("pause");

        public override void CreateNotificationsOnUnpause(float delay) => Calls.Add($"unpause {delay}");
    }
}
