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
        WindowTemplates.Register();
        var windows = WindowLook.CreateWindowsCanvas();
        var group = windows.Owner.AddComponent<CanvasGroup>();
        var scene = new SceneObject("MenuScene");
        var windowManager = scene.AddComponent<WindowManager>();
        windowManager.WindowParent = windows.Owner;
        var controller = scene.AddComponent<MenuSceneController>();
        controller._windowManager = windowManager;
        controller._uiCanvasGroup = group;
        if (SceneManager.IsSwitching) return;
        // Started by its name (--scene): bring up the services a switch would have found, and
        // open the menu as the switch would.
        ShellServices.Build();
        MainManager.InitAudio(ScriptbleSounds.Load());
        controller.Init(new MenuSceneArgs(MenuWindowTabType.Library));
    }
}
