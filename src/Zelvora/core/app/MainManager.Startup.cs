using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using SceneManagement;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Threading;

/// <summary>
/// The root's start and the start-up sequence: the services come up in a fixed order, the launch
/// link picks the menu's start tab, the menu scene loads under the splash, the app is gated on
/// connectivity unless offline use is allowed, and the splash fades out.
/// </summary>
public partial class MainManager
{
    /// <summary>A wait that has not ended after this many seconds says so in the log (once).</summary>
    public const float StuckWaitSeconds = 10f;

    /// <summary>Longest wait for the remote configuration before the start-up goes on without it.</summary>
    public const float RemoteConfigWaitSeconds = 5f;

    /// <summary>A notification payload's link longer than this is not taken.</summary>
    public const int MaxNotificationUriLength = 2048;

    private const float FirstSessionDelay = 0.2f;
    private const float NotificationFirstDelay = 2f;
    private const float NotificationSecondDelay = 7f;
    private const float ConsentSettleSeconds = 0.1f;

    /// <summary>The sounds handed to the audio player (a setting of the first scene).</summary>
    public ScriptbleSounds? _sounds;

    private bool _inited;
    private SplashWindow? _splashWindow;
    private string? _iosNotificationUri;

    /// <summary>The name of the main screen on which the current session started; empty until the launch routing.</summary>
    public string? SessionStartPlacement { get; private set; }

    /// <summary>The start-up routine has run its last step.</summary>
    public bool StartUpComplete { get; private set; }

    /// <summary>
    /// The root's start. An object made the root by hand beforehand (<see cref="RegisterAsRoot"/>)
    /// is a registry and routine host only, and runs no start-up.
    /// </summary>
    protected override void Start()
    {
        if (_instance == this) return;
        _instance = this;
        UseInvariantCulture();
        // Single touch is all the desktop's pointer gives.
        App.TargetFrameRate = 60;
        Owner.KeepAcrossScenes();
        _splashWindow = WindowManager.Instance?.GetSplashWindow();
        // Every pending write ends before the process does, whichever way the game quits.
        App.AddQuitBlocker(() => Workers.Busy || ProgressManager is { HasPendingWrites: true } || ProgressWriteQueue.Shared.IsBusy);
        StartRoutine(StartUpRoutine());
        _ = FirebaseRemote.Instance;
        if (SystemTool.IsCanShowStatusBarAndroid())
        {
            SystemTool.ShowStatusBar();
            SystemTool.SetStatusBarColorForAndroid(false);
        }
    }

    /// <summary>Number and date texts of settings, remote values and files are read and written the same everywhere.</summary>
    internal static void UseInvariantCulture()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }

    private IEnumerator StartUpRoutine()
    {
        // 1
        if (_splashWindow != null) yield return _splashWindow.ActivateAsync();
        yield return null;

        // 2
        Log.Info("[initialization] splash");
        Invoke("NextSessionFirst", FirstSessionDelay, NextSessionFirst);
        _localNotificationManager = new LocalNotificationManager();
        StartRoutine(NotificationRoutine());
        GameConfig = FirebaseRemote.Instance.GameConfig;
        yield return null;

        // 3
        Log.Info("[initialization] init ads");
        AdsManager = new AdsManager();
        Log.Info("[initialization] data manager init");
        InitDataManager(GameConfig);
        yield return null;

        // 4
        Log.Info("[initialization] lockit get");
        DataManager?.GetLockitInfo(table => LocalizationManager.Init(table, SystemTool.GetLocale()));
        yield return null;

        // 5
        yield return Until(() => AdsManager.InitializedSDK, "the ad service's answer to its start");
        yield return null;

        // 6
        if (!ApplicationData.GdprAccepted && ApplicationData.IsShowGDPR)
        {
            // the consent window is the first thing the player sees, so its reports belong to the new session
            BeginFirstSessionNow();
            WindowManager.Instance?.LoadAndShowCmpFlow();
            yield return Wait.Seconds(ConsentSettleSeconds);
            yield return Until(() => ApplicationData.GdprAccepted, "consent to be given");
        }
        yield return Until(() => ApplicationData.GdprAcceptedOrNotNeeded, "consent to be given or found not needed");
        yield return null;

        // 7
        Log.Info("[initialization] wait firebase");
        yield return FirebaseRemote.Instance.WaitInitializing(RemoteConfigWaitSeconds);
        yield return null;

        // 8
        Log.Info("[initialization] wait firebase end");
        // A quick start gets here before the first session's 0.2 s are up: the session count
        // below, and every report of the menu that follows, must already see the new session.
        BeginFirstSessionNow();
        if (ApplicationData.SessionIndex > 1)
            FirebaseRemote.Instance.CallAfterUpdateAndNow(ApplicationData.UpdateABTestSkin);
        Log.Info("[initialization] init library");
        _ = InitLibrary();
        yield return null;
        yield return null;

        // 9
        Log.Info("[initialization] init audio");
        AudioManager ??= global::AudioManager.Create(_sounds);
        if (!FirebaseRemote.Instance.Initialized)
            Log.Warning("Initialize analytics before firebase initialized");
        Log.Info("[initialization] init analytics");
        AnalyticsManager.Init();
        _inited = true;
        yield return null;

        // 10
        yield return Until(() => ProgressManager is { Ready: true }, "the progress store to be ready");

        // 11
        var (tab, placement) = RouteLaunch();
        SessionStartPlacement = placement.ToString();
        var menuReady = false;
        SceneManager.LoadScene(new MenuSceneArgs(tab), () => menuReady = true);
        yield return Until(() => menuReady, "the menu scene to load");
        yield return null;

        // 12
        Korvane.InternetManager.OnInternetDisconnected -= OnInternetDisconnected;
        Korvane.InternetManager.OnInternetDisconnected += OnInternetDisconnected;
        Korvane.InternetManager.Instance.Initialize();
        if (!Korvane.InternetManager.Instance.IsConnectedNow())
            OnInternetDisconnected();
        // The player may keep the no-connection window up as long as they like: no diagnostic here.
        yield return Wait.Until(() => WindowManager.Instance?.IsNoConnectionWindowOpen() != true);
        yield return null;

        // 13
        Log.Info("[initialization] splash deactivate");
        if (_splashWindow != null) yield return _splashWindow.DeactivateAsync1();
        yield return null;

        // 14
        WindowManager.Instance?.UpdateBanner();
        // The screen never sleeps while the game runs; a desktop window has no sleep timer to set.
        Log.Info("[initialization] init complete");
        StartUpComplete = true;
    }

    /// <summary>Waits until <paramref name="done"/>; a wait that lasts says what it waits for, once.</summary>
    internal static IEnumerator Until(Func<bool> done, string what)
    {
        var since = Time.RealtimeSinceStartup;
        var told = false;
        while (!done())
        {
            if (!told && Time.RealtimeSinceStartup - since >= StuckWaitSeconds)
            {
                told = true;
                Log.Warning($"[initialization] still waiting after {StuckWaitSeconds:0} s for {what}");
            }
            yield return null;
        }
    }

    private IEnumerator NotificationRoutine()
    {
        yield return Wait.Seconds(NotificationFirstDelay);
        yield return Wait.Until(() => ApplicationData.GdprAcceptedOrNotNeeded);
        yield return Wait.Seconds(NotificationSecondDelay);
        _localNotificationManager?.CreateNotificationsOnInited();
    }

    /// <summary>Chooses the menu's start tab and the session's placement from the launch link.</summary>
    internal (MenuWindowTabType Tab, MenuWindow.TabScreen Placement) RouteLaunch()
    {
        var link = App.LaunchLink;
        if (string.IsNullOrEmpty(link) && !string.IsNullOrEmpty(_iosNotificationUri))
        {
            link = _iosNotificationUri;
            _iosNotificationUri = null;
        }
        return RouteLink(link);
    }

    /// <summary>The menu's start tab and the session's placement that <paramref name="link"/> asks for.</summary>
    internal static (MenuWindowTabType Tab, MenuWindow.TabScreen Placement) RouteLink(string? link)
    {
        var data = DeepLinksManager.DeepLinkData.Parse(link);
        switch (data.Host)
        {
            case "notification" when data.Get("type") is { } type:
                Log.Info("[ReceiveNotification] type: " + type);
                return type == "daily"
                    ? (MenuWindowTabType.Daily, MenuWindow.TabScreen.daily)
                    : (MenuWindowTabType.Library, MenuWindow.TabScreen.library);
            case "bonus":
                // The bonus picture itself is granted by the link's own receiver.
                return (MenuWindowTabType.Library, MenuWindow.TabScreen.library);
            default:
                Log.Info("[initialization] load scene menu");
                return (MenuWindowTabType.Library, MenuWindow.TabScreen.library);
        }
    }

    /// <summary>
    /// The payload of an opened reminder, a JSON object: its "uri" is kept for the next launch
    /// routing (a running app does not route it) and its "key" is reported. Members that are not
    /// text are read as their plain value or skipped; a payload that is not a JSON object stores
    /// nothing.
    /// </summary>
    public void OnOpenNotification(string? json)
    {
        Log.Info("[123321] OnOpenNotification " + json);
        JObject payload;
        try
        {
            payload = JObject.Parse(json ?? "");
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidCastException)
        {
            Log.Info($"[notifications] the payload is not a JSON object; ignored ({e.Message})");
            return;
        }
        if (Member(payload, "uri") is { } uri)
        {
            if (IsOwnLink(uri)) _iosNotificationUri = uri;
            else Log.Info("[notifications] the payload's uri is not a link of this app; ignored");
        }
        if (Member(payload, "key") is { } key)
            AnalyticsManager.SendNotification(key);
    }

    private static string? Member(JObject payload, string name) =>
        payload[name] is JValue { Value: { } value } ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;

    /// <summary>A link of the app's own scheme, of sane length, with no control characters.</summary>
    internal static bool IsOwnLink(string link) =>
        link.Length <= MaxNotificationUriLength
        && link.StartsWith(DeepLinksManager.Scheme + "://", StringComparison.OrdinalIgnoreCase)
        && !link.Any(char.IsControl);

    /// <summary>Connectivity was lost: unless offline use is allowed, the no-connection window comes up.</summary>
    private void OnInternetDisconnected()
    {
        if (FirebaseRemote.Instance.GetValueInt(RemoteConfigs.app_allow_offline) == 0)
            WindowManager.Instance?.OpenNoConnectionWindow(null);
    }
}
