/*
 * Drives SceneManager.LoadScene from a small first scene to the game's menu scene and checks when
 * the callback, the menu window, the consent step and the visible canvas each arrive. The
 * constructor registers both scenes and loads the first, so a test begins with
 * InitializingSceneController as the current controller. Tests set the consent state before they
 * ask for the menu, because the menu's opening depends on it. They then step the host until a
 * condition holds, with limits written as a number of frames times Clock.Step.
 */
using SceneManagement;
using Zelvora.Boot;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Platform.Ads;

namespace Zelvora.Tests.Core.App;

[Collection("Engine")]
public sealed class SceneSwitchTests : IDisposable
{
    private const string FirstScene = "first";
    private readonly GameStateHost _game = new();

    public SceneSwitchTests()
    {
        WindowTemplates.Register();
        _game.Host.World.Scenes.Register(FirstScene, () =>
        {
            var o = new SceneObject("InitializingScene");
            o.AddComponent<InitializingSceneController>()._windowManager = o.AddComponent<WindowManager>();
        });
        _game.Host.World.Scenes.Register(MenuScene.Name, MenuScene.Build);
        _game.Host.LoadScene(FirstScene);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up again at each read, so it follows scene switches; it is null while the first
    /// scene's controller is current, since the cast fails.
    /// </summary>
    private MenuSceneController? Menu => SceneManager.CurrentSceneController as MenuSceneController;

    [Fact]
    public void The_menu_scene_loads_its_controller_gets_the_arguments_and_then_the_caller_is_called_back_once()
    {
        ApplicationData.GdprAccepted = true;
        var calls = new List<string>();
        Assert.IsType<InitializingSceneController>(SceneManager.CurrentSceneController);

        // The text is built when the callback runs, so it records the canvas alpha of that moment.
        // A 0 shows that the menu's controller and canvas existed and the scene was still hidden;
        // without a controller nothing would follow the word alpha.
        SceneManager.LoadScene(new MenuSceneArgs(MenuWindowTabType.Daily), () =>
            calls.Add($"callback after Init: alpha {Menu?._uiCanvasGroup?.Alpha}"));
        _game.Host.Until("the awaited state", () => calls.Count > 0, TimeSpan.FromSeconds(20 * _game.Host.Clock.Step));
        // Ten more frames give a second callback the chance to come; the list would then hold two
        // entries and the comparison fail.
        _game.Host.Step(10);

        Assert.Equal(["callback after Init: alpha 0"], calls);
        Assert.Equal(MenuScene.Name, _game.Host.World.Scenes.ActiveName);
        Assert.Same(WindowManager.Instance, Menu!._windowManager);
    }

    [Fact]
    public void With_consent_given_the_menu_opens_on_the_start_tab_and_the_scene_shows_a_tenth_of_a_second_later()
    {
        ApplicationData.GdprAccepted = true;
        SceneManager.LoadScene(new MenuSceneArgs(MenuWindowTabType.Daily), null);
        _game.Host.Until("the awaited state", () => Menu?.MenuWindow != null, TimeSpan.FromSeconds(10 * _game.Host.Clock.Step));

        var menu = Menu!.MenuWindow!;
        Assert.Equal(MenuWindowTabType.Daily, menu.CurrentTab);
        Assert.Same(menu, WindowManager.Instance!.TopWindow);
        Assert.Equal(0f, Menu._uiCanvasGroup!.Alpha);
        // the daily tab reported the start as where the player came from, and is the origin now
        Assert.Equal(MenuWindowTab.Placement.daily, MenuWindowTab.placement);
        // Still hidden after four more frames and shown after eight, so the delay has to end
        // between the two checks.
        _game.Host.Step(4);
        Assert.Equal(0f, Menu._uiCanvasGroup.Alpha);
        _game.Host.Step(4);
        Assert.Equal(1f, Menu._uiCanvasGroup.Alpha);
        Assert.True(ApplicationData.NotifPermissionRequested);
    }

    [Fact]
    public void Without_consent_the_menu_waits_for_the_ad_service_and_runs_the_consent_step()
    {
        // Consent applies and GdprAccepted is not set, so the menu has to go through the consent
        // step, which needs the ad service first.
        AdSdk.ConsentState = ConsentDialogState.Applies;
        SceneManager.LoadScene(new MenuSceneArgs(MenuWindowTabType.Library), null);
        _game.Host.Step(20);
        Assert.Null(Menu!.MenuWindow);                     // no answer from the ad service yet

        // The instance is dropped because constructing it is enough for the waiting menu to go on.
        _ = new AdsManager();
        _game.Host.Until("the awaited state", () => Menu.MenuWindow != null, TimeSpan.FromSeconds(30 * _game.Host.Clock.Step));
        Assert.True(ApplicationData.IsShowGDPR);
        Assert.True(ApplicationData.GdprAccepted);
    }

    [Fact]
    public void Asking_for_the_current_scene_loads_nothing_and_calls_back_at_once()
    {
        ApplicationData.GdprAccepted = true;
        SceneManager.LoadScene(new MenuSceneArgs(MenuWindowTabType.Library), null);
        _game.Host.Until("the awaited state", () => Menu?.MenuWindow != null, TimeSpan.FromSeconds(20 * _game.Host.Clock.Step));
        var controller = Menu;

        var called = 0;
        SceneManager.LoadScene(new MenuSceneArgs(MenuWindowTabType.Daily), () => called++);
        // Checked before any frame is stepped, so the callback must have run inside LoadScene
        // itself.
        Assert.Equal(1, called);
        _game.Host.Step(5);
        Assert.Same(controller, Menu);
        // The Daily argument of the second call has no effect: the tab is still the Library of the
        // first load.
        Assert.Equal(MenuWindowTabType.Library, controller!.MenuWindow!.CurrentTab);
    }

    [Fact]
    public void The_diagnostic_action_logs_its_line_and_shows_the_scene()
    {
        ApplicationData.GdprAccepted = true;
        SceneManager.LoadScene(new MenuSceneArgs(MenuWindowTabType.Library), null);
        _game.Host.Until("the awaited state", () => Menu != null, TimeSpan.FromSeconds(20 * _game.Host.Clock.Step));
        var lines = new List<string>();
        // Kept in a variable so that RemoveSink gets the same delegate that AddSink was given.
        Action<LogLevel, string> sink = (_, line) => lines.Add(line);
        Log.AddSink(sink);
        try
        {
            Menu!.OnLogClicked();
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        // The line says alpha 0 while the canvas has alpha 1 afterwards, so the action logs first
        // and shows the scene second.
        Assert.Contains("[123321] MenuSceneController.isActive: True  _uiCanvasGroup.alpha: 0", lines);
        Assert.Equal(1f, Menu._uiCanvasGroup!.Alpha);
    }
}
