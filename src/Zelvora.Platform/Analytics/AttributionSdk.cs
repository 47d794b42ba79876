using Zelvora.Engine;
using System.Globalization;
using Newtonsoft.Json;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Threading;

namespace Zelvora.Platform.Analytics;

/// <summary>How the attribution service is started.</summary>
public sealed class AttributionConfig
{
    public required string AppToken { get; init; }
    public string Environment { get; init; } = "production";
    public string UrlStrategy { get; init; } = "";
    public bool LogSuppressed { get; init; } = true;
    public Action<string>? SessionSuccess { get; init; }
    public Action<string>? SessionFailure { get; init; }
    public Action<AttributionRecord>? AttributionChanged { get; init; }
}

/// <summary>Where an installation came from, as the attribution service reports it.</summary>
public sealed record AttributionRecord
{
    public string? Adgroup { get; init; }
    public string? Adid { get; init; }
    public string? Campaign { get; init; }
    public string? Creative { get; init; }
    public string? Network { get; init; }
    public string? ClickLabel { get; init; }
    public double? CostAmount { get; init; }
    public string? CostCurrency { get; init; }
    public string? CostType { get; init; }
    public string? TrackerName { get; init; }
    public string? TrackerToken { get; init; }
    public string? FbInstallReferrer { get; init; }
}

/// <summary>One tracked event: its token and its callback parameters in order.</summary>
public sealed class AttributionEvent(string token)
{
    private readonly List<KeyValuePair<string, string>> _callback = new();

    public string Token { get; } = token;

    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _callback;

    public void AddCallbackParameter(string name, string value) => _callback.Add(new(name, value));
}

/// <summary>The revenue of one ad impression.</summary>
public sealed record AdRevenueRecord(string Source, double Revenue, string Currency, string? Network, string? AdUnit, string? Placement);

/// <summary>
/// The attribution service of the desktop build. Nothing leaves the machine: tracked events and
/// ad revenue records are appended as JSON lines to "analytics/attribution.jsonl" in the data
/// folder. There is no advertising id on the desktop, and every installation is organic.
/// </summary>
public static class AttributionSdk
{
    static AttributionSdk() => ProcessState.Register(nameof(AttributionSdk), ResetForTests);

    public const string FileName = "attribution.jsonl";

    /// <summary>The source name of revenue from the ad service of this build.</summary>
    public const string HouseAdsSource = "house_ads";

    public static string EventsFile => Path.Combine(EnginePaths.DataPath, AnalyticsSdk.FolderName, FileName);

    public static bool Started { get; private set; }

    /// <summary>The advertising id; the desktop has none.</summary>
    public static string Adid => "";

    public static string? PushToken { get; private set; }

    /// <summary>The device asked to be forgotten: nothing more is recorded in this run.</summary>
    public static bool Forgotten { get; private set; }

    /// <summary>Raised for every written record (tests and tools watch it).</summary>
    public static event Action<string>? Recorded;

    public static void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (Started) return;
        Started = true;
        Log.Info($"[Attribution] started ({config.Environment})");
        // the service answers its start a moment later, as a service would
        MainThread.Post(() =>
        {
            config.SessionSuccess?.Invoke(Adid);
            config.AttributionChanged?.Invoke(new AttributionRecord { Network = "Organic", TrackerName = "Organic" });
        });
    }

    public static void TrackEvent(AttributionEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Write(new Dictionary<string, object?>
        {
            ["kind"] = "event",
            ["token"] = e.Token,
            ["callback"] = e.CallbackParameters.ToDictionary(p => p.Key, p => p.Value),
        });
    }

    public static void TrackAdRevenue(AdRevenueRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Write(new Dictionary<string, object?>
        {
            ["kind"] = "ad_revenue",
            ["source"] = record.Source,
            ["revenue"] = record.Revenue,
            ["currency"] = record.Currency,
            ["network"] = record.Network,
            ["ad_unit"] = record.AdUnit,
            ["placement"] = record.Placement,
        });
    }

    public static void SetDeviceToken(string token) => PushToken = token;

    /// <summary>Forgets the device: its records are deleted and no more are written in this run.</summary>
    public static void GdprForgetMe()
    {
        Forgotten = true;
        JsonLines.Delete(EventsFile);
    }

    private static void Write(Dictionary<string, object?> record)
    {
        if (!Started || Forgotten) return;
        var line = new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
        };
        foreach (var (k, v) in record) line[k] = v;
        var text = JsonConvert.SerializeObject(line, Formatting.None);
        JsonLines.Append(EventsFile, text);
        Recorded?.Invoke(text);
    }

    /// <summary>Tests only: back to the state of a fresh process.</summary>
    internal static void ResetForTests()
    {
        Started = Forgotten = false;
        PushToken = null;
        Recorded = null;
    }
}

/// <summary>The subscription-analytics service, used for analytics only: it keeps what it is told in memory.</summary>
public static class SubscriptionAnalyticsSdk
{
    static SubscriptionAnalyticsSdk() => ProcessState.Register(nameof(SubscriptionAnalyticsSdk), ResetForTests);

    private static readonly Dictionary<string, string> Properties = new(StringComparer.Ordinal);

    public static bool Initialized { get; private set; }

    public static IReadOnlyDictionary<string, object?>? AttributionData { get; private set; }

    public static void Initialize(string projectKey, bool analyticsOnly, string environment)
    {
        Initialized = true;
        Log.Info($"[SubscriptionAnalytics] initialised ({(analyticsOnly ? "analytics only" : "full")}, {environment}, key of {projectKey.Length} characters)");
    }

    public static void SetUserProperty(string name, string value)
    {
        lock (Properties) Properties[name] = value;
    }

    public static string? GetUserProperty(string name)
    {
        lock (Properties) return Properties.TryGetValue(name, out var v) ? v : null;
    }

    public static void SetAttributionData(IReadOnlyDictionary<string, object?> data, string provider)
    {
        AttributionData = data;
        Log.Info($"[SubscriptionAnalytics] attribution data from {provider}");
    }

    internal static void ResetForTests()
    {
        lock (Properties) Properties.Clear();
        Initialized = false;
        AttributionData = null;
    }
}

/// <summary>The push-messaging service: the desktop gets no push messages, so its token is empty.</summary>
public static class PushMessagingSdk
{
    static PushMessagingSdk() => ProcessState.Register(nameof(PushMessagingSdk), ResetForTests);

    public static Task<string> GetTokenAsync() => Task.FromResult("");

    /// <summary>Raised with every refreshed token; never on the desktop.</summary>
    public static event Action<string>? TokenReceived;

    internal static void RaiseTokenForTests(string token) => TokenReceived?.Invoke(token);

    internal static void ResetForTests() => TokenReceived = null;
}

/// <summary>The social-network service, only ever started.</summary>
public static class SocialNetworkSdk
{
    static SocialNetworkSdk() => ProcessState.Register(nameof(SocialNetworkSdk), ResetForTests);

    public static bool IsInitialized { get; private set; }

    public static void Init(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        IsInitialized = true;
        MainThread.Post(onInitialized);
    }

    internal static void ResetForTests() => IsInitialized = false;
}
