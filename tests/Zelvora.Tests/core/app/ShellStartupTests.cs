using Zelvora.Boot;
using Zelvora.Tests.TestSupport;

namespace Zelvora.Tests.Core.App;

[Collection("Engine")]
public sealed class ShellStartupTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_shell_fades_the_splash_in_opens_the_menu_window_under_it_and_fades_it_out()
    {
        ApplicationData.GdprAccepted = true;
        _game.Host.World.Scenes.Register(GameBoot.ShellSceneName, ShellTitle.Build);
        _game.Host.World.Scenes.Register(MenuScene.Name, MenuScene.Build);
        _game.Host.LoadScene(GameBoot.ShellSceneName);
        var splash = WindowManager.Instance!.GetSplashWindow()!;

        Assert.True(_game.Host.StepUntil(() => splash.State == BaseWindow.WindowState.Active, 40));
        Assert.True(_game.Host.StepUntil(() => WindowManager.Instance?.GetMenuWindow() != null, 600));
        // the menu opened behind the splash, which still covers it
        Assert.Equal(BaseWindow.WindowState.Active, splash.State);
        Assert.Equal(1f, splash.Alpha);

        var startup = _game.Root.GetComponent<ShellStartup>()!;
        Assert.True(_game.Host.StepUntil(() => startup.Done, 60));
        Assert.Equal(BaseWindow.WindowState.Inactive, splash.State);
        Assert.IsType<MenuWindow>(WindowManager.Instance!.TopWindow);
        Assert.NotNull(MainManager.AudioManager);
    }
}
