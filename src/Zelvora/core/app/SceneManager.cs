using Zelvora.Engine;
using Tools;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;

namespace SceneManagement;

/// <summary>
/// Switches from one scene to another by the name of its scene type, waits until the new scene
/// is loaded and its controller has registered, then hands the controller its arguments.
/// </summary>
public static class SceneManager
{
    /// <summary>The scene types; a scene's name is the member's name.</summary>
    public enum SceneType
    {
        Initializing = 0,
        Menu = 1,
        Game = 2,
    }

    private static SceneController? _currentSceneController;
    private static bool _sceneChanging;
    private static int _switches;

    /// <summary>The controller that registered last.</summary>
    public static SceneController? CurrentSceneController => _currentSceneController;

    /// <summary>A switch is under way (its scene is loading or its controller has not had its arguments yet).</summary>
    public static bool IsSwitching => _switches > 0;

    /// <summary>
    /// Loads the scene of the arguments and calls back after its controller's <c>Init</c>. Asking
    /// for the scene that is current loads nothing and calls back at once, so no caller is left
    /// waiting for a callback that would never come.
    /// </summary>
    public static void LoadScene(SceneArgs sceneArgs, Action? callback) => _ = LoadSceneAsync(sceneArgs, callback);

    internal static async Task LoadSceneAsync(SceneArgs sceneArgs, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(sceneArgs);
        if (_currentSceneController != null && sceneArgs.SceneType == _currentSceneController.SceneType)
        {
            Log.Info($"[scenes] {sceneArgs.SceneType} is the current scene; nothing to load");
            Call(callback);
            return;
        }
        _switches++;
        try
        {
            _sceneChanging = false;
            var load = Scenes.LoadAsync(sceneArgs.SceneType.ToString());
            await TaskHelper.WaitUntil(() => load.IsDone);
            await TaskHelper.WaitUntil(() => _sceneChanging);
            _currentSceneController?.Init(sceneArgs);
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, $"[scenes] loading {sceneArgs.SceneType}");
            return;
        }
        finally
        {
            _switches--;
        }
        Call(callback);
    }

    /// <summary>Every controller registers here when it is created.</summary>
    public static void SetSceneController(SceneController controller)
    {
        _currentSceneController = controller;
        _sceneChanging = true;
    }

    private static void Call(Action? callback)
    {
        try { callback?.Invoke(); }
        catch (Exception e) { CrashReporter.Report(e, "[scenes] scene load callback"); }
    }

    /// <summary>Tests only: as at a fresh process start.</summary>
    static SceneManager() => ProcessState.Register("SceneManager.SceneManager", ResetForTests);

    internal static void ResetForTests()
    {
        _currentSceneController = null;
        _sceneChanging = false;
        _switches = 0;
    }
}

/// <summary>What a scene switch hands the new scene's controller.</summary>
public abstract class SceneArgs
{
    public abstract SceneManager.SceneType SceneType { get; }
}

public sealed class InitializingSceneArgs : SceneArgs
{
    public override SceneManager.SceneType SceneType => SceneManager.SceneType.Initializing;
}

public sealed class MenuSceneArgs : SceneArgs
{
    public MenuSceneArgs(MenuWindowTabType menuWindowTabType) => MenuWindowTabType = menuWindowTabType;

    public override SceneManager.SceneType SceneType => SceneManager.SceneType.Menu;

    /// <summary>The tab the menu window opens on.</summary>
    public MenuWindowTabType MenuWindowTabType { get; }
}
