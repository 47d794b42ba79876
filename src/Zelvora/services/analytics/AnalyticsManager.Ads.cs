using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools;
using Zelvora.Engine.Diagnostics;

// The ad and revenue events.
public static partial class AnalyticsManager
{
    /// <summary>The name of the ad-mediation service in "ad_impression".</summary>
    public const string AdPlatformName = "house_ads";

    /// <summary>An interstitial is about to be shown at <paramref name="placement"/>.</summary>
    public static void SendInterPotential(string placement) =>
        Send("ads_interstitial_potential",
            ("picture_id", DiamandGameManager.runtime?.CurrentImageKey ?? ""),
            ("placement", placement));

    /// <summary>
    /// One paid impression: a frame later "ad_impression" (app analytics only) and the event of its
    /// format (for interstitials after the 5th, 10th or 20th interstitial milestone).
    /// </summary>
    public static void SendAdImpression(string adType, string adUnitId, string networkName, string networkPlacementId, double revenue,
        string placement, string creative, string pictureId, string adFormat)
    {
        MainManager.PublicStartRoutine(GlobalImpression(adUnitId, networkName, revenue, adFormat));
        MainManager.PublicStartRoutine(FormatImpression(adType, adUnitId, networkName, networkPlacementId, revenue, placement, creative, pictureId));
    }

    private static IEnumerator GlobalImpression(string adUnitId, string networkName, double revenue, string adFormat)
    {
        yield return null;
        SendEvent("ad_impression", Map(
            ("ad_platform", AdPlatformName),
            ("ad_source", networkName),
            ("ad_unit_name", adUnitId),
            ("ad_format", adFormat),
            ("value", revenue),
            ("currency", "USD")), Analytics.AppAnalytics);
    }

    private static IEnumerator FormatImpression(string adType, string adUnitId, string networkName, string networkPlacementId,
        double revenue, string placement, string creative, string pictureId)
    {
        yield return null;
        var map = Map(
            ("revenue", revenue),
            ("creativeId", creative),
            ("networkName", networkName),
            ("networkPlacement", networkPlacementId),
            ("adUnitId", adUnitId),
            ("picture_id", pictureId));
        switch (adType)
        {
            case "banner":
                SendEvent("ads_banner_impression", map, Analytics.All);
                break;
            case "inter":
                var remote = FirebaseRemote.Instance;
                map["placement"] = placement;
                map["inter_time_delay"] = remote.GetValueString(RemoteConfigs.inter_time_delay);
                map["inter_number_time_delay_2"] = remote.GetValueString(RemoteConfigs.inter_number_time_delay_2);
                map["inter_number_time_delay_after_4_day"] = remote.GetValueString(RemoteConfigs.inter_number_time_delay_after_4_day);
                ApplicationData.InterstitialCounter += 1;
                var count = ApplicationData.InterstitialCounter;
                if (count == 5) SendEvent("ads_interstitial_5");
                else if (count == 10) SendEvent("ads_interstitial_10");
                else if (count == 20) SendEvent("ads_interstitial_20");
                SendEvent("ads_interstitial_impression", map, Analytics.All);
                break;
            case "rewarded":
                map["placement"] = placement;
                SendEvent("ads_rewarded_impression", map, Analytics.All);
                break;
        }
    }

    /// <summary>The summed impression revenue reached the remote threshold: two events share one map.</summary>
    public static void SendAdRevenue(float value, string currency, float revenueThreshold)
    {
        var map = Map(("value", value), ("currency", currency), ("threshold", revenueThreshold));
        SendEvent("revenue_threshold", map, Analytics.All);
        SendEvent("ads_revenue_threshold", map, Analytics.All);
    }

    /// <summary>
    /// The step sum reached the current step: sent only for installs from version 3.7 on, and only
    /// while the install is at most the remote number of days old.
    /// </summary>
    public static void SendRevenueThresholdStep(float currentThresholdForSteps, float impressionRevenueSumSteps, string currency)
    {
        if (!float.TryParse(ApplicationData.InstallVersion.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var version))
            return;
        Log.Info("InstallVersion " + version.ToString(CultureInfo.InvariantCulture));
        if (version < REVENUE_THRESHOLD_STEP_VERSION)
            return;
        var days = (int)(WallClock.Now - ApplicationData.FirstOpenTime).TotalDays;
        if (days > FirebaseRemote.Instance.GetValueInt(RemoteConfigs.revenue_threshold_step_days))
            return;
        Send("revenue_threshold_step",
            ("threshold", currentThresholdForSteps),
            ("value", impressionRevenueSumSteps),
            ("currency", currency));
    }
}
