using Zelvora.Engine;
using System.Collections;
using Newtonsoft.Json;
using Tools;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Threading;
using Zelvora.Platform.Ads;

/// <summary>
/// The front end of the ad service. It starts the service, turns its consent answer into the
/// app's consent flags and hands consent over, paces and shows interstitials, shows rewarded ads,
/// shows and hides the bottom banner (hidden while a full-screen ad is up), and turns every paid
/// impression into analytics events and revenue thresholds. Created once by the start-up and kept
/// for the process. Callers' callbacks run on the main thread, each at most once per request.
/// </summary>
public partial class AdsManager
{
    // Build settings: the unit ids (16 hexadecimal characters) and the service key. The house-ad
    // service of this build accepts any.
    public const string BannerUnitId = "0e1f2a3b4c5d6e01";
    public const string InterstitialUnitId = "0e1f2a3b4c5d6e02";
    public const string RewardedUnitId = "0e1f2a3b4c5d6e03";
    private const string SdkKey = "house-ads-desktop-build-key";

    private static bool _isSetAdditionalBeforeRequestAds;
    private static PrefsFloat? _revenueSum;

    static AdsManager() => ProcessState.Register(nameof(AdsManager), ResetForTests);

    private readonly AdsBannerService bannerService = new(BannerUnitId);
    private readonly AdsInterService interService = new(InterstitialUnitId);
    private readonly AdsRewardedService rewardedService = new(RewardedUnitId);
    private string _pictureId = "";

    public AdsManager()
    {
        HouseAds.Install();
        interService.OnInterstitialClosed += () =>
        {
            try { OnInterstitialClosed(); }
            catch (Exception e) { CrashReporter.Report(e, "[AdsManager] OnInterstitialClosed"); }
        };
        MainManager.PublicStartRoutine(StartUp());
    }

    /// <summary>The service has answered its initialisation and the consent flags are set.</summary>
    public static bool InitializedSDK { get; private set; }

    /// <summary>Revenue in US dollars since the last threshold event.</summary>
    public static PrefsFloat AdsImpressionRevenueSum => _revenueSum ??= new PrefsFloat("ads-impression-revenue-sum", 0f);

    /// <summary>The ad units are set up; before that banner requests are ignored and no interstitial shows.</summary>
    public bool IsInited { get; private set; }

    /// <summary>Raised after every interstitial that closed normally, after the caller's close callback.</summary>
    public event Action OnInterstitialClosed = delegate { };

    public AdsBannerService BannerService => bannerService;
    public AdsInterService InterService => interService;
    public AdsRewardedService RewardedService => rewardedService;

    /// <summary>The picture key the impression events carry.</summary>
    public string PictureId => _pictureId;

    private IEnumerator StartUp()
    {
        AdSdk.SetSdkKey(SdkKey);
        AdSdk.Initialize(OnSdkInitialized);
        while (!(ApplicationData.GdprAcceptedOrNotNeeded && InitializedSDK))
            yield return null;
        yield return null;
        bannerService.Initialize();
        interService.Initialize();
        rewardedService.Initialize();
        AdSdk.Interstitial.RevenuePaid += (_, info) => MainThread.Post(() => OnRevenue("inter", info));
        AdSdk.Rewarded.RevenuePaid += (_, info) => MainThread.Post(() => OnRevenue("rewarded", info));
        AdSdk.Banner.RevenuePaid += (_, info) => MainThread.Post(() => OnRevenue("banner", info));
        IsInited = true;
        RemoteConfigUpdated();
        FirebaseRemote.Instance.RemoteConfigUpdated += RemoteConfigUpdated;
        Log.Info("[AdsManager] ad units ready");
        WindowManager.Instance?.UpdateBanner();
    }

    /// <summary>The service's consent answer: consent given before, not needed, or still to be asked.</summary>
    private static void OnSdkInitialized(ConsentDialogState state)
    {
        if (ApplicationData.GdprAccepted)
        {
            GrantConsent();
        }
        else if (state is ConsentDialogState.Unknown or ConsentDialogState.DoesNotApply)
        {
            GrantConsent();
            ApplicationData.GdprNotNeeded = true;
        }
        else
        {
            ApplicationData.IsShowGDPR = true;
        }
        InitializedSDK = true;
    }

    public static void GrantConsent()
    {
        if (!AdSdk.HasUserConsent)
            AdSdk.SetHasUserConsent(true);
        AdSdk.SetIsAgeRestrictedUser(false);
        AdSdk.SetDoNotSell(false);
        if (_isSetAdditionalBeforeRequestAds)
            return;
        _isSetAdditionalBeforeRequestAds = true;
        AdSdk.SetDataProcessingOptions([]);
    }

    // ---------------------------------------------------------------- interstitials

    /// <summary>Whether an interstitial may be shown now at <paramref name="placement"/>.</summary>
    public bool CanShowInterstitial(InterstitialPlacement placement, bool isTutorImage)
    {
        if (!IsInited)
            return false;
        if (placement == InterstitialPlacement.number_finished && ApplicationData.SessionIndex == 1 && isTutorImage)
            return false;
        return interService.IsReady(placement.ToString());
    }

    /// <summary>A full-screen ad is on screen.</summary>
    public bool IsFullScreenAdShowing => interService.IsShowing || rewardedService.IsShowing;

    /// <summary>
    /// Shows an interstitial when one may be shown: <paramref name="startCallback"/> runs before it
    /// covers the screen, <paramref name="closeCallback"/> once it has gone. When none can be shown
    /// (none ready, inside the delay, or a full-screen ad already up) both run at once, in this order.
    /// </summary>
    public void ShowInterIfAvailable(InterstitialPlacement placement, Action? startCallback, Action? closeCallback)
    {
        if (IsFullScreenAdShowing || !CanShowInterstitial(placement, false))
        {
            AdCallbackGuard.Run(startCallback, "interstitial start");
            AdCallbackGuard.Run(closeCallback, "interstitial close");
            return;
        }
        AnalyticsManager.SendInterPotential(placement.ToString());
        var shown = interService.ShowInterstitial(placement.ToString(), startCallback, () =>
        {
            AdCallbackGuard.Run(closeCallback, "interstitial close");
            bannerService.UnpauseAfterFullScreenAd();
        });
        // after the start callback, so a window it opens cannot bring the banner back over the ad
        if (shown) bannerService.PauseCauseFullScreenAd();
    }

    public void SetCustomDelay(string placement, int delay) => interService.SetCustomDelay(placement, delay);

    /// <summary>
    /// An interstitial request through the running ads manager; before there is one (early in the
    /// start-up, or a test without ads) the start and then the close run at once, as with no ad.
    /// </summary>
    public static void ShowInterOrGoOn(InterstitialPlacement placement, Action? startCallback = null, Action? closeCallback = null)
    {
        if (MainManager.AdsManager is { } ads)
        {
            ads.ShowInterIfAvailable(placement, startCallback, closeCallback);
            return;
        }
        AdCallbackGuard.Run(startCallback, "interstitial start");
        AdCallbackGuard.Run(closeCallback, "interstitial close");
    }

    // ---------------------------------------------------------------- rewarded

    /// <summary>
    /// Shows a rewarded ad: <paramref name="onReward"/> when the player earned it, <paramref name="onClose"/>
    /// once at the end. Without a ready ad (or with a full-screen ad already up) only the close runs, at once.
    /// </summary>
    public void ShowReward(RewardedPlacement placement, Action? onReward, Action? onClose)
    {
        if (IsFullScreenAdShowing)
        {
            AdCallbackGuard.Run(onClose, "rewarded close");
            return;
        }
        bannerService.PauseCauseFullScreenAd();
        rewardedService.ShowRewarded(placement.ToString(), onReward, () =>
        {
            AdCallbackGuard.Run(onClose, "rewarded close");
            bannerService.UnpauseAfterFullScreenAd();
        });
    }

    // ---------------------------------------------------------------- banner

    public void ShowBanner()
    {
        if (IsInited)
            bannerService.SetBannerActive(true);
    }

    public void HideBanner()
    {
        if (IsInited)
            bannerService.SetBannerActive(false);
    }

    /// <summary>The banner's height in density-independent units.</summary>
    public float GetBannerSize() => bannerService.GetBannerSize();

    public void SetPictureId(string? pictureId) => _pictureId = pictureId ?? "";

    public void ResetPictureId() => _pictureId = "";

    /// <summary>The global interstitial delay, read now and after every activated fetch.</summary>
    public void RemoteConfigUpdated() =>
        interService.InterstitialDelay = FirebaseRemote.Instance.GetValueInt(RemoteConfigs.inter_time_delay);

    // ---------------------------------------------------------------- revenue

    internal void OnRevenue(string adType, AdInfo info)
    {
        AnalyticsManager.SendAdImpression(adType,
            info.AdUnitIdentifier ?? "null", info.NetworkName ?? "null", info.NetworkPlacement ?? "null", info.Revenue,
            info.Placement ?? "null", info.CreativeIdentifier ?? "null", _pictureId, info.AdFormat ?? "null");
        if (info.Revenue >= 0)
            IncrementRevenue((float)info.Revenue, "USD");
    }

    /// <summary>Adds an impression's revenue to the threshold sum and the step sum, sending their events when reached.</summary>
    public static void IncrementRevenue(float revenue, string currency)
    {
        var remote = FirebaseRemote.Instance;
        if (remote.GetValueInt(RemoteConfigs.ads_impression_revenue_event_enable) != 1)
            return;
        AdsImpressionRevenueSum.Increment(revenue);
        var threshold = remote.GetValueFloat(RemoteConfigs.ads_impression_revenue_threshold);
        if (threshold <= 0)
            return;
        if (AdsImpressionRevenueSum.Value >= threshold)
        {
            AnalyticsManager.SendAdRevenue(AdsImpressionRevenueSum.Value, currency, threshold);
            AdsImpressionRevenueSum.Set(0);
        }

        if (!TryReadSteps(ApplicationData.RevenueThresholdStep, out var steps))
            return;
        var step = steps.Count == 0 ? 9999f : steps[Math.Min(ApplicationData.ImpressionRevenueSteps, steps.Count - 1)];
        ApplicationData.ImpressionRevenueSumSteps += revenue;
        if (step <= ApplicationData.ImpressionRevenueSumSteps)
        {
            AnalyticsManager.SendRevenueThresholdStep(step, ApplicationData.ImpressionRevenueSumSteps, "USD");
            ApplicationData.ImpressionRevenueSumSteps = 0;
            ApplicationData.ImpressionRevenueSteps += 1;
        }
    }

    /// <summary>The step thresholds: a JSON array of numbers; anything else is not read.</summary>
    internal static bool TryReadSteps(string? text, out List<float> steps)
    {
        steps = new List<float>();
        try
        {
            var parsed = JsonConvert.DeserializeObject<List<float>>(text ?? "");
            if (parsed == null) return false;
            steps = parsed;
            return true;
        }
        catch (JsonException e)
        {
            Log.Warning($"[AdsManager] revenue steps cannot be read: {e.Message}");
            return false;
        }
    }

    /// <summary>Tests only: back to the state of a fresh process.</summary>
    internal static void ResetForTests()
    {
        InitializedSDK = false;
        _isSetAdditionalBeforeRequestAds = false;
        _revenueSum = null;
        AdsRetry.ResetForTests();
    }
}
