using Zelvora.Platform.Ads;

namespace Zelvora.Tests.Services.Ads;

[Collection("Engine")]
public sealed class AdsManagerTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(false, ConsentDialogState.DoesNotApply, true, true, false)]
    [InlineData(false, ConsentDialogState.Unknown, true, true, false)]
    [InlineData(false, ConsentDialogState.Applies, false, false, true)]
    [InlineData(true, ConsentDialogState.Applies, true, false, false)]
    public void The_consent_answer_sets_the_app_flags(bool acceptedBefore, ConsentDialogState answer, bool granted, bool notNeeded, bool showConsent)
    {
        ApplicationData.GdprAccepted = acceptedBefore;
        AdSdk.ConsentState = answer;

        var ads = new AdsManager();
        Assert.False(AdsManager.InitializedSDK);
        _game.Host.Step(3);

        Assert.True(AdsManager.InitializedSDK);
        Assert.Equal(granted, AdSdk.HasUserConsent);
        Assert.Equal(notNeeded, ApplicationData.GdprNotNeeded);
        Assert.Equal(showConsent, ApplicationData.IsShowGDPR);
        Assert.Equal(granted, ads.IsInited);
    }

    [Fact]
    public void Banner_requests_before_the_units_are_ready_are_dropped()
    {
        var ads = new AdsManager();
        ads.ShowBanner();
        _game.Host.Until("the ads to be set up", () => ads.IsInited, TimeSpan.FromSeconds(10 / 60.0));
        Assert.False(AdSdk.BannerVisible);

        ads.ShowBanner();
        Assert.True(AdSdk.BannerVisible);
        ads.HideBanner();
        Assert.False(AdSdk.BannerVisible);
        Assert.Equal(0f, ads.GetBannerSize());
    }
}
