using Newtonsoft.Json.Linq;
using Tools.Singletons;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Prefs;
using Zelvora.Engine.Scene;
using Zelvora.Platform.Ads;
using Zelvora.Platform.Analytics;
using Zelvora.Platform.RemoteConfig;

namespace Zelvora.Tests.TestSupport;

/// <summary>
/// A headless world with a running composition root and every process-wide piece of the app
/// state (application record, remote reader and service, analytics, ads, translator) reset, as
/// at a fresh process start. Optionally with an assets folder of its own holding a settings
/// asset changed from the shipped one.
/// </summary>
public sealed class GameStateHost : IDisposable
{
    private readonly string _root;

    public GameStateHost(Action<JObject>? editSettings = null, string? prefsFile = null, string? dataPath = null)
    {
        _root = Path.Combine(Path.GetTempPath(), "zelvora-state-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        string? assets = null;
        if (editSettings != null)
        {
            assets = Path.Combine(_root, "assets");
            Directory.CreateDirectory(assets);
            var settings = JObject.Parse(File.ReadAllText(ShippedSettingsFile));
            editSettings(settings);
            File.WriteAllText(Path.Combine(assets, "GameConfig.json"), settings.ToString());
        }
        ResetStatics();
        Host = HeadlessHost.Start(new HeadlessOptions { AssetsPath = assets, PrefsFile = prefsFile, DataPath = dataPath });
        var owner = new SceneObject("MainManager");
        Root = owner.AddComponent<MainManager>();
        Root.RegisterAsRoot();
        owner.KeepAcrossScenes();
    }

    public static string ShippedSettingsFile => Path.Combine(AppContext.BaseDirectory, "assets", "GameConfig.json");

    public HeadlessHost Host { get; }

    public MainManager Root { get; }

    public PreferencesStore Store => Preferences.Store;

    /// <summary>A scratch folder that outlives the host (for state kept across simulated runs).</summary>
    public string Scratch => _root;

    /// <summary>
    /// Puts remote values in the override file and runs the reader's initialisation to its end, so
    /// they are active as after a fetch. The fetch reads on a worker, so this waits in real time.
    /// </summary>
    public void UseRemoteValues(params (string Key, string Value)[] values)
    {
        var folder = Path.Combine(Host.DataPath, "RemoteConfig");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, FirebaseRemote.OverrideFileName);
        var document = File.Exists(file) ? JObject.Parse(File.ReadAllText(file)) : new JObject();
        foreach (var (key, value) in values) document[key] = value;
        File.WriteAllText(file, document.ToString());
        var run = Root.StartRoutine(FirebaseRemote.Instance.Initialize());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (run.IsRunning && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Host.Step();
            Thread.Sleep(1);
        }
        if (run.IsRunning) throw new TimeoutException("the remote values were not fetched in time");
    }

    /// <summary>Forgets the run's in-memory state as a process exit would; the files stay.</summary>
    public static void ResetStatics()
    {
        ApplicationData.ResetForTests();
        Singletone<FirebaseRemote>.ResetInstance();
        RemoteConfigService.ResetDefaultInstance();
        AnalyticsManager.ResetForTests();
        AnalyticsSdk.ResetForTests();
        AttributionSdk.ResetForTests();
        SubscriptionAnalyticsSdk.ResetForTests();
        PushMessagingSdk.ResetForTests();
        SocialNetworkSdk.ResetForTests();
        JsonLines.ResetForTests();
        AdSdk.ResetForTests();
        AdsManager.ResetForTests();
        HouseAds.ResetForTests();
        VibroWrapper.ResetForTests();
        SignalCatcher.ResetForTests();
        AnrCatcher.ResetForTests();
        Korvane.InternetManager.ResetForTests();
        LocalizationManager.ResetForTests();
        SystemTool.ResetForTests();
        MainManager.ResetForTests();
        BonusLibrary.ResetForTests();
        UserCreatedLibrary.ResetForTests();
        DiamandGameManager.ResetForTests();
        GameConfig.ContentServerOverride = null;
        WindowManager.ResetForTests();
        SceneManagement.SceneManager.ResetForTests();
        MenuWindow.ResetForTests();
        MenuWindowTab.ResetForTests();
        UiKitState.ResetForTests();
    }

    public void Dispose()
    {
        ResetStatics();
        Host.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { /* the OS cleans temp */ }
    }
}
