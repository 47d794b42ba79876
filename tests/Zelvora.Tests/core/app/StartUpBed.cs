using Korvane;
using Zelvora.Boot;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Hosting;
using Zelvora.Tests.TestSupport;

namespace Zelvora.Tests.Core.App;

/// <summary>
/// The game's real first scene on the stepped host, as a launch would run it: its own root with
/// the start-up, the remote bootstrap and the splash, a network whose reachability the test sets,
/// and the log lines the run wrote.
/// </summary>
internal sealed class StartUpBed : IDisposable
{
    private readonly List<(LogLevel Level, string Line)> _lines = new();
    private readonly Action<LogLevel, string> _sink;

    public StartUpBed(string? dataPath = null, string? prefsFile = null, string? remoteOverride = null)
    {
        Game = new GameStateHost(prefsFile: prefsFile, dataPath: dataPath);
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
        _sink = (level, line) => { lock (_lines) _lines.Add((level, line)); };
        Log.AddSink(_sink);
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

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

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
    public void Until(string what, Func<bool> condition, double frameSeconds = 30)
    {
        var start = Host.Clock.Now;
        while (!condition())
        {
            if (Host.Clock.Now - start >= frameSeconds)
                throw new TimeoutException($"gave up waiting for {what}");
            Thread.Sleep(1);
            Host.Step();
        }
    }

    /// <summary>Steps this many seconds of frame time.</summary>
    public void Run(double seconds) => Host.Step((int)Math.Ceiling(seconds / Host.Clock.Step));

    public void Dispose()
    {
        Log.RemoveSink(_sink);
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
