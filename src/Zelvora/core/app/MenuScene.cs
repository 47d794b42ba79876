using SceneManagement;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Boot;

/// <summary>The menu scene: its window manager, its UI group and its controller.</summary>
public static class MenuScene
{
    public static readonly string Name = SceneManager.SceneType.Menu.ToString();

    public static void Build()
    {
        if (!SceneManager.IsSwitching)
        {
            // Named on the command line: the menu is reached the one way there is, through the
            // start-up, which switches here once its services are up.
            InitializingScene.Build();
            return;
        }
        WindowTemplates.Register();
        var windows = WindowLook.CreateWindowsCanvas();
        var group = windows.Owner.AddComponent<CanvasGroup>();
        var scene = new SceneObject("MenuScene");
        var windowManager = scene.AddComponent<WindowManager>();
        windowManager.WindowParent = windows.Owner;
        var controller = scene.AddComponent<MenuSceneController>();
        controller._windowManager = windowManager;
        controller._uiCanvasGroup = group;
    }
}
