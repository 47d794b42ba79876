/*
 * Runs the game twice through GameBoot.Run on one data folder and checks, in the analytics log it
 * leaves, that each launch's first menu event carries the session id which that launch began.
 * Launch resets the process-wide state first, so the second run starts afresh in memory while the
 * files carry over.
 */
using Newtonsoft.Json.Linq;
using Zelvora.Boot;
using Zelvora.Engine;
using Zelvora.Engine.IO;
using Zelvora.Engine.Prefs;

namespace Zelvora.Tests.Core.App;

/// <summary>The game started headless on the real clock, as a player's launch runs it (the stepped host is slower than a real start).</summary>
[Collection("Engine")]
public sealed class RealClockStartTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zelvora-realclock-").FullName;

    public void Dispose()
    {
        ProcessState.ResetAll();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string Data => Path.Combine(_folder, "data");

    private void Launch()
    {
        ProcessState.ResetAll();
        EnginePaths.PrefsFile = Path.Combine(_folder, "prefs.json");
        Preferences.Use(null);
        Assert.Equal(0, GameBoot.Run(["--headless", "--quit-at-menu", "--data-dir", Data]));
    }

    private List<JObject> Events() =>
        File.ReadAllLines(Path.Combine(Data, "analytics", "events.jsonl")).Select(JObject.Parse).ToList();

    [Fact]
    public void The_first_menu_event_of_each_launch_carries_the_session_that_launch_began()
    {
        for (var launch = 1; launch <= 2; launch++)
        {
            // The log grows across launches, so the lines already there are counted and skipped.
            var before = File.Exists(Path.Combine(Data, "analytics", "events.jsonl")) ? Events().Count : 0;
            Launch();
            var events = Events().Skip(before).ToList();
            var session = (string?)events.Single(e => (string?)e["event"] == "app_session")["params"]!["session_id"];
            var menu = events.First(e => (string?)e["event"] == "app_game_library_shown");
            // The id begins with the launch number as four hex digits, 0001 and then 0002, so the
            // second pass also shows that the count outlived the reset.
            Assert.StartsWith(launch.ToString("x4", System.Globalization.CultureInfo.InvariantCulture), session);
            Assert.Equal(session, (string?)menu["params"]!["session_id"]);
        }
    }
}
