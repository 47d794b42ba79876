using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The popup shown when the app may not run offline and has no network. It draws above the
/// splash and stays until its check finds a connection or the back key closes it.
/// </summary>
public class NoConnectionWindow : BaseWindow
{
    public const string TemplateName = "no_connection_window";

    private Button? _checkConnection;
    private Action? _closeCallback;

    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Popup(parent, nameof(NoConnectionWindow), "No connection",
            "Check your internet connection and try again.", "Try again", closeCross: false);
        // its own layer, over the splash
        var canvas = parts.Root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = WindowLook.OverSplashSortingOrder;
        var window = WindowTemplates.AddWindow<NoConnectionWindow>(parts, ActivateStyle.Bottom);
        window._checkConnection = parts.Primary;
        window._checkConnection?.OnClick.AddListener(window.CheckConnection);
        return parts.Root;
    }

    /// <summary>Called once by the opener when it creates the window.</summary>
    public void Init(Action? closeCallback)
    {
        _closeCallback = closeCallback;
        AnalyticsManager.SendEvent("app_popup_no_internet_shown");
    }

    /// <summary>The check button: closes the popup once a network is there, else nothing changes.</summary>
    public void CheckConnection()
    {
        AnalyticsManager.SendEvent("app_popup_no_internet_action");
        if (Korvane.InternetManager.Instance.IsConnectedNow()) Close();
    }

    public void Close()
    {
        CloseMe();
        _closeCallback?.Invoke();
    }
}
