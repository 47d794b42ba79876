/*
 * Tests AdsManager on top of the static AdSdk: consent, interstitial pacing, load retries, the
 * order and number of callbacks, the banner and revenue events. A GameStateHost steps the frames,
 * the wall clock follows frame time, and the _settings dictionary answers the ad layer's setting
 * lookups, so a test switches fill, silence or display failure by writing a key. Ads either close
 * by themselves, as they do headless, or wait for the test to answer through RecordingPresenter.
 * Answers from the ad layer are handled on a later frame, which is why steps follow them.
 */
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Threading;
using Zelvora.Platform.Ads;

namespace Zelvora.Tests.Services.Ads;

/// <summary>Draws nothing: keeps each ad's callbacks for the test to answer.</summary>
internal sealed class RecordingPresenter : IHouseAdPresenter
{
    /// <summary>
    /// Holds the closes of interstitials and rewarded ads together in the order shown, so an index
    /// counts across both kinds.
    /// </summary>
    public List<Action> Closes { get; } = new();
    public List<Action> Rewards { get; } = new();
    public List<bool> Banner { get; } = new();

    public List<AdInfo> Interstitials { get; } = new();
    public List<Action> Clicks { get; } = new();

    /// <summary>
    /// Returns without calling anything back, so the ad stays up until the test invokes the stored
    /// close.
    /// </summary>
    public void ShowInterstitial(AdInfo ad, Action clicked, Action closed)
    {
        Interstitials.Add(ad);
        Clicks.Add(clicked);
        Closes.Add(closed);
    }

    /// <summary>
    /// Reward and close are kept apart, so a test can claim, claim twice, or close without
    /// claiming.
    /// </summary>
    public void ShowRewarded(AdInfo ad, Action rewarded, Action closed)
    {
        Rewards.Add(rewarded);
        Closes.Add(closed);
    }

    public void SetBannerVisible(bool visible, float heightDp) => Banner.Add(visible);
}

[Collection("Engine")]
public sealed class AdsManagerTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 2, 10, 0, 0);

    private readonly GameStateHost _game = new();
    /// <summary>
    /// Zero load time lets units become ready within a few frames; the dictionary is read live, so
    /// a test may change a key midway.
    /// </summary>
    private readonly Dictionary<string, string> _settings = new() { ["house_ads_load_seconds"] = "0" };
    private readonly IDisposable _clock;

    public AdsManagerTests()
    {
        AdSdk.SettingReader = key => _settings.TryGetValue(key, out var v) ? v : "";
        // Set again for each test because the flag is static and one test below turns it on.
        AdSdk.CallbacksOffMainThread = false;
        // the wall clock walks with the stepped frame clock
        _clock = WallClock.Use(() => Start.AddSeconds(Time.UnscaledTime));
        _ = ApplicationData.SessionIndex;
    }

    /// <summary>
    /// Releases in the reverse order of the setup: the clock reads the frame time, so it goes
    /// before the game.
    /// </summary>
    public void Dispose()
    {
        _clock.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Waits for initialization and a loaded interstitial only; a test that shows a rewarded ad has
    /// to wait for that unit itself.
    /// </summary>
    private AdsManager ReadyAds()
    {
        var ads = new AdsManager();
        _game.Host.Until("ads.IsInited && AdSdk.IsInterstitialReady(AdsManager.Interst", () => ads.IsInited && AdSdk.IsInterstitialReady(AdsManager.InterstitialUnitId), TimeSpan.FromSeconds(20 / 60.0));
        return ads;
    }

    /// <summary>
    /// Turns seconds into whole frames at 60 a second: 0.1 s is 6 frames and 31 s is 1860. The wall
    /// clock moves by the same amount.
    /// </summary>
    private void StepSeconds(double seconds) => _game.Host.Step((int)Math.Round(seconds * 60));

    /// <summary>
    /// Consent is withheld in just one row, where the dialog applies and was not accepted before;
    /// that row also asks for the consent screen.
    /// </summary>
    [Theory]
    [InlineData(false, ConsentDialogState.DoesNotApply, true, true, false)]
    [InlineData(false, ConsentDialogState.Unknown, true, true, false)]
    [InlineData(false, ConsentDialogState.Applies, false, false, true)]
    [InlineData(true, ConsentDialogState.Applies, true, false, false)]
    public void The_consent_answer_sets_the_app_flags(bool acceptedBefore, ConsentDialogState answer, bool granted, bool notNeeded, bool showConsent)
    {
        // Both inputs are set before the manager exists, because it acts on them while starting
        // up.
        ApplicationData.GdprAccepted = acceptedBefore;
        AdSdk.ConsentState = answer;

        var ads = new AdsManager();
        // The constructor only begins the work; the SDK counts as initialized a few frames later.
        Assert.False(AdsManager.InitializedSDK);
        _game.Host.Step(3);

        Assert.True(AdsManager.InitializedSDK);
        Assert.Equal(granted, AdSdk.HasUserConsent);
        Assert.Equal(notNeeded, ApplicationData.GdprNotNeeded);
        Assert.Equal(showConsent, ApplicationData.IsShowGDPR);
        // In the withheld case the SDK is initialized but the manager is not, so the two flags
        // can't stand in for each other.
        Assert.Equal(granted, ads.IsInited);
        // The pattern is false for null as well as for a list with entries, so without consent no
        // empty list may have been set.
        Assert.Equal(granted, AdSdk.DataProcessingOptions is { Count: 0 });
    }

    // The delay runs from the last close, one time for every placement; change_of_color follows
    // number_finished's own delay, else the global one; a negative delay blocks the placement.
    [Theory]
    [InlineData(InterstitialPlacement.game_screen_shown_main, 30, null, 29, false)]
    [InlineData(InterstitialPlacement.game_screen_shown_main, 30, null, 31, true)]
    [InlineData(InterstitialPlacement.win_screen_shown, 30, 10, 11, false)]
    [InlineData(InterstitialPlacement.number_finished, 30, 10, 9, false)]
    [InlineData(InterstitialPlacement.number_finished, 30, 10, 11, true)]
    [InlineData(InterstitialPlacement.change_of_color, 30, 10, 11, true)]
    [InlineData(InterstitialPlacement.change_of_color, 30, null, 29, false)]
    [InlineData(InterstitialPlacement.settings_closed, 0, null, 0.1, true)]
    [InlineData(InterstitialPlacement.back_game_screen, -1, null, 1000, false)]
    [InlineData(InterstitialPlacement.number_finished, 0, -1, 1000, false)]
    public void Interstitials_are_paced_by_placement(InterstitialPlacement placement, int globalDelay, int? numberFinishedDelay,
        double secondsAfterClose, bool expected)
    {
        var ads = ReadyAds();
        // Even this huge delay blocks nothing yet: no interstitial has closed, so the last close
        // time is still DateTime.MinValue.
        ads.InterService.InterstitialDelay = 100_000;
        Assert.True(ads.CanShowInterstitial(placement, false));

        // headless, the ad closes itself on the next frame; its close is handled on the one after
        ads.ShowInterIfAvailable(InterstitialPlacement.game_screen_shown_main, null, null);
        _game.Host.Step(2);
        Assert.Equal(Start.AddSeconds(Time.UnscaledTime), ads.InterService.LastInterTime);
        // The delay under test is set only after the close, so the row's seconds are measured from
        // a known moment.
        ads.InterService.InterstitialDelay = globalDelay;
        // A null in the row leaves number_finished without its own delay, which is how the
        // change_of_color row at 29 s falls back to the global 30.
        if (numberFinishedDelay is { } own) ads.SetCustomDelay(nameof(InterstitialPlacement.number_finished), own);
        StepSeconds(secondsAfterClose);

        // Makes sure an ad is loaded again, so a refusal below can only come from pacing.
        Assert.True(AdSdk.IsInterstitialReady(AdsManager.InterstitialUnitId));
        Assert.Equal(expected, ads.CanShowInterstitial(placement, false));
    }

    /// <summary>
    /// Only the tutorial picture in session 1 is refused; another picture in that session, or the
    /// same one in session 2, is allowed.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    public void The_tutorial_picture_gets_no_number_interstitial_in_the_first_session(int session, bool tutorial, bool expected)
    {
        var ads = ReadyAds();
        while (ApplicationData.SessionIndex < session) ApplicationData.NextSession(() => "library");
        Assert.Equal(session, ApplicationData.SessionIndex);
        Assert.Equal(expected, ads.CanShowInterstitial(InterstitialPlacement.number_finished, tutorial));
    }

    [Fact]
    public void A_failed_load_is_retried_after_2_4_8_16_32_64_64_seconds_and_a_load_resets_the_ladder()
    {
        // With fill at 0 every load fails, which drives the retry ladder.
        _settings["house_ads_fill"] = "0";
        var failures = new List<double>();
        var ads = new AdsManager();
        // Subscribed before any frame is stepped, so the very first failure is recorded too.
        AdSdk.Interstitial.LoadFailed += (_, _) => failures.Add(Time.UnscaledTime);
        _game.Host.Until("failures.Count == 1", () => failures.Count == 1, TimeSpan.FromSeconds(20 / 60.0));

        // The waits add up to 190 s. The extra second absorbs frame delays and is far too short
        // for an eighth wait of 64 s.
        StepSeconds(2 + 4 + 8 + 16 + 32 + 64 + 64 + 1);
        // Pairs each failure with the next, so eight failures give seven gaps; rounding removes
        // the few frames each load takes.
        var gaps = failures.Zip(failures.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, gaps);

        _settings["house_ads_fill"] = "1";
        // The pending retry is at most 64 s away, so 65 s is enough for it to run and succeed.
        StepSeconds(65);
        Assert.Equal(0, ads.InterService.RetryAttempt);
        Assert.True(AdSdk.IsInterstitialReady(AdsManager.InterstitialUnitId));

        // the ad is shown and closes; the load after it fails and waits 2 s again
        _settings["house_ads_fill"] = "0";
        failures.Clear();
        ads.ShowInterIfAvailable(InterstitialPlacement.win_screen_shown, null, null);
        _game.Host.Until("failures.Count == 1", () => failures.Count == 1, TimeSpan.FromSeconds(20 / 60.0));
        // Long enough for the retry after 2 s, but not for the following one, which would come 4 s
        // later.
        StepSeconds(2.5);
        Assert.Equal(2, failures.Count);
        Assert.Equal(2, Math.Round(failures[1] - failures[0]));
    }

    [Fact]
    public void Every_unit_loads_again_when_the_network_returns()
    {
        _settings["house_ads_fill"] = "0";
        var ads = new AdsManager();
        // Waits until both units have failed once and are sitting in their 2 s wait.
        _game.Host.Until("ads.IsInited && ads.RewardedService.RetryAttempt == 1 && ads", () => ads.IsInited && ads.RewardedService.RetryAttempt == 1 && ads.InterService.RetryAttempt == 1, TimeSpan.FromSeconds(20 / 60.0));
        _settings["house_ads_fill"] = "1";

        Korvane.InternetManager.Instance.OnInternetConnectedHandle();
        // Two frames are far shorter than that wait, so the loads must come from the connection
        // event and not from the retry timer.
        _game.Host.Step(2);

        Assert.True(AdSdk.IsInterstitialReady(AdsManager.InterstitialUnitId));
        Assert.True(AdSdk.IsRewardedAdReady(AdsManager.RewardedUnitId));
        Assert.Equal(0, ads.InterService.RetryAttempt);
    }

    [Fact]
    public void Without_an_ad_an_interstitial_calls_start_then_close_at_once_and_a_rewarded_only_close()
    {
        _settings["house_ads_fill"] = "0";
        var ads = new AdsManager();
        _game.Host.Until("ads.IsInited", () => ads.IsInited, TimeSpan.FromSeconds(20 / 60.0));
        var calls = new List<string>();

        ads.ShowInterIfAvailable(InterstitialPlacement.win_screen_shown, () => calls.Add("start"), () => calls.Add("close"));
        ads.ShowReward(RewardedPlacement.game_tools, () => calls.Add("reward"), () => calls.Add("rewarded close"));

        // Checked before any frame is stepped, which proves the calls are made inside the show
        // methods. The reward callback is not among them.
        Assert.Equal(new[] { "start", "close", "rewarded close" }, calls);
        Assert.DoesNotContain("ads_interstitial_potential", AnalyticsManager.PendingForTests().Select(e => e.eventKey));
        // Further frames must not bring a second round of callbacks.
        _game.Host.Step(5);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Each_request_gets_its_callbacks_once_even_with_a_second_show_or_a_late_answer_while_the_ad_is_up()
    {
        var presenter = new RecordingPresenter();
        AdSdk.Presenter = presenter;
        var ads = ReadyAds();
        var calls = new List<string>();

        ads.ShowInterIfAvailable(InterstitialPlacement.game_screen_shown_main, () => calls.Add("start 1"), () => calls.Add("close 1"));
        Assert.Equal(new[] { "start 1" }, calls);
        // Only the shown ad is reported; the event is absent when there was nothing to show.
        Assert.Equal(new[] { "ads_interstitial_potential" }, AnalyticsManager.PendingForTests().Select(e => e.eventKey));

        // a second request while the first ad is up is refused at once; the first keeps its close
        ads.ShowInterIfAvailable(InterstitialPlacement.number_finished, () => calls.Add("start 2"), () => calls.Add("close 2"));
        ads.ShowReward(RewardedPlacement.game_tools, () => calls.Add("reward 3"), () => calls.Add("close 3"));
        // The refused interstitial gets start and close, the refused rewarded only its close, and
        // "close 1" is still outstanding.
        Assert.Equal(new[] { "start 1", "start 2", "close 2", "close 3" }, calls);

        // The same close is answered twice on purpose; the request must pass on only one.
        presenter.Closes[0]();
        presenter.Closes[0]();
        _game.Host.Step(1);
        // a late answer of the service after the close changes nothing
        AdSdk.Interstitial.RaiseHidden(AdsManager.InterstitialUnitId, new AdInfo(null, null, null, null, null, null, 0));
        AdSdk.Interstitial.RaiseDisplayFailed(AdsManager.InterstitialUnitId, new AdError(1, "late"), new AdInfo(null, null, null, null, null, null, 0));
        _game.Host.Step(2);
        Assert.Equal(new[] { "start 1", "start 2", "close 2", "close 3", "close 1" }, calls);
    }

    [Fact]
    public void A_show_without_any_answer_closes_after_its_wait_and_the_late_answer_calls_nothing()
    {
        var presenter = new RecordingPresenter();
        AdSdk.Presenter = presenter;
        var ads = ReadyAds();
        _game.Host.Until("AdSdk.IsRewardedAdReady(AdsManager.RewardedUnitId)", () => AdSdk.IsRewardedAdReady(AdsManager.RewardedUnitId), TimeSpan.FromSeconds(10 / 60.0));
        // The show is accepted but nothing answers it, so only the manager's own time limit can
        // end it.
        _settings["house_ads_silent_show"] = "1";
        var calls = new List<string>();

        ads.ShowInterIfAvailable(InterstitialPlacement.win_screen_shown, () => calls.Add("start"), () => calls.Add("close"));
        // The unanswered interstitial still counts as showing, so this request is refused with its
        // close at once.
        ads.ShowReward(RewardedPlacement.game_tools, () => calls.Add("reward"), () => calls.Add("rewarded close"));
        // Stops half a second before the limit, and the next step goes half a second past it, so
        // the close is pinned to that one-second window.
        StepSeconds(ShowAnswer.Seconds - 0.5);
        Assert.Equal(new[] { "start", "rewarded close" }, calls);
        StepSeconds(1);
        Assert.Equal(new[] { "start", "rewarded close", "close" }, calls);
        Assert.False(ads.IsFullScreenAdShowing);

        // the network answers after all
        var info = new AdInfo(null, null, null, null, null, null, 0);
        AdSdk.Interstitial.RaiseHidden(AdsManager.InterstitialUnitId, info);
        _game.Host.Step(2);
        Assert.Equal(3, calls.Count);
        // Neither the timeout nor the late answer counts as a close for pacing, so the next
        // interstitial is not held back.
        Assert.Equal(DateTime.MinValue, ads.InterService.LastInterTime);

        _settings.Remove("house_ads_silent_show");
        _game.Host.Until("AdSdk.IsInterstitialReady(AdsManager.InterstitialUnitId)", () => AdSdk.IsInterstitialReady(AdsManager.InterstitialUnitId), TimeSpan.FromSeconds(10 / 60.0));
        ads.ShowInterIfAvailable(InterstitialPlacement.win_screen_shown, null, () => calls.Add("close 2"));
        // Single also shows that the silent request never reached the presenter; this is the first
        // ad it was given.
        presenter.Closes.Single()();
        _game.Host.Step(2);
        Assert.Equal("close 2", calls[^1]);
    }

    [Fact]
    public void A_rewarded_break_pays_when_claimed_and_an_early_close_pays_nothing()
    {
        var presenter = new RecordingPresenter();
        AdSdk.Presenter = presenter;
        var ads = ReadyAds();
        _game.Host.Until("AdSdk.IsRewardedAdReady(AdsManager.RewardedUnitId)", () => AdSdk.IsRewardedAdReady(AdsManager.RewardedUnitId), TimeSpan.FromSeconds(10 / 60.0));
        var calls = new List<string>();

        ads.ShowReward(RewardedPlacement.game_tools, () => calls.Add("reward"), () => calls.Add("close"));
        // Claimed twice, yet the list below holds one reward, placed before the close.
        presenter.Rewards[0]();
        presenter.Rewards[0]();
        presenter.Closes[0]();
        _game.Host.Step(2);
        Assert.Equal(new[] { "reward", "close" }, calls);

        calls.Clear();
        _game.Host.Until("AdSdk.IsRewardedAdReady(AdsManager.RewardedUnitId)", () => AdSdk.IsRewardedAdReady(AdsManager.RewardedUnitId), TimeSpan.FromSeconds(10 / 60.0));
        ads.ShowReward(RewardedPlacement.game_tools, () => calls.Add("reward"), () => calls.Add("close"));
        // Index 1 is the second ad's close, since the first ad's close stays in the list. Its
        // reward is never invoked.
        presenter.Closes[1]();
        _game.Host.Step(2);
        Assert.Equal(new[] { "close" }, calls);
    }

    [Fact]
    public void A_callback_that_throws_is_reported_and_the_others_still_run()
    {
        var presenter = new RecordingPresenter();
        AdSdk.Presenter = presenter;
        var ads = ReadyAds();
        // The banner is turned on first, so that its hiding and return can be followed through
        // both exceptions.
        ads.ShowBanner();
        // Reports are compared with this baseline rather than with zero, because the list is
        // static.
        var reports = CrashReporter.Reports.Count;
        var closed = false;

        ads.ShowInterIfAvailable(InterstitialPlacement.win_screen_shown, () => throw new InvalidOperationException("start"), () => closed = true);
        // The banner is hidden although the start callback has just thrown.
        Assert.False(AdSdk.BannerVisible);
        presenter.Closes[0]();
        _game.Host.Step(1);

        Assert.True(closed);
        Assert.True(AdSdk.BannerVisible);
        Assert.Equal(reports + 1, CrashReporter.Reports.Count);

        _game.Host.Until("AdSdk.IsInterstitialReady(AdsManager.InterstitialUnitId)", () => AdSdk.IsInterstitialReady(AdsManager.InterstitialUnitId), TimeSpan.FromSeconds(10 / 60.0));
        ads.InterService.InterstitialDelay = 0;
        // with no delay, strictly after the last close
        Assert.False(ads.CanShowInterstitial(InterstitialPlacement.win_screen_shown, false));
        // One frame moves the clock by 1/60 s, which is enough to be later than the last close.
        _game.Host.Step(1);
        ads.ShowInterIfAvailable(InterstitialPlacement.win_screen_shown, null, () => throw new InvalidOperationException("close"));
        presenter.Closes[1]();
        _game.Host.Step(1);
        // The banner returns even when the close callback itself throws.
        Assert.True(AdSdk.BannerVisible);
        Assert.Equal(reports + 2, CrashReporter.Reports.Count);
    }

    [Fact]
    public void A_display_failure_closes_without_moving_the_pacing_time()
    {
        var ads = ReadyAds();
        // Switched on after the load, so the ad is ready and fails only when it is to be
        // displayed.
        _settings["house_ads_display_fail"] = "1";
        var closes = 0;
        ads.ShowInterIfAvailable(InterstitialPlacement.win_screen_shown, null, () => closes++);
        _game.Host.Step(2);
        Assert.Equal(1, closes);
        // An ad that was not displayed leaves the time at its initial value, so it does not delay
        // the next one.
        Assert.Equal(DateTime.MinValue, ads.InterService.LastInterTime);
    }

    [Fact]
    public void The_banner_waits_for_the_units_hides_under_a_full_screen_ad_and_comes_back_as_last_asked()
    {
        var presenter = new RecordingPresenter();
        AdSdk.Presenter = presenter;
        var ads = new AdsManager();
        // Asked before the units exist. As the check after the wait shows, this request is not
        // carried out later, so the caller must ask again.
        ads.ShowBanner();
        _game.Host.Until("ads.IsInited && AdSdk.IsInterstitialReady(AdsManager.Interst", () => ads.IsInited && AdSdk.IsInterstitialReady(AdsManager.InterstitialUnitId), TimeSpan.FromSeconds(20 / 60.0));
        Assert.False(AdSdk.BannerVisible);

        ads.ShowBanner();
        Assert.True(AdSdk.BannerVisible);
        ads.ShowInterIfAvailable(InterstitialPlacement.win_screen_shown, null, null);
        Assert.False(AdSdk.BannerVisible);
        // Both requests arrive while the ad is up: the banner stays hidden for now, and the last
        // one decides what happens after the close.
        ads.HideBanner();
        ads.ShowBanner();
        Assert.False(AdSdk.BannerVisible);
        presenter.Closes[0]();
        _game.Host.Step(1);
        Assert.True(AdSdk.BannerVisible);
        Assert.Equal(50f, ads.GetBannerSize());
    }

    [Fact]
    public void Service_callbacks_from_another_thread_reach_the_caller_on_the_main_thread()
    {
        // Set before the manager is made, so its initialization and load callbacks also take the
        // other thread.
        AdSdk.CallbacksOffMainThread = true;
        var ads = ReadyAds();
        // Null means that the close has not arrived yet, which the loop below relies on.
        bool? onMain = null;
        ads.ShowInterIfAvailable(InterstitialPlacement.win_screen_shown, null, () => onMain = MainThread.IsMainThread);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Bounded by real time, because another thread does not advance with the stepped frames;
        // the short sleep gives it room to run.
        while (onMain == null && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            _game.Host.Step();
            Thread.Sleep(1);
        }
        // Fails on null too, so running out of the ten seconds is caught here as well.
        Assert.True(onMain);
    }

    [Fact]
    public void A_paid_impression_reaches_analytics_with_null_for_missing_texts()
    {
        var ads = ReadyAds();
        ads.SetPictureId("p5");
        // A negative revenue is used on purpose: the event carries -0.5 as given, while the
        // running sum checked at the end stays at 0.
        ads.OnRevenue("banner", new AdInfo("u", null, "house", null, null, null, -0.5));
        _game.Host.Step(2);
        var impression = AnalyticsManager.PendingForTests().Single(e => e.eventKey == "ads_banner_impression").parameters;
        // Missing texts arrive as the word "null", so each parameter is present; the picture id
        // comes from SetPictureId.
        Assert.Equal(new object?[] { -0.5, "null", "house", "null", "u", "p5" },
            new[] { "revenue", "creativeId", "networkName", "networkPlacement", "adUnitId", "picture_id" }.Select(k => impression[k]));
        Assert.Equal(0f, AdsManager.AdsImpressionRevenueSum.Value);
    }

    // enable flag, threshold, revenues, threshold events, sum left
    [Theory]
    [InlineData("1", "1", new[] { 0.5, 0.5 }, 1, 0f)]
    [InlineData("1", "1", new[] { 0.25, 0.5 }, 0, 0.75f)]
    [InlineData("0", "1", new[] { 2.0 }, 0, 0f)]
    [InlineData("1", "0", new[] { 2.0 }, 0, 2f)]
    public void Revenue_adds_up_to_its_threshold(string enable, string threshold, double[] revenues, int events, float sumLeft)
    {
        _game.UseRemoteValues(("ads_impression_revenue_event_enable", enable), ("ads_impression_revenue_threshold", threshold));
        // The row 0.5 and 0.5 reaches the threshold of 1, sends the events and empties the sum;
        // 0.25 and 0.5 leave 0.75. These fractions are exact in binary, so the sums can be
        // compared without a tolerance.
        foreach (var revenue in revenues) AdsManager.IncrementRevenue((float)revenue, "USD");
        Assert.Equal(events, AnalyticsManager.PendingForTests().Count(e => e.eventKey == "revenue_threshold"));
        Assert.Equal(events, AnalyticsManager.PendingForTests().Count(e => e.eventKey == "ads_revenue_threshold"));
        // With a threshold of 0 the amount is still added, but no event is sent.
        Assert.Equal(sumLeft, AdsManager.AdsImpressionRevenueSum.Value);
        // The step sum is separate: reaching the plain threshold doesn't empty it, so the first
        // row leaves 1 here. It stays 0 when events are disabled or the threshold is 0.
        Assert.Equal(threshold == "0" || enable != "1" ? 0f : revenues.Sum(r => (float)r), ApplicationData.ImpressionRevenueSumSteps);
    }

    // step list, step index, revenue: whether the step is reached
    [Theory]
    [InlineData("[5,10]", 7, 9.5f, false)]
    [InlineData("[5,10]", 7, 10f, true)]
    [InlineData("[5,10]", 0, 5f, true)]
    [InlineData("[]", 0, 9998f, false)]
    [InlineData("[]", 0, 9999f, true)]
    [InlineData("not a list", 0, 100000f, false)]
    public void Revenue_steps_take_the_current_threshold_of_the_list(string steps, int index, float revenue, bool reached)
    {
        // The plain threshold is set out of reach, so only the step list can trigger an event.
        _game.UseRemoteValues(("ads_impression_revenue_event_enable", "1"), ("ads_impression_revenue_threshold", "1000000"));
        Zelvora.Engine.Prefs.Preferences.SetString("save_revenue_threshold_step", steps);
        // An index past the end uses the last entry: index 7 of [5,10] needs 10, so 9.5 falls
        // short. An empty list needs 9999, and unreadable text reaches nothing.
        ApplicationData.ImpressionRevenueSteps = index;
        ApplicationData.InstallVersion.Set("3.7");

        AdsManager.IncrementRevenue(revenue, "USD");

        Assert.Equal(reached, AnalyticsManager.PendingForTests().Any(e => e.eventKey == "revenue_threshold_step"));
        // A reached step moves the index on by one, even past the end of the list: 7 becomes 8.
        Assert.Equal(reached ? index + 1 : index, ApplicationData.ImpressionRevenueSteps);
        // Revenue is kept towards a step not yet reached and cleared once it is; with an
        // unreadable list nothing is collected.
        Assert.Equal(reached || steps == "not a list" ? 0f : revenue, ApplicationData.ImpressionRevenueSumSteps);
    }
}
