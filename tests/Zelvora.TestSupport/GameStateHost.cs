using Newtonsoft.Json.Linq;
using Zelvora.Boot;
using Zelvora.Engine;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Prefs;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Threading;

namespace Zelvora.TestSupport;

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
        _root = Path.Combine(Path.GetTempPath(), GameIdentity.Value.TempPrefix + "state-" + Guid.NewGuid().ToString("N"));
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
        Host = HeadlessHost.Start(new HeadlessOptions
        {
            AssetsPath = assets, PrefsFile = prefsFile, DataPath = dataPath, Identity = GameIdentity.Value,
        });
        try
        {
            var owner = new SceneObject("MainManager");
            Root = owner.AddComponent<MainManager>();
            Root.RegisterAsRoot();
            owner.KeepAcrossScenes();
        }
        catch
        {
            // A host left running keeps its main-thread context on the test thread, and the test
            // runner's own awaits would then wait for frames that never come.
            Dispose();
            throw;
        }
    }

    public static string ShippedSettingsFile => Path.Combine(AppContext.BaseDirectory, "assets", "GameConfig.json");

    public HeadlessHost Host { get; }

    public MainManager Root { get; }

    public PreferencesStore Store => Preferences.Store;

    /// <summary>A scratch folder that outlives the host (for state kept across simulated runs).</summary>
    public string Scratch => _root;

    /// <summary>
    /// Steps until no window's entrance or exit is playing (a frame first, for an opening the
    /// window stack starts in the next frame).
    /// </summary>
    public void UntilWindowsSettled()
    {
        Host.Step();
        Host.Until("the windows' entrances and exits to end", () => SceneObject.FindObjectsOfType<BaseWindow>().TrueForAll(w => !w.IsMoving));
    }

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
        Host.Until("the remote values", () => !run.IsRunning, TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        try
        {
            PendingSaves.WaitForAll(Host);
            // Other writes (a library granted a picture, a cache) hop between workers and frames:
            // the folder goes only once no worker runs and no continuation waits for a frame.
            Host.Until("the workers still running at the end of the test",
                () => !Workers.Busy && MainThread.Queue.PendingCount == 0);
        }
        finally
        {
            Host.Dispose();
            try { Directory.Delete(_root, recursive: true); }
            catch (IOException) { /* the OS cleans temp */ }
        }
    }
}
