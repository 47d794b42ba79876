using Zelvora.Engine;
using System.Collections;
using Data;
using Zelvora.Engine.Scene;

/// <summary>
/// The composition root: one scene object of the first scene, kept for the whole run. This half is
/// the app's service registry and the routine host of plain classes; the start-up sequence, the
/// sessions and the pause handling live in the other files of this class.
/// </summary>
public partial class MainManager : Component
{
    private static MainManager? _instance;
    private static LocalNotificationManager? _localNotificationManager;

    static MainManager() => ProcessState.Register(nameof(MainManager), ResetForTests);

    // Each service is written once by the start-up and never replaced or cleared while the process
    // lives. Until then it is empty: code that can run earlier tests it before use.

    /// <summary>The app-wide sound player; set by the start-up step "init audio".</summary>
    public static AudioManager? AudioManager { get; private set; }

    /// <summary>The settings asset; set by the start-up step "splash".</summary>
    public static GameConfig? GameConfig { get; private set; }

    /// <summary>The content source; set by the start-up step "data manager init".</summary>
    public static IDataManager? DataManager { get; private set; }

    /// <summary>The catalogue holder; set by the catalogue loading after the progress facade.</summary>
    public static LibraryManager? LibraryManager { get; private set; }

    /// <summary>The progress facade; set once it has finished creating itself.</summary>
    public static ProgressManager? ProgressManager { get; private set; }

    /// <summary>The ads manager; set by the start-up step "init ads".</summary>
    public static AdsManager? AdsManager { get; private set; }

    /// <summary>The notification planner; set by the start-up step "splash".</summary>
    public static LocalNotificationManager? LocalNotificationManager => _localNotificationManager;

    /// <summary>
    /// The running root object, host of frame-stepped routines and of calls delayed by name for
    /// plain classes. Empty until the root has started.
    /// </summary>
    public static MainManager? RoutineHost => _instance;

    /// <summary>Starts <paramref name="routine"/> on the root object and returns its handle.</summary>
    public static Routine PublicStartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = _instance
            ?? throw new InvalidOperationException("MainManager has not started: no routine host yet");
        return host.StartRoutine(routine);
    }

    /// <summary>Stops the routine of <paramref name="handle"/> on the root object; an empty handle is ignored.</summary>
    public static void PublicStopRoutine(Routine? handle)
    {
        if (handle == null)
            return;
        _instance?.StopRoutine(handle);
    }

    /// <summary>
    /// Makes this object the running root as a registry and routine host only: its start then runs
    /// no start-up sequence (test beds and tools that bring up services of their own).
    /// </summary>
    internal void RegisterAsRoot() => _instance = this;

    protected override void OnDestroy()
    {
        Korvane.InternetManager.OnInternetDisconnected -= OnInternetDisconnected;
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Tests only: empties the registry so that each case starts as a fresh process would. The
    /// game itself never clears it.
    /// </summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _isBlockedNewSession = false;
        _localNotificationManager = null;
        AudioManager = null;
        GameConfig = null;
        DataManager = null;
        LibraryManager = null;
        ProgressManager = null;
        AdsManager = null;
    }

    /// <summary>Tests only: publishes the given services as the start-up would; null leaves a service as it is.</summary>
    internal static void UseForTests(
        AudioManager? audioManager = null,
        GameConfig? gameConfig = null,
        IDataManager? dataManager = null,
        LibraryManager? libraryManager = null,
        ProgressManager? progressManager = null,
        AdsManager? adsManager = null,
        LocalNotificationManager? localNotificationManager = null)
    {
        AudioManager = audioManager ?? AudioManager;
        GameConfig = gameConfig ?? GameConfig;
        DataManager = dataManager ?? DataManager;
        LibraryManager = libraryManager ?? LibraryManager;
        ProgressManager = progressManager ?? ProgressManager;
        AdsManager = adsManager ?? AdsManager;
        _localNotificationManager = localNotificationManager ?? _localNotificationManager;
    }
}
