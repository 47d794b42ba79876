using System.Collections;
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Boot;

/// <summary>
/// The events screens as a player meets them, over the menu: <c>--scene events-sample</c> shows
/// the Events subtab's content (header and pictures of the running event);
/// <c>--scene event-windows-sample</c> adds the prize window of a stage reached.
/// </summary>
[Zelvora.Showcase.SampleScenes]
public static class EventsSampleScene
{
    public const string SceneName = "events-sample";
    public const string WindowsSceneName = "event-windows-sample";

    public static void Register(EngineLoop world)
    {
        world.Scenes.Register(SceneName, () => Build(withPrize: false));
        world.Scenes.Register(WindowsSceneName, () => Build(withPrize: true));
    }

    private static void Build(bool withPrize)
    {
        MenuScene.Build();
        var opener = new SceneObject("EventsSample");
        // the menu comes by way of the start-up scene: the opener waits for it across the switch
        opener.KeepAcrossScenes();
        opener.AddComponent<Opener>().WithPrize = withPrize;
    }

    private sealed class Opener : Component
    {
        public bool WithPrize;

        protected override void Start() => StartRoutine(Open());

        private IEnumerator Open()
        {
            yield return Wait.Until(() => WindowManager.Instance?.GetMenuWindow() is { State: BaseWindow.WindowState.Active }
                && EventSources.Events() != null && MainManager.ProgressManager is { Ready: true });
            if (WindowManager.Instance is not { WindowParent: { } parent } windows) yield break;
            // the one-time explanation belongs to the first visit, not to this look at the screen
            ApplicationData.EventTabTutorShown = true;
            var screen = Screen(parent);
            var content = EventsSubtabContent.Build(screen);
            content.OnActivate();
            if (!WithPrize) yield break;
            yield return Wait.Seconds(0.3f);
            var gameEvent = EventRules.Shown(EventSources.Events(), EventSources.Now()).FirstOrDefault();
            var prize = gameEvent?.Rewards.Values.FirstOrDefault(r => r.RewardType == EventStageRewardInfo.StageRewardType.BonusImage);
            if (gameEvent != null && prize != null) EventStageFinishedWindow.OpenForStage(gameEvent, prize.Stage);
        }

        /// <summary>A screen like the library's: the soft background under a bar titled with the subtab.</summary>
        private static SceneObject Screen(SceneObject parent)
        {
            var root = parent.CreateChild("EventsSampleScreen");
            root.Rect().Stretch();
            var bg = root.AddComponent<Image>();
            bg.Sprite = WindowLook.BackgroundSprite;
            bg.Color = Color.White;
            root.AddComponent<SafeArea>().applyTop = true;
            var bar = root.CreateChild("TopBar");
            var barRect = bar.Rect();
            barRect.AnchorMin = new Vector2(0, 1);
            barRect.AnchorMax = new Vector2(1, 1);
            barRect.Pivot = new Vector2(0.5f, 1);
            barRect.SizeDelta = new Vector2(0, WindowLook.TopBarHeight);
            bar.AddComponent<Image>().Color = WindowLook.Card;
            var title = WindowLook.AddLabel(bar, "Title", EventRules.TextOr("subtab_event", "Event"), WindowLook.TitleSize, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
            title.RectTransform.Stretch(150, 0, 150, 0);
            var area = root.CreateChild("Area");
            area.Rect().Stretch(0, 0, 0, WindowLook.TopBarHeight);
            return area;
        }
    }
}
