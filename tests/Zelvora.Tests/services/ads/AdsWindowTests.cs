/*
 * Drives a window stack and the ads manager together and checks what the player would see of the
 * banner and the interstitial. The constructor makes loads immediate and keeps callbacks on the
 * main thread, so stepping the bed decides when things happen. A recording presenter stands where
 * the ad would be drawn, and the test ends the ad by calling the close callback it kept.
 */
using Zelvora.Engine.Input;
using Zelvora.Engine.Scene;
using Zelvora.Platform.Ads;
using Zelvora.Tests.Core.Windows;

namespace Zelvora.Tests.Services.Ads;

/// <summary>The ads around the window stack: the banner follows the top window, closing the settings asks for its interstitial.</summary>
[Collection("Engine")]
public sealed class AdsWindowTests : IDisposable
{
    private readonly WindowTestBed _bed = new();

    public AdsWindowTests()
    {
        AdSdk.SettingReader = key => key == "house_ads_load_seconds" ? "0" : "";
        AdSdk.CallbacksOffMainThread = false;
        Templates.Register(SettingsWindow.TemplateName, SettingsWindow.Build);
    }

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Closing_the_settings_shows_the_settings_interstitial_and_the_menu_banner_comes_back_after_it()
    {
        var presenter = new RecordingPresenter();
        AdSdk.Presenter = presenter;
        var ads = new AdsManager();
        MainManager.UseForTests(adsManager: ads);
        var menu = _bed.Manager.OpenMenuWindow();
        // Both conditions must hold before the settings open, or no interstitial would be ready to
        // show on closing them; the limit is 20 steps at 60 a second.
        _bed.Game.Host.Until("ads.IsInited && AdSdk.IsInterstitialReady(AdsManager.Interst", () => ads.IsInited && AdSdk.IsInterstitialReady(AdsManager.InterstitialUnitId), TimeSpan.FromSeconds(20 / 60.0));
        Assert.True(AdSdk.BannerVisible);

        _bed.Manager.OpenSettingsWindow();
        _bed.Game.UntilWindowsSettled();
        InputState.InjectKeyTap(Key.Escape);
        _bed.Step(2);

        Assert.Equal([menu], _bed.Manager.OpenedWindows);
        var potential = AnalyticsManager.PendingForTests().Single(e => e.eventKey == "ads_interstitial_potential");
        Assert.Equal("settings_closed", potential.parameters["placement"]);
        Assert.False(AdSdk.BannerVisible);

        // Calls the recorded close callback, which brings the banner back.
        presenter.Closes.Single()();
        _bed.Step(2);
        Assert.True(AdSdk.BannerVisible);
        Assert.True(ads.InterService.LastInterTime > DateTime.MinValue);
    }
}
