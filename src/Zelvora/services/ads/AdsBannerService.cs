using Zelvora.Platform.Ads;

/// <summary>The bottom banner unit: the requested state is remembered until the unit is set up, and while a full-screen ad is up.</summary>
public class AdsBannerService
{
    private readonly string adUnitId;
    private bool bannerActive;
    private bool bannerActiveState;
    private bool instantiated;
    private bool initialized;
    private bool _paused;

    public AdsBannerService(string unitId) => adUnitId = unitId;

    public string AdUnitId => adUnitId;

    /// <summary>The banner is shown.</summary>
    public bool BannerActive => bannerActive;

    /// <summary>The state the app asked for last.</summary>
    public bool BannerActiveState => bannerActiveState;

    public void Initialize()
    {
        AdSdk.CreateBanner(adUnitId);
        AdSdk.SetBannerBackgroundColor(adUnitId, "#FFFFFF");
        instantiated = true;
        initialized = true;
        SetBannerActive(bannerActiveState);
    }

    public void SetBannerActive(bool active)
    {
        bannerActiveState = active;
        // under a full-screen ad the request is only remembered: nothing may show over the ad
        if (!initialized || !instantiated || _paused || active == bannerActive)
            return;
        if (active) AdSdk.ShowBanner(adUnitId);
        else AdSdk.HideBanner(adUnitId);
        bannerActive = active;
    }

    public void PauseCauseFullScreenAd()
    {
        _paused = true;
        bannerActive = false;
        AdSdk.HideBanner(adUnitId);
    }

    public void UnpauseAfterFullScreenAd()
    {
        _paused = false;
        SetBannerActive(bannerActiveState);
    }

    public float GetBannerSize() => AdSdk.GetAdaptiveBannerHeight(-1);
}
