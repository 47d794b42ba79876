/*
 * Runs the whole headless shell twice on one temporary folder and checks what persists between
 * starts. RunShell resets the process state, points the engine at the same preferences file and
 * boots, so the second call acts as a later launch by the same user.
 */
using Zelvora.Engine;
using Zelvora.Boot;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Prefs;

namespace Zelvora.Tests.Core.State;

/// <summary>
/// The shell works on process-wide state, so these tests must not run in parallel with others in
/// this collection.
/// </summary>
[Collection("Engine")]
public sealed class ShellSessionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zelvora-shell-").FullName;

    public void Dispose()
    {
        ProcessState.ResetAll();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private PreferencesStore RunShell()
    {
        ProcessState.ResetAll();
        var prefs = Path.Combine(_folder, "prefs.json");
        EnginePaths.PrefsFile = prefs;
        Preferences.Use(null);
        Assert.Equal(0, GameBoot.Run(["--headless", "--frames", "150", "--data-dir", Path.Combine(_folder, "data")]));
        // A separate store opened on the file shows what reached the disk, not what the shell held
        // in memory.
        return new PreferencesStore(prefs);
    }

    [Fact]
    public void Two_starts_of_the_shell_are_a_first_run_then_a_second_session()
    {
        var first = RunShell();
        Assert.Equal(1, first.GetInt("session"));
        Assert.StartsWith("0001", first.GetString("sid"));
        Assert.Equal("0", first.GetString("gdpr"));
        var firstOpen = first.GetString("first_open");
        var uid = first.GetString("uid");

        var second = RunShell();
        Assert.Equal(2, second.GetInt("session"));
        Assert.StartsWith("0002", second.GetString("sid"));
        Assert.Equal(firstOpen, second.GetString("first_open"));
        Assert.Equal(uid, second.GetString("uid"));

        var events = File.ReadAllLines(Path.Combine(_folder, "data", "analytics", "events.jsonl"));
        // Two lines after two runs mean that each start logs one session and the second appends to
        // the file.
        Assert.Equal(2, events.Count(l => l.Contains("\"event\":\"app_session\"")));
    }
}
