using System.Globalization;
using Newtonsoft.Json;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Platform.Analytics;

/// <summary>
/// The attribution target: it tracks the picture-count milestones that have a token in the token
/// table, turns every ad impression into an ad revenue record, and starts the
/// subscription-analytics service for analytics only.
/// </summary>
public class AttributionAnalyticsPlatform : AnalyticsPlatform
{
    /// <summary>The name of the token-table resource among the read-only assets.</summary>
    public const string TokenTableResource = "attribution_tokens.json";

    /// <summary>The largest token table read.</summary>
    public const int MaxTokenTableBytes = 64 * 1024;

    private static readonly string[] _validEvents = ["app_game_ended_2", "app_game_ended_5", "app_game_ended_10"];
    private static readonly string[] RevenueEvents = ["ads_rewarded_impression", "ads_interstitial_impression", "ads_banner_impression"];

    // Build settings in their stored form; the desktop services need no real ones.
    private readonly string appToken = "zlv0desktop0";
    private const string SubscriptionProjectKey = "zelvoradesktopanalytics-00000000";

    // how the subscription-analytics service names the attribution service and its advertising id
    private const string AttributionProvider = "attribution";
    private const string AttributionIdProperty = "attribution_ad_id";

    private TokensMapping? _tokens;

    public static IReadOnlyList<string> ValidEvents => _validEvents;

    public override void Init()
    {
        AttributionSdk.Start(new AttributionConfig
        {
            AppToken = appToken,
            Environment = "production",
            UrlStrategy = "india",
            LogSuppressed = true,
            SessionSuccess = SessionSuccessCallback,
            SessionFailure = SessionFailureCallback,
            AttributionChanged = AttributionChangedCallback,
        });
        _tokens = LoadTokens();
        SubscriptionAnalyticsSdk.Initialize(SubscriptionProjectKey, analyticsOnly: true, "production");
        SubscriptionAnalyticsSdk.SetUserProperty("custom_user_id", ApplicationData.UserId.Value ?? "");
        if (!string.IsNullOrEmpty(AttributionSdk.Adid))
            SubscriptionAnalyticsSdk.SetUserProperty(AttributionIdProperty, AttributionSdk.Adid);
    }

    /// <summary>The event's token, reading the table first when it is not loaded yet.</summary>
    public string GetTokenByName(string name)
    {
        _tokens ??= LoadTokens();
        return _tokens[name];
    }

    public override void SendEvent(string name) => Track(name, null);

    public override void SendEvent(string name, Dictionary<string, object?> parameters)
    {
        Track(name, parameters);
        if (Array.IndexOf(RevenueEvents, name) >= 0)
        {
            AttributionSdk.TrackAdRevenue(new AdRevenueRecord(
                AttributionSdk.HouseAdsSource,
                Convert.ToDouble(parameters["revenue"], CultureInfo.InvariantCulture),
                "USD",
                (string?)parameters["networkName"],
                (string?)parameters["adUnitId"],
                (string?)parameters["networkPlacement"]));
        }
    }

    private void Track(string name, Dictionary<string, object?>? parameters)
    {
        var token = GetTokenByName(name);
        if (string.IsNullOrEmpty(token))
        {
            // nearly every event has no token: a plain diagnostic, not a fault
            Log.Info("No token for " + name + " event");
            return;
        }
        if (Array.IndexOf(_validEvents, name) < 0)
            return;
        var e = new AttributionEvent(token);
        if (parameters != null)
            foreach (var (key, value) in parameters)
                e.AddCallbackParameter(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
        AttributionSdk.TrackEvent(e);
    }

    /// <summary>The push token goes to the attribution service now and with every refresh.</summary>
    public void SetTokenReceived()
    {
        _ = UpdatePushToken();
        PushMessagingSdk.TokenReceived += OnTokenReceived;
    }

    private static async Task UpdatePushToken()
    {
        try
        {
            var token = await PushMessagingSdk.GetTokenAsync().ConfigureAwait(true);
            if (!string.IsNullOrEmpty(token)) AttributionSdk.SetDeviceToken(token);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log.Warning($"[Attribution] push token: {e.Message}");
        }
    }

    private static void OnTokenReceived(string token)
    {
        if (!string.IsNullOrEmpty(token)) AttributionSdk.SetDeviceToken(token);
    }

    private static void AttributionChangedCallback(AttributionRecord record)
    {
        var data = new Dictionary<string, object?>
        {
            ["adgroup"] = record.Adgroup,
            ["adid"] = record.Adid,
            ["campaign"] = record.Campaign,
            ["creative"] = record.Creative,
            ["network"] = record.Network,
            ["clickLabel"] = record.ClickLabel,
            ["costAmount"] = record.CostAmount,
            ["costCurrency"] = record.CostCurrency,
            ["costType"] = record.CostType,
            ["trackerName"] = record.TrackerName,
            ["trackerToken"] = record.TrackerToken,
            ["fbInstallReferrer"] = record.FbInstallReferrer,
        };
        Log.Info("[Attribution] attribution " + JsonConvert.SerializeObject(data));
        SubscriptionAnalyticsSdk.SetAttributionData(data, AttributionProvider);
    }

    private static void SessionSuccessCallback(string adid)
    {
        Log.Info("[Attribution] session tracked");
        SubscriptionAnalyticsSdk.SetUserProperty(AttributionIdProperty, adid);
    }

    private static void SessionFailureCallback(string message) => Log.Error("[Attribution] session failed: " + message);

    /// <summary>The token table from the read-only assets; missing, oversized or unreadable gives an empty table.</summary>
    private static TokensMapping LoadTokens()
    {
        var path = Path.Combine(EnginePaths.AssetsPath, TokenTableResource);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Log.Warning($"[Attribution] no token table at {path}");
                return new TokensMapping();
            }
            if (info.Length > MaxTokenTableBytes)
            {
                Log.Warning($"[Attribution] token table {path} is larger than {MaxTokenTableBytes} bytes");
                return new TokensMapping();
            }
            return TokensMapping.Parse(RegularFile.ReadAllTextOrThrow(path, MaxTokenTableBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Attribution] token table {path} cannot be read: {e.Message}");
            return new TokensMapping();
        }
    }
}
