using Zelvora.Engine;
using System.Collections;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Prefs;
using Zelvora.Engine.Scene;
using Zelvora.Platform.Analytics;

/// <summary>
/// The one front end of analytics. Every event gets the session id and waits in a queue; once
/// consent is settled and the targets are started, a pump on the composition root hands at most
/// one event per frame to the targets whose flag the event carries. Main thread only.
/// </summary>
public static partial class AnalyticsManager
{
    public const string SessionIdParameter = "session_id";

    /// <summary>The install version from which the revenue-step event is sent.</summary>
    public const float REVENUE_THRESHOLD_STEP_VERSION = 3.7f;

    /// <summary>The targets an event goes to.</summary>
    [Flags]
    public enum Analytics
    {
        AppAnalytics = 1,
        Attribution = 2,
        Test = 4,
        All = 7,
    }

    /// <summary>One queued event.</summary>
    public readonly record struct EventObject(string eventKey, Dictionary<string, object?> parameters, Analytics analytics);

    private static readonly List<AnalyticsPlatform> _analyticsPlatforms = new();
    private static readonly Queue<EventObject> eventsQueue = new();
    private static bool _initStarted;

    static AnalyticsManager() => ProcessState.Register(nameof(AnalyticsManager), ResetForTests);

    /// <summary>The number of events not yet delivered (tests and diagnostics).</summary>
    public static int QueuedCount => eventsQueue.Count;

    /// <summary>The registered targets, in delivery order.</summary>
    public static IReadOnlyList<AnalyticsPlatform> Platforms => _analyticsPlatforms;

    /// <summary>Starts the targets and the pump once consent is settled; returns at once. Runs once per process.</summary>
    public static void Init()
    {
        if (_initStarted)
            return;
        _initStarted = true;
        _analyticsPlatforms.Add(new AppAnalyticsPlatform());
        _analyticsPlatforms.Add(new AttributionAnalyticsPlatform());
        MainManager.PublicStartRoutine(InitRoutine());
    }

    private static IEnumerator InitRoutine()
    {
        yield return Wait.Until(() => ApplicationData.GdprAcceptedOrNotNeeded);
        SocialNetworkSdk.Init(() => Log.Info($"[AnalyticsManager] social network initialised: {SocialNetworkSdk.IsInitialized}"));
        foreach (var platform in _analyticsPlatforms)
        {
            try { platform.Init(); }
            catch (Exception e) { CrashReporter.Report(e, $"[AnalyticsManager] {platform.GetType().Name} start"); }
        }
        FirebaseRemote.Instance.CallAfterFetching(SendAppAbTestIfChanged);
        MainManager.PublicStartRoutine(SendingEveryFrame());
    }

    private static IEnumerator SendingEveryFrame()
    {
        while (true)
        {
            if (eventsQueue.Count > 0)
            {
                var next = eventsQueue.Dequeue();
                try
                {
                    SendEventNative(next);
                }
                catch (Exception e)
                {
                    Log.Warning($"[AnalyticsManager] {next.eventKey} was not delivered: {e.Message}");
                }
            }
            yield return null;
        }
    }

    /// <summary>Hands one event to every target whose flag it carries; a failing target ends the delivery.</summary>
    private static void SendEventNative(EventObject e)
    {
        foreach (var platform in _analyticsPlatforms)
        {
            var flag = platform switch
            {
                AppAnalyticsPlatform => Analytics.AppAnalytics,
                AttributionAnalyticsPlatform => Analytics.Attribution,
                _ => (Analytics)0,
            };
            if (flag != 0 && (e.analytics & flag) != 0)
                platform.SendEvent(e.eventKey, e.parameters);
        }
    }

    public static Dictionary<string, object?> GetDefaultParameters() =>
        new() { [SessionIdParameter] = ApplicationData.UniqueSessionId };

    public static void SendEvent(string eventKey) => SendEvent(eventKey, null, Analytics.All);

    /// <summary>Queues an event; the map (or a new one) gets the current session id.</summary>
    public static void SendEvent(string eventKey, Dictionary<string, object?>? parameters, Analytics analyticsEnum)
    {
        if (parameters == null)
            parameters = GetDefaultParameters();
        else
            parameters[SessionIdParameter] = ApplicationData.UniqueSessionId;
        eventsQueue.Enqueue(new EventObject(eventKey, parameters, analyticsEnum));
    }

    public static void SendEventOnce(string eventKey, string? saveKey) => SendEventOnce(eventKey, null, saveKey);

    /// <summary>
    /// Queues the event only if its marker is not stored yet. The marker is written first, so an
    /// event lost later (the process ends before delivery) is never sent again.
    /// </summary>
    public static void SendEventOnce(string eventKey, Dictionary<string, object?>? parameters, string? saveKey)
    {
        var key = string.IsNullOrEmpty(saveKey) ? eventKey : saveKey;
        if (Preferences.HasKey(key))
            return;
        Preferences.SetInt(key, 1);
        Preferences.Save();
        SendEvent(eventKey, parameters, Analytics.All);
    }

    /// <summary>Hands the push token to the first attribution target; nothing before the targets exist.</summary>
    public static void SetTokenReceived()
    {
        foreach (var platform in _analyticsPlatforms)
        {
            if (platform is AttributionAnalyticsPlatform attribution)
            {
                attribution.SetTokenReceived();
                return;
            }
        }
    }

    /// <summary>Tests only: back to the state of a fresh process.</summary>
    internal static void ResetForTests()
    {
        _analyticsPlatforms.Clear();
        eventsQueue.Clear();
        _initStarted = false;
    }

    internal static IReadOnlyList<EventObject> PendingForTests() => eventsQueue.ToArray();
}
