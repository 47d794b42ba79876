/*
 * Loads the shell scene on the stepped host and follows its splash: active and opaque while the
 * menu window opens behind it, inactive once ShellStartup reports Done. The menu scene is
 * registered beforehand because the shell moves on to it by itself, and consent is given so that
 * the menu need not ask for it.
 */
using Zelvora.Boot;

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
        // Fetched once and kept, so the later checks follow the same splash object across the
        // switch to the menu scene.
        var splash = WindowManager.Instance!.GetSplashWindow()!;

        _game.Host.Until("the awaited state", () => splash.State == BaseWindow.WindowState.Active, TimeSpan.FromSeconds(40 * _game.Host.Clock.Step));
        _game.Host.Until("the awaited state", () => WindowManager.Instance?.GetMenuWindow() != null, TimeSpan.FromSeconds(600 * _game.Host.Clock.Step));
        // the menu opened behind the splash, which still covers it
        Assert.Equal(BaseWindow.WindowState.Active, splash.State);
        Assert.Equal(1f, splash.Alpha);

        // The shell scene put this component on the root that GameStateHost had made.
        var startup = _game.Root.GetComponent<ShellStartup>()!;
        _game.Host.Until("the awaited state", () => startup.Done, TimeSpan.FromSeconds(60 * _game.Host.Clock.Step));
        Assert.Equal(BaseWindow.WindowState.Inactive, splash.State);
        Assert.IsType<MenuWindow>(WindowManager.Instance!.TopWindow);
        Assert.NotNull(MainManager.AudioManager);
    }
}
