/*
 * Checks the house ads at two levels. The first class calls the ad layer directly and presses its
 * buttons, while the second goes through AdSdk for loading, picking a picture and refusing to show
 * it, and ends with the layer's paint button. Time passes only as the host is stepped, so
 * countdowns and load times are exact to a step. AdSdk and the layer are reached through static
 * members, and both classes are in the Engine collection, which keeps xUnit from running them side
 * by side.
 */
using Zelvora.Platform.Ads;

namespace Zelvora.Tests.Services.Ads;

/// <summary>The house ads' own rules: the interstitial closes only after its countdown, the reward only after the ring.</summary>
[Collection("Engine")]
public sealed class HouseAdTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Turns seconds into host steps at 60 a second, so 0.5 becomes 30 steps.
    /// </summary>
    private void StepSeconds(double seconds) => _game.Host.Step((int)Math.Round(seconds * 60));

    [Fact]
    public void The_interstitial_can_be_closed_after_its_countdown_and_closes_once()
    {
        var layer = HouseAds.Layer;
        var closes = 0;
        // The first argument is the id of the picture to promote; null shows an interstitial
        // without one.
        layer.ShowInterstitial(null, () => { }, () => closes++);
        StepSeconds(1);
        Assert.False(layer.Interstitial!.CloseButton.Owner.ActiveSelf);
        Assert.Equal("interstitial", layer.Showing);

        StepSeconds(HouseAdLayer.InterstitialCountdown);
        Assert.True(layer.Interstitial.CloseButton.Owner.ActiveSelf);
        layer.Interstitial.CloseButton.OnClick.Invoke();
        // A second press while the ad is going away must not raise the close callback again, hence
        // the count of 1 below.
        layer.Interstitial.CloseButton.OnClick.Invoke();
        StepSeconds(1);
        Assert.Equal(1, closes);
        Assert.Null(layer.Showing);
    }

    /// <summary>
    /// The cases are a claim after 1 s, which pays nothing, a claim one second past the ring, which
    /// pays, and the same wait without a claim, which pays nothing either.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(HouseAdLayer.RewardedSeconds + 1, true, true)]
    [InlineData(HouseAdLayer.RewardedSeconds + 1, false, false)]
    public void The_rewarded_break_pays_only_a_claim_after_the_ring(float secondsBeforeTap, bool claim, bool rewarded)
    {
        var layer = HouseAds.Layer;
        var calls = new List<string>();
        layer.ShowRewarded(() => calls.Add("reward"), () => calls.Add("close"));
        StepSeconds(secondsBeforeTap);
        if (claim)
        {
            layer.Rewarded!.ClaimButton.OnClick.Invoke();
            StepSeconds(0.5);
        }
        // Only the unpaid cases press the cross. A paid claim has to end the break by itself, so
        // its "close" entry comes without this press.
        if (!rewarded) layer.Rewarded!.CloseButton!.OnClick.Invoke();
        StepSeconds(1);

        // The order is part of the check: the reward is reported before the close.
        Assert.Equal(rewarded ? new[] { "reward", "close" } : ["close"], calls);
    }
}

/// <summary>The house network as a real one behaves: loads take a while, and an interstitial promotes only a picture worth it.</summary>
[Collection("Engine")]
public sealed class HouseNetworkTests : IDisposable
{
    private readonly Zelvora.Tests.Menu.MenuTestBed _bed = new();
    private readonly List<ImageInfo> _pictures = Zelvora.Tests.Menu.MenuTestBed.Catalogue(3); // 1000, 0999, 0998
    private readonly Dictionary<string, string> _settings = new();

    public HouseNetworkTests()
    {
        // Looks the key up on each read, so a test can add a setting after construction, as the
        // inventory test does with the load time; a key that is not set reads as an empty string.
        AdSdk.SettingReader = key => _settings.TryGetValue(key, out var v) ? v : "";
        AdSdk.CallbacksOffMainThread = false;
    }

    public void Dispose() => _bed.Dispose();

    private double Clock => _bed.Game.Host.Clock.Now;

    [Fact]
    public void A_load_takes_seconds_and_the_first_of_a_run_longer()
    {
        var ready = new List<double>();
        AdSdk.Rewarded.Loaded += (_, _) => ready.Add(Clock);
        var asked = Clock;
        AdSdk.LoadRewardedAd("unit");
        _bed.Game.Host.Until("the first load", () => ready.Count == 1, TimeSpan.FromSeconds(20));
        var first = ready[0] - asked;
        AdSdk.ShowRewardedAd("unit", "game_tools");
        _bed.Step(2);
        // The clock is read again after the first ad has been shown, so the second time runs from
        // its own request only.
        asked = Clock;
        AdSdk.LoadRewardedAd("unit");
        _bed.Game.Host.Until("the second load", () => ready.Count == 2, TimeSpan.FromSeconds(20));
        var second = ready[1] - asked;

        var typical = HouseAdSettings.DefaultLoadSeconds;
        // A load may differ from the typical time by a quarter either way, and the first is scaled
        // by its factor as well. The extra 0.05 s is three steps, room for the clock moving in
        // whole steps. With a typical 4 s, the second load would have to take 3 to 5.05 s.
        Assert.InRange(first, typical * HouseAdSettings.FirstLoadFactor * 0.75, typical * HouseAdSettings.FirstLoadFactor * 1.25 + 0.05);
        Assert.InRange(second, typical * 0.75, typical * 1.25 + 0.05);
    }

    [Fact]
    public void An_interstitial_promotes_only_a_picture_not_finished_and_not_open_and_none_before_a_first_finished_picture()
    {
        var inventory = new PictureInventory();
        var settings = HouseAdSettings.Read(_ => "");
        _bed.UseProgress(_pictures);
        Assert.Null(inventory.Pick(settings));

        _bed.UseProgress(_pictures, finished: ["1000"], started: ["0999"]);
        var windows = _bed.UseWindows();
        // pictures not started come first; the finished one never
        var picks = Enumerable.Range(0, 30).Select(_ => inventory.Pick(settings)).ToHashSet();
        Assert.Contains("0998", picks);
        Assert.DoesNotContain("1000", picks);
        Assert.DoesNotContain("0999", picks);
        Assert.False(inventory.StillWorthShowing("1000"));
        // the only picture the network can promote here
        _bed.UseProgress(_pictures, finished: ["1000", "000"], started: ["0999"]);

        // the network fills with it, but once the player has it open the ad is not shown
        _settings["house_ads_load_seconds"] = "0";
        AdSdk.Inventory = inventory;
        var presenter = new RecordingPresenter();
        AdSdk.Presenter = presenter;
        var failed = new List<string>();
        // Records which picture the refused ad promoted, so the check below also proves that the
        // load had filled with 0998.
        AdSdk.Interstitial.DisplayFailed += (_, e, info) => failed.Add(info.Promoted ?? "");
        AdSdk.LoadInterstitial("unit");
        _bed.Game.Host.Until("the load", () => AdSdk.IsInterstitialReady("unit"));
        var game = windows.OpenGameWindow();
        game.Init(_pictures[2], LevelStartSource.library);
        _bed.Game.Host.Until("the picture to open", () => game.GetPictureId() == "0998");
        Assert.Equal("0999", inventory.Pick(settings)); // started, but not open
        // The picture was free when the ad loaded and is open now. Worth is therefore judged again
        // at show time: the ad fails to display and the presenter never receives it.
        AdSdk.ShowInterstitial("unit", "game_screen_shown_main");
        Assert.Equal(["0998"], failed);
        Assert.Empty(presenter.Interstitials);
    }

    [Fact]
    public void Paint_now_is_the_ads_click_and_opens_the_picture_it_promotes()
    {
        _bed.UseProgress(_pictures, finished: ["1000"]);
        var windows = _bed.UseWindows();
        var layer = HouseAds.Layer;
        var (clicks, closes) = (0, 0);
        layer.ShowInterstitial("0998", () => clicks++, () => closes++);
        // Half a second, short enough that the cross is still hidden while the paint button
        // already works.
        _bed.Step(30);
        // taken up at once, before the cross shows
        Assert.False(layer.Interstitial!.CloseButton.Owner.ActiveSelf);
        layer.Interstitial.PaintButton.OnClick.Invoke();
        // The second press must count neither another click nor another close.
        layer.Interstitial.PaintButton.OnClick.Invoke();
        _bed.Game.Host.Until("the advertised picture", () => windows.OpenedWindows.OfType<GameWindow>().Any(w => w.GetPictureId() == "0998"));
        Assert.Equal((1, 1), (clicks, closes));
        Assert.Null(layer.Showing);
    }
}
