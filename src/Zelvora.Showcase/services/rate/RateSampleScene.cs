using Zelvora.Engine;
using Zelvora.Engine.Scene;
using System.Collections;
using Zelvora.Platform.Notifications;

namespace Zelvora.Boot;

/// <summary>
/// The menu with the rate window over it and a reminder card that has just fallen due:
/// <c>--scene rate-sample</c> shows both as a player meets them.
/// </summary>
[Zelvora.Showcase.SampleScenes]
public static class RateSampleScene
{
    public const string SceneName = "rate-sample";

    public static void Register(EngineLoop world) => world.Scenes.Register(SceneName, () =>
    {
        MenuScene.Build();
        var opener = new SceneObject("RateSample");
        // the menu comes by way of the start-up scene: the opener waits for it across the switch
        opener.KeepAcrossScenes();
        opener.AddComponent<Opener>();
    });

    private sealed class Opener : Component
    {
        protected override void Start() => StartRoutine(Open());

        private static IEnumerator Open()
        {
            yield return Wait.Until(() => WindowManager.Instance?.GetMenuWindow() is { State: BaseWindow.WindowState.Active });
            yield return Wait.Seconds(0.4f);
            WindowManager.Instance?.OpenRateWindow().Init(null);
            ReminderToast.Show(new DesktopNotificationPlugin.Reminder(0, "A new daily picture is here",
                "Tap to open today's picture.", Tools.WallClock.Now, 0, "zelvora://notification?type=daily"));
        }
    }
}
