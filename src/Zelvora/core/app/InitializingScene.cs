using SceneManagement;
using Zelvora.Engine.Scene;

namespace Zelvora.Boot;

/// <summary>
/// The first scene: the splash, the remote-configuration bootstrap, a window manager with its
/// scene controller, and the composition root, whose start runs the start-up sequence.
/// </summary>
public static class InitializingScene
{
    public static readonly string Name = SceneManager.SceneType.Initializing.ToString();

    /// <summary>A scene that only fades the splash in and keeps it (for looking at the splash).</summary>
    public const string SplashOnlyName = "splash";

    public static void Build()
    {
        BuildStage();
        if (SceneObject.FindObjectOfType<FirebaseInstall>() == null)
            new SceneObject("FirebaseInstall").AddComponent<FirebaseInstall>();
        if (MainManager.RoutineHost == null && SceneObject.FindObjectOfType<MainManager>() == null)
            new SceneObject("MainManager").AddComponent<MainManager>()._sounds = ScriptbleSounds.Load();
    }

    public static void BuildSplashOnly()
    {
        BuildStage();
        new SceneObject("SplashHold").AddComponent<SplashHold>();
    }

    private static void BuildStage()
    {
        WindowTemplates.Register();
        if (SceneObject.FindObjectOfType<SplashWindow>() == null) SplashWindow.Create();
        var scene = new SceneObject("InitializingScene");
        var windowManager = scene.AddComponent<WindowManager>();
        scene.AddComponent<InitializingSceneController>()._windowManager = windowManager;
    }

    private sealed class SplashHold : Component
    {
        protected override void Start()
        {
            if (WindowManager.Instance?.GetSplashWindow() is { } splash) StartRoutine(splash.ActivateAsync());
        }
    }
}
