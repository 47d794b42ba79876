using Korvane;
using Zelvora.Boot;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Hosting;
using Zelvora.TestSupport;

namespace Zelvora.Tests.Core.App;

/// <summary>
/// The game's real first scene on the stepped host, as a launch would run it: its own root with
/// the start-up, the remote bootstrap and the splash, a network whose reachability the test sets,
/// and the log lines the run wrote.
/// </summary>
internal sealed class StartUpBed : IDisposable
{
    private readonly LogCapture _log;

    public StartUpBed(string? dataPath = null, string? prefsFile = null, string? remoteOverride = null)
    {
        Game = new GameStateHost(prefsFile: prefsFile, dataPath: dataPath);
        // After the host: its start resets the log's sinks with the rest of the process state.
        _log = new LogCapture();
        // The first scene brings a root of its own, which runs the start-up.
        Game.Root.Owner.Destroy();
        MainManager.ResetForTests();
        InternetManager.ResetForTests();
        InternetManager.Source = Network;
        if (remoteOverride != null)
        {
            var file = Path.Combine(Game.Host.DataPath, "RemoteConfig", FirebaseRemote.OverrideFileName);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, remoteOverride);
        }
        var scenes = Game.Host.World.Scenes;
        scenes.Register(InitializingScene.Name, InitializingScene.Build);
        scenes.Register(MenuScene.Name, () =>
        {
            MenuSceneBuilding?.Invoke();
            MenuScene.Build();
        });
    }

    public GameStateHost Game { get; }

    public HeadlessHost Host => Game.Host;

    public SettableNetwork Network { get; } = new();

    /// <summary>Runs just before the menu scene is built.</summary>
    public Action? MenuSceneBuilding { get; set; }

    public MainManager Root => MainManager.RoutineHost ?? throw new InvalidOperationException("no root has started");

    public SplashWindow Splash => WindowManager.Instance?.GetSplashWindow() ?? throw new InvalidOperationException("no splash");

    public IReadOnlyList<(LogLevel Level, string Line)> Lines => _log.Lines;

    public IEnumerable<string> StartUpLines => Lines.Select(l => l.Line).Where(l =>
        l.StartsWith("[initialization]", StringComparison.Ordinal) || l.StartsWith("[ReceiveNotification]", StringComparison.Ordinal)
        || l == "Initialize analytics before firebase initialized");

    public void Launch() => Host.LoadScene(InitializingScene.Name);

    /// <summary>Launches and runs until the start-up has ended.</summary>
    public void LaunchToMenu()
    {
        Launch();
        Until("the start-up to end", () => MainManager.RoutineHost is { StartUpComplete: true });
    }

    /// <summary>Steps frames (the files and the remote bootstrap work on other threads meanwhile) until the condition holds.</summary>
    public void Until(string what, Func<bool> condition) => Host.Until(what, condition, TimeSpan.FromSeconds(30));

    /// <summary>Steps this many seconds of frame time.</summary>
    public void Run(double seconds) => Host.Step((int)Math.Ceiling(seconds / Host.Clock.Step));

    public void Dispose()
    {
        _log.Dispose();
        Game.Dispose();
        InternetManager.ResetForTests();
        global::Tools.WallClock.Reset();
    }

    public sealed class SettableNetwork : IReachabilitySource
    {
        public bool Online { get; set; } = true;

        public NetworkReachability Read() => Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }
}
