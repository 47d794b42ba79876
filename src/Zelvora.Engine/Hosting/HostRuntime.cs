using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Prefs;

namespace Zelvora.Engine.Hosting;

/// <summary>What the window host and the headless host share: pause, focus and the quit path.</summary>
public static class HostRuntime
{
    /// <summary>How long the quit path keeps stepping frames for pending saves.</summary>
    public const double QuitGraceSeconds = 5.0;

    public static void SetPaused(EngineLoop world, bool paused)
    {
        if (App.Paused == paused) return;
        App.SetPaused(paused);
        world.BroadcastPause(paused);
        if (paused) Preferences.Save();
    }

    public static void SetFocused(EngineLoop world, bool focused)
    {
        if (App.Focused == focused) return;
        App.SetFocused(focused);
        world.BroadcastFocus(focused);
    }

    /// <summary>
    /// The game's own quit: components hear of it, the loop runs on while saves are pending (up
    /// to a grace period), then the preferences are written.
    /// </summary>
    public static void RunQuitPath(EngineLoop world, Action stepFrame)
    {
        world.BroadcastQuit();
        var start = DateTime.UtcNow;
        while (App.HasPendingWork && (DateTime.UtcNow - start).TotalSeconds < QuitGraceSeconds)
            stepFrame();
        if (App.HasPendingWork) Log.Warning("[app] quitting with work still pending");
        Preferences.Save();
    }
}
