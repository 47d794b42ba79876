using System.Collections;
using Banners;
using Zelvora.Engine;
using Zelvora.Engine.Scene;

namespace Zelvora.Boot;

/// <summary>
/// The library with its promo carousel turned to the next banner, as after a swipe:
/// <c>--scene banner-sample</c>.
/// </summary>
[Zelvora.Showcase.SampleScenes]
public static class BannerSampleScene
{
    public const string SceneName = "banner-sample";

    public static void Register(EngineLoop world) => world.Scenes.Register(SceneName, () =>
    {
        MenuScene.Build();
        var opener = new SceneObject("BannerSample");
        opener.KeepAcrossScenes();
        opener.AddComponent<Turner>();
    });

    private sealed class Turner : Component
    {
        protected override void Start() => StartRoutine(Turn());

        private static IEnumerator Turn()
        {
            BannerScroller? scroller = null;
            yield return Wait.Until(() =>
                (scroller = WindowManager.Instance?.GetMenuWindow()?.Owner.GetComponentInChildren<BannerScroller>()) is { ActiveBanners.Count: > 1 });
            // a swipe to the left turns to the next banner, as a finger would
            scroller!.PointerDown(600);
            scroller.Drag(350);
            scroller.PointerUp(300);
        }
    }
}
