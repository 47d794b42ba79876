using System.Collections;
using System.Globalization;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace SceneManagement;

/// <summary>The controller of one scene: registers when it is created and takes the switch's arguments.</summary>
public abstract class SceneController : Component
{
    /// <summary>The window manager of its scene (a setting of the scene).</summary>
    public WindowManager? _windowManager;

    public abstract SceneManager.SceneType SceneType { get; }

    protected override void Awake() => SceneManager.SetSceneController(this);

    public abstract void Init(SceneArgs args);
}

/// <summary>The first scene's controller; nothing switches back to the first scene.</summary>
public class InitializingSceneController : SceneController
{
    public override SceneManager.SceneType SceneType => SceneManager.SceneType.Initializing;

    public override void Init(SceneArgs args)
    {
    }
}

/// <summary>
/// The menu scene's controller: finishes the consent hand-over, asks for the notification
/// permission once and opens the menu window on the start tab; the scene's UI stays invisible
/// under the splash until then.
/// </summary>
public class MenuSceneController : SceneController
{
    private const float SettleSeconds = 0.1f;

    /// <summary>The group of the scene's UI, whose opacity hides and shows all of it.</summary>
    public CanvasGroup? _uiCanvasGroup;

    public override SceneManager.SceneType SceneType => SceneManager.SceneType.Menu;

    /// <summary>The menu window once the routine has opened it.</summary>
    public MenuWindow? MenuWindow { get; private set; }

    public override void Init(SceneArgs args)
    {
        var tab = args is MenuSceneArgs menuArgs ? menuArgs.MenuWindowTabType : MenuWindowTabType.Library;
        SetAlpha(0);
        MenuWindowTab.placement = MenuWindowTab.Placement.start;
        StartRoutine(MenuRoutine(tab));
    }

    public void EnableCanvasGroup() => SetAlpha(1);

    /// <summary>A diagnostic action: logs the controller's state and shows the scene's UI.</summary>
    public void OnLogClicked()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[123321] MenuSceneController.isActive: {0}  _uiCanvasGroup.alpha: {1}",
            IsActiveAndEnabled, _uiCanvasGroup?.Alpha ?? 0f));
        EnableCanvasGroup();
    }

    private IEnumerator MenuRoutine(MenuWindowTabType tab)
    {
        if (!ApplicationData.GdprAccepted)
            yield return Wait.Until(() => AdsManager.InitializedSDK);
        if (!ApplicationData.GdprAccepted && ApplicationData.IsShowGDPR)
        {
            _windowManager?.LoadAndShowCmpFlow();
            yield return Wait.Seconds(SettleSeconds);
            SetAlpha(1);
            yield return Wait.While(() => !ApplicationData.GdprAccepted);
        }
        yield return TrackingPermission();
        AnalyticsManager.SetTokenReceived();
        if (!ApplicationData.NotifPermissionRequested)
        {
            ApplicationData.NotifPermissionRequested = true;
            NotificationsManager.Instance.RequestNotificationPermission();
        }
        if (_windowManager != null)
        {
            MenuWindow = _windowManager.OpenMenuWindow();
            MenuWindow.Init(tab);
        }
        yield return Wait.Seconds(SettleSeconds);
        SetAlpha(1);
    }

    /// <summary>The tracking-permission step; there is none to ask for here.</summary>
    private static IEnumerator TrackingPermission()
    {
        yield break;
    }

    private void SetAlpha(float alpha)
    {
        if (_uiCanvasGroup != null) _uiCanvasGroup.Alpha = alpha;
    }
}
