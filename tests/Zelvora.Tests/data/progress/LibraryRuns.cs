using System.Diagnostics;
using Newtonsoft.Json.Linq;
using Tools;
using Tools.Extensions;
using Zelvora.Engine.Prefs;
using Zelvora.Platform.RemoteConfig;

namespace Zelvora.Tests.Data.Progress;

/// <summary>
/// Launches of the app on simulated days, over one preferences file and one data folder: each
/// launch is a fresh process state with a new library store, the wall clock set to that day, and
/// the remote settings at their built-in defaults unless the launch fetches values.
/// </summary>
internal sealed class LibraryRuns : IDisposable
{
    /// <summary>The first day; launches happen at 09:30 of their day.</summary>
    public static readonly DateTime Day0 = new(2024, 3, 10, 0, 0, 0, DateTimeKind.Local);

    private readonly string _persistent = Directory.CreateTempSubdirectory("zelvora-library-").FullName;
    private readonly string _pictureOrder;
    private readonly string _dailyUpdate;
    private DateTime _now;
    private bool _existingPlayer;

    public LibraryRuns(string pictureOrder = "", string dailyUpdate = "", bool existingPlayer = false)
    {
        _pictureOrder = pictureOrder;
        _dailyUpdate = dailyUpdate;
        _existingPlayer = existingPlayer;
    }

    public static DateTime At(int day, int hour = 9, int minute = 30) => Day0.AddDays(day).AddHours(hour).AddMinutes(minute);

    public static long Ms(DateTime time) => time.TimestampMilliseconds();

    public GameStateHost? Game { get; private set; }

    public LibraryProgressData Store { get; private set; } = new();

    public string ProgressDir => Path.Combine(_persistent, "data", "Progress");

    /// <summary>Starts the launch of <paramref name="day"/>; with <paramref name="fetched"/> the remote reader first fetches those values.</summary>
    public LibraryProgressData Launch(int day, string? fetched = null)
    {
        EndLaunch();
        _now = At(day);
        Game = new GameStateHost(settings =>
            {
                var defaults = (JObject)settings["RemoteConfigDefaultValues"]!;
                defaults["picture_order"] = _pictureOrder;
                defaults["daily_update"] = _dailyUpdate;
            },
            prefsFile: Path.Combine(_persistent, "prefs.json"),
            dataPath: Path.Combine(_persistent, "data"));
        // Each launch starts from a fresh process state, so the simulated day is set after it.
        WallClock.Use(() => _now);
        RemoteConfigService.DefaultOptions = new RemoteConfigOptions { FetchUrl = null, OverrideFile = Path.Combine(_persistent, "override.json") };
        Directory.CreateDirectory(ProgressDir);
        if (_existingPlayer)
        {
            // Sessions before the first rebuild: the player is not new.
            Preferences.SetInt("session", 4);
            _existingPlayer = false;
        }
        if (fetched != null) Fetch(fetched);
        Store = new LibraryProgressData();
        return Store;
    }

    /// <summary>The remote reader's one fetch of this process, of <paramref name="values"/> (a JSON object of settings).</summary>
    public void Fetch(string values)
    {
        File.WriteAllText(Path.Combine(_persistent, "override.json"), values);
        var routine = Game!.Root.StartRoutine(FirebaseRemote.Instance.Initialize());
        var watch = Stopwatch.StartNew();
        while (routine.IsRunning)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the remote reader did not finish");
            Game.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(FirebaseRemote.Instance.FetchedAndActivated);
    }

    public void Touch(string name) => File.WriteAllBytes(Path.Combine(ProgressDir, name), []);

    public static string Keys(IEnumerable<ImageInfo> pictures) => string.Join(",", pictures.Select(p => p.Key));

    private void EndLaunch()
    {
        if (Game == null) return;
        Preferences.Save();
        Game.Dispose();
        Game = null;
    }

    public void Dispose()
    {
        EndLaunch();
        try { Directory.Delete(_persistent, recursive: true); }
        catch (IOException) { /* the OS cleans temp */ }
    }
}
