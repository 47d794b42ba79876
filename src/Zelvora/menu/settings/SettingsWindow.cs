using System.Collections;
using Zelvora.Engine.Scene;

/// <summary>The settings popup over the menu or the game screen.</summary>
public class SettingsWindow : BaseWindow
{
    public const string TemplateName = "settings_window";

    public override bool UpdatePreviousOnExit => false;

    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Popup(parent, nameof(SettingsWindow), "Settings", "Music, sounds and vibration.", "Done", "Home");
        var window = parts.Root.AddComponent<SettingsWindow>();
        window.SetUp(parts.Content, ActivateStyle.Custom);
        window.Look = parts;
        // the buttons play their own tap
        parts.Close?.OnClick.AddListener(window.Close);
        parts.Primary?.OnClick.AddListener(window.Close);
        parts.Secondary?.OnClick.AddListener(window.OnHomeClick);
        return parts.Root;
    }

    /// <summary>The back key runs the close button: its tap, then the closing.</summary>
    public override bool BackButtonClick()
    {
        OnCloseClick();
        return true;
    }

    public void OnCloseClick()
    {
        MainManager.AudioManager?.PlayOneShot(Sounds.Tap, 1);
        Close();
    }

    /// <summary>Closes the window; an interstitial may follow.</summary>
    private void Close()
    {
        CloseMe();
        MainManager.AdsManager?.ShowInterIfAvailable(InterstitialPlacement.settings_closed, null, null);
    }

    /// <summary>Back to the library from wherever the settings were opened.</summary>
    public void OnHomeClick()
    {
        MainManager.LibraryManager?.RefreshLibrary();
        MainManager.AdsManager?.ShowInterIfAvailable(InterstitialPlacement.back_game_screen, null, null);
        MenuWindowTab.placement = MenuWindowTab.Placement.game;
        WindowManager.Instance?.GoHome();
    }

    protected override IEnumerator CustomActivateRoutine() => WindowTemplates.Enter(this);

    protected override IEnumerator CustomDeactivateRoutine() => WindowTemplates.Leave(this);
}
