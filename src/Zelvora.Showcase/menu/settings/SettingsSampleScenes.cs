using System.Collections;
using Zelvora.Engine;
using Zelvora.Engine.Scene;

namespace Zelvora.Boot;

/// <summary>
/// The settings path as a player meets it, one scene a window: the menu with the settings over
/// it, then the about window, the two erase confirmations, the notice and the failure notice
/// (shown, never run), and a level with the developer aids on (<c>dev-sample</c> turns them on
/// for itself).
/// </summary>
[Zelvora.Showcase.SampleScenes]
public static class SettingsSampleScenes
{
    private static readonly (string Name, Func<WindowManager, IEnumerator> Open)[] Samples =
    [
        ("settings-sample", m => Steps(() => m.OpenSettingsWindow().Init(false, null))),
        ("about-sample", m => Steps(() => m.OpenSettingsWindow().Init(false, null), () => m.OpenAboutWindow())),
        ("erase-sample", m => Steps(() => m.OpenSettingsWindow().Init(false, null), () => m.OpenAboutWindow(), () => m.OpenDeletePersonalDataWindow())),
        ("erase-confirm-sample", m => Steps(() => m.OpenDeletePersonalDataWindow(), () => m.OpenConfirmDeletePersonalDataWindow(null))),
        ("erase-done-sample", m => Steps(() => m.OpenPersonalDataDeletedWindow())),
        ("erase-failed-sample", m => Steps(() => m.OpenPersonalDataEraseFailedWindow())),
        ("dev-sample", OpenLevel),
    ];

    public static IEnumerable<string> Names => Samples.Select(s => s.Name);

    public static void Register(EngineLoop world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var (name, open) in Samples)
            world.Scenes.Register(name, () =>
            {
                if (name == "dev-sample") DevMode.Enabled = true;
                MenuScene.Build();
                var opener = new SceneObject("SettingsSample");
                // the menu comes by way of the start-up scene: the opener waits for it across the switch
                opener.KeepAcrossScenes();
                opener.AddComponent<Opener>().Open = open;
            });
    }

    private static IEnumerator Steps(params Action[] steps)
    {
        foreach (var step in steps)
        {
            step();
            yield return Wait.Seconds(0.15f);
        }
    }

    private static IEnumerator OpenLevel(WindowManager manager)
    {
        var key = MainManager.GameConfig?.FirstImageAfterGdpr ?? GameWindow.TutorialPictureKey;
        if (MainManager.ProgressManager?.GetImageInfo(key) is not { } picture) yield break;
        var game = manager.OpenGameWindow();
        game.Init(picture, LevelStartSource.library);
        yield return Wait.Until(() => game.BoardReady);
        game.DevParts?.Editor?.Open();
    }

    private sealed class Opener : Component
    {
        public Func<WindowManager, IEnumerator>? Open;

        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return Wait.Until(() => WindowManager.Instance?.GetMenuWindow() is { State: BaseWindow.WindowState.Active });
            yield return Wait.Seconds(0.3f);
            if (Open != null && WindowManager.Instance is { } manager) yield return Open(manager);
        }
    }
}
