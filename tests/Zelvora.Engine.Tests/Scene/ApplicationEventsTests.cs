/*
 * Drives pause, focus and quit through a headless host and checks which components hear them and
 * when preferences reach the disk. Each save is checked by opening a separate PreferencesStore on
 * the host's file.
 */
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Prefs;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.Tests.Scene;

[Collection("Engine")]
public sealed class ApplicationEventsTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        protected override void OnApplicationPause(bool paused) => Heard.Add(paused ? "pause" : "resume");
        protected override void OnApplicationFocus(bool focused) => Heard.Add(focused ? "focus" : "blur");
        protected override void OnApplicationQuit() => Heard.Add("quit");
    }

    [Fact]
    public void Pause_focus_and_quit_reach_active_components_and_save_preferences()
    {
        var listener = new SceneObject("l").AddComponent<Listener>();
        var inactive = new SceneObject("off").AddComponent<Listener>();
        inactive.Owner.SetActive(false);

        Preferences.SetInt("k", 3);
        _host.Pause(true);
        // Nothing here calls a save, so the value can only be in the file because pausing wrote
        // it.
        Assert.Equal(3, new PreferencesStore(_host.PrefsFile).GetInt("k"));
        _host.Pause(true); // no change, no second callback
        _host.Pause(false);
        _host.Focus(false);

        var pending = 3;
        // Returns true for 3, 2 and 1, then false at 0, leaving pending at -1; a negative count
        // thus proves that quitting kept asking until the blocker let go.
        App.AddQuitBlocker(() => pending-- > 0);
        Preferences.SetInt("k", 4);
        _host.Quit();

        Assert.Equal(new[] { "pause", "resume", "blur", "quit" }, listener.Heard);
        Assert.Empty(inactive.Heard);
        Assert.True(pending < 0, "the quit path stepped frames until pending work finished");
        Assert.Equal(4, new PreferencesStore(_host.PrefsFile).GetInt("k"));
    }
}
