using System.Collections;
using Zelvora.Engine;
using Zelvora.Engine.Scene;

namespace Zelvora.Boot;

/// <summary>
/// The win screen of a finished shipped picture, as a player meets it after the last diamond:
/// <c>--scene win-sample</c> opens the picture from the menu as finished, which leads straight on
/// to its win screen with the board's screenshot and the next pictures.
/// </summary>
[Zelvora.Showcase.SampleScenes]
public static class WinSampleScene
{
    public const string SceneName = "win-sample";

    /// <summary>The shipped picture shown.</summary>
    public const string PictureKey = "005";

    public static void Register(EngineLoop world) => world.Scenes.Register(SceneName, () =>
    {
        // no house ad fills in the sample: the win screen's interstitial would cover what it shows
        var settings = Zelvora.Platform.Ads.AdSdk.SettingReader;
        Zelvora.Platform.Ads.AdSdk.SettingReader = key => key == "house_ads_fill" ? "0" : settings(key);
        MenuScene.Build();
        var opener = new SceneObject("WinSample");
        // the menu comes by way of the start-up scene: the opener waits for it across the switch
        opener.KeepAcrossScenes();
        opener.AddComponent<Opener>();
    });

    private sealed class Opener : Component
    {
        protected override void Start() => StartRoutine(Open());

        private static IEnumerator Open()
        {
            yield return Wait.Until(() => WindowManager.Instance?.GetMenuWindow() is { State: BaseWindow.WindowState.Active }
                && MainManager.ProgressManager?.GetImageInfo(PictureKey) != null);
            var progress = MainManager.ProgressManager!;
            var picture = progress.GetImageInfo(PictureKey)!;
            var load = progress.GetImageProgressData(picture);
            yield return Wait.Until(() => load.IsCompleted);
            // finished in memory only: the sample leaves the player's record as it was on disk
            load.Result?.SetStatus(true, true);
            Gamer.StartLevel(picture, LevelStartSource.library);
        }
    }
}
