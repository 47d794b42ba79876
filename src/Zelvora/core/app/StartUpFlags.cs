using System.Diagnostics;
using System.Globalization;
using Zelvora.Engine;
using Zelvora.Engine.Scene;

namespace Zelvora.Boot;

/// <summary>
/// Command-line aids around the start-up: a reminder's payload handed in as the notification
/// code would hand it, and a quit on the first frame that shows the menu (for timing the start).
/// </summary>
public static class StartUpFlags
{
    public const string Notification = "--notification";
    public const string QuitAtMenu = "--quit-at-menu";

    public static void Register()
    {
        CommandLine.RegisterFlag(Notification, "JSON", "a reminder's payload, as if the player had opened it before the launch");
        CommandLine.RegisterFlag(QuitAtMenu, null, "quit on the first frame that shows the menu, printing the milliseconds since the process started");
    }

    public static void Apply(CommandLine line, EngineLoop world)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(world);
        if (line.Extra.TryGetValue(Notification, out var payload))
            EngineHooks.AfterFirstSceneLoad.Add(() => world.FindObjectOfType<MainManager>()?.OnOpenNotification(payload));
        if (!line.Extra.ContainsKey(QuitAtMenu)) return;
        string? underSplash = null;
        var done = false;
        world.AddFrameHook(FramePhase.EndOfFrame, () =>
        {
            if (done) return;
            // Drawn under the splash first, then the first frame with the splash gone.
            underSplash ??= WindowManager.Instance?.GetMenuWindow() is { IsActiveAndEnabled: true } ? SinceProcessStart() : null;
            if (MainManager.RoutineHost is not { StartUpComplete: true }) return;
            done = true;
            Console.Out.WriteLine($"menu drawn under the splash at {underSplash} ms, shown at {SinceProcessStart()} ms after the process started");
            App.Quit();
        });
    }

    private static string SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);
    }
}
