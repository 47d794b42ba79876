using System.Diagnostics;
using Newtonsoft.Json.Linq;
using Zelvora.Engine.Scene;
using Zelvora.Platform.RemoteConfig;

namespace Zelvora.Tests.Core.RemoteConfig;

/// <summary>
/// One simulated run of the app for the remote reader: a fresh process state over a data folder
/// and preferences file that persist between runs, with the service's source chosen per run.
/// </summary>
internal sealed class RemoteConfigTestRun : IDisposable
{
    public RemoteConfigTestRun(string persistent, Action<JObject>? editSettings = null)
    {
        Directory.CreateDirectory(persistent);
        Game = new GameStateHost(editSettings ?? (_ => { }),
            prefsFile: Path.Combine(persistent, "prefs.json"), dataPath: Path.Combine(persistent, "data"));
        // No network source unless a test names one; the override file decides otherwise.
        RemoteConfigService.DefaultOptions = new RemoteConfigOptions
        {
            FetchUrl = null,
            OverrideFile = Path.Combine(persistent, "override.json"),
        };
    }

    public GameStateHost Game { get; }

    public static string OverrideFile(string persistent) => Path.Combine(persistent, "override.json");

    /// <summary>Runs the reader's initialisation to its end on the composition root.</summary>
    public void Initialise()
    {
        var routine = Game.Root.StartRoutine(FirebaseRemote.Instance.Initialize());
        Pump(() => !routine.IsRunning);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (the reader's work runs on workers).</summary>
    public void Pump(Func<bool> done) => Game.Host.Until("the remote reader to finish", done);

    public Routine Start(System.Collections.IEnumerator routine) => Game.Root.StartRoutine(routine);

    public void Dispose() => Game.Dispose();
}
